#!/usr/bin/env bash
# Plays a small lab in 4 shards through a one-node Slurm cluster on this machine and checks that the merged result
# equals the same run without shards, row for row apart from wall time (CI runs it; it installs slurm-wlm and munge
# when it can, and says so and skips when it cannot).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
cd "$repo"

if ! command -v sbatch >/dev/null || ! command -v munged >/dev/null || ! command -v slurmctld >/dev/null; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo -n"
  if ! { $sudo apt-get install -y -q --no-install-recommends slurm-wlm munge >/dev/null 2>&1 \
         || { $sudo apt-get update -q >/dev/null 2>&1 && $sudo apt-get install -y -q --no-install-recommends slurm-wlm munge >/dev/null 2>&1; }; }; then
    echo "slurm check: skipped: slurm-wlm and munge could not be installed here"
    exit 0
  fi
fi

options=(--lab-levels 2-4 --lab-fights 3 --lab-bots random,aimer,spammer --seed 9)
tmp="$(mktemp -d)"
export BLADE_DUEL_SLURM_DIR="$tmp/cluster"
cleanup() {
  "$here/local-cluster.sh" stop >/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

dotnet build -c Release src/Lab -v q -nologo >/dev/null
bin="$repo/src/Lab/bin/Release/net10.0/blade-duel-lab"
"$here/local-cluster.sh" start >"$tmp/cluster.log"
export SLURM_CONF="$BLADE_DUEL_SLURM_DIR/slurm.conf"
LAB_BIN="$bin" LAB_SHARDS=4 LAB_CPUS=2 "$here/run-lab.sh" "$tmp/sharded" -- "${options[@]}"
"$bin" "${options[@]}" --jobs 4 --lab-out "$tmp/single" 2>/dev/null

python3 - "$tmp/single" "$tmp/sharded" <<'PY'
import csv, sys
single, sharded = sys.argv[1], sys.argv[2]
def rows(d):
    with open(f"{d}/fights.csv", newline="") as f:
        return [{k: v for k, v in r.items() if k != "wall_s"} for r in csv.DictReader(f)]
a, b = rows(single), rows(sharded)
if a != b:
    diff = next(i for i, (x, y) in enumerate(zip(a + [None], b + [None])) if x != y)
    sys.exit(f"slurm check: the merged run differs from the single run at row {diff + 1}")
for name in ("summary.md", "run.json"):
    if open(f"{single}/{name}").read() != open(f"{sharded}/{name}").read():
        sys.exit(f"slurm check: {name} of the merged run differs from the single run's")
print(f"slurm check: 4 shards through Slurm merged into the single run's {len(a)} duels, row for row")
PY
