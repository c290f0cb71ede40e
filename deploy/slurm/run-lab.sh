#!/usr/bin/env bash
# Runs a lab on Slurm as a job array, one shard per task, waits for it, then merges the shards into OUT:
#   deploy/slurm/run-lab.sh OUT -- LAB-OPTIONS
# e.g. deploy/slurm/run-lab.sh /shared/lab -- --lab-levels 2-60 --lab-fights 100 --seed 7
# LAB_SHARDS (default 4) tasks of LAB_CPUS (default 4) CPUs each; LAB_BIN is the lab program (default this checkout's
# Release build); SBATCH_ARGS adds options for sbatch (a partition, a time limit). OUT must be on a directory every
# node shares, and LAB_BIN the same published build on every node.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"

if [ $# -lt 2 ] || [ "$2" != "--" ]; then
  echo "usage: $0 OUT -- LAB-OPTIONS" >&2
  exit 2
fi
out="$1"
shift 2
for arg in "$@"; do
  case "$arg" in
    --lab-shard*|--lab-out*|--jobs*|--lab-merge*)
      echo "run-lab: $arg is set per task; give the run's own options only" >&2
      exit 2 ;;
  esac
done

shards="${LAB_SHARDS:-4}"
cpus="${LAB_CPUS:-4}"
bin="${LAB_BIN:-$repo/src/Lab/bin/Release/net10.0/blade-duel-lab}"
[ -x "$bin" ] || { echo "run-lab: no lab program at $bin (dotnet build -c Release src/Lab, or set LAB_BIN)" >&2; exit 1; }
command -v sbatch >/dev/null || { echo "run-lab: sbatch is not installed" >&2; exit 1; }

mkdir -p "$out"
out="$(cd "$out" && pwd)"
shard_dir="$out/shards"
rm -rf "$shard_dir"
mkdir -p "$shard_dir"

# shellcheck disable=SC2086
LAB_BIN="$bin" LAB_OUT="$shard_dir" LAB_SHARDS="$shards" sbatch --wait --parsable \
  --array="1-$shards" --cpus-per-task="$cpus" --output="$shard_dir/slurm-%A_%a.log" \
  --export=ALL ${SBATCH_ARGS:-} "$here/lab.sbatch" "$@" >"$shard_dir/job-id" || {
    echo "run-lab: a task of job $(cat "$shard_dir/job-id" 2>/dev/null || echo '?') failed; logs in $shard_dir" >&2
    exit 1
  }

dirs=()
for k in $(seq 1 "$shards"); do dirs+=("$shard_dir/shard-$k"); done
"$bin" --lab-merge "$out" "${dirs[@]}"
