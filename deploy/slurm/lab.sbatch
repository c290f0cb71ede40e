#!/usr/bin/env bash
# One shard of a lab run per array task: task K of N plays --lab-shard K/N into $LAB_OUT/shard-K.
# Submitted by run-lab.sh (sbatch --array=1-N ... lab.sbatch LAB-OPTIONS); LAB_BIN is the lab program, the same
# published build on every node, and LAB_OUT a directory every node shares.
#SBATCH --job-name=blade-duel-lab
#SBATCH --cpus-per-task=1
set -euo pipefail

: "${LAB_BIN:?LAB_BIN names the blade-duel-lab program}"
: "${LAB_OUT:?LAB_OUT names the shared directory for the shards}"
k="${SLURM_ARRAY_TASK_ID:?lab.sbatch runs as a task of a job array}"
n="${LAB_SHARDS:-${SLURM_ARRAY_TASK_COUNT:?}}"
jobs="${SLURM_CPUS_PER_TASK:-1}"

exec "$LAB_BIN" "$@" --lab-shard "$k/$n" --jobs "$jobs" --lab-out "$LAB_OUT/shard-$k"
