#!/usr/bin/env bash
# A one-node Slurm cluster on this machine, for tests and CI: its own munge key and daemon, a config in a temporary
# directory, ports above 10000, and every daemon stopped by its pid.
#   deploy/slurm/local-cluster.sh start   # prints the SLURM_CONF line to export
#   deploy/slurm/local-cluster.sh stop
# The directory is $BLADE_DUEL_SLURM_DIR, by default ${TMPDIR:-/tmp}/blade-duel-slurm-$UID.
set -euo pipefail

dir="${BLADE_DUEL_SLURM_DIR:-${TMPDIR:-/tmp}/blade-duel-slurm-$(id -u)}"
conf="$dir/slurm.conf"

die() { echo "local-cluster: $*" >&2; exit 1; }

alive() { [ -f "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }

# Stops the daemon whose pid is in $1 and waits until it is gone.
stop_pid() {
  local file="$1" name="$2" pid
  [ -f "$file" ] || return 0
  pid="$(cat "$file")"
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then
    kill "$pid"
    for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    if kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid" 2>/dev/null || true; fi
    echo "local-cluster: stopped $name ($pid)"
  fi
  rm -f "$file"
}

# A free TCP port from 10001 up, none of those already taken by this cluster's config.
free_port() {
  python3 - "$@" <<'PY'
import socket, sys
taken = {int(p) for p in sys.argv[1:]}
for port in range(16801, 40000):
    if port in taken:
        continue
    s = socket.socket()
    try:
        s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
        s.bind(("", port))
    except OSError:
        continue
    finally:
        s.close()
    print(port)
    break
PY
}

start() {
  command -v munged >/dev/null || die "munged is not installed (apt-get install munge)"
  command -v slurmctld >/dev/null && command -v slurmd >/dev/null || die "slurmctld and slurmd are not installed (apt-get install slurm-wlm)"
  if alive "$dir/slurmctld.pid" || alive "$dir/slurmd.pid" || alive "$dir/munged.pid"; then
    die "a cluster already runs in $dir; stop it first"
  fi
  rm -rf "$dir"
  mkdir -p "$dir/state" "$dir/spool" "$dir/munge"
  chmod 700 "$dir" "$dir/munge"

  # munge: a fresh key and a daemon of our own on a socket in the cluster's directory.
  dd if=/dev/urandom of="$dir/munge/munge.key" bs=1024 count=1 status=none
  chmod 400 "$dir/munge/munge.key"
  munged --force --key-file="$dir/munge/munge.key" --socket="$dir/munge/munge.socket" \
    --pid-file="$dir/munged.pid" --log-file="$dir/munge/munged.log" --seed-file="$dir/munge/munged.seed"
  for _ in $(seq 1 50); do [ -S "$dir/munge/munge.socket" ] && break; sleep 0.1; done
  [ -S "$dir/munge/munge.socket" ] || die "munged did not start (see $dir/munge/munged.log)"

  local host user cpus ctld_port slurmd_port
  host="$(hostname -s)"
  user="$(id -un)"
  cpus="$(nproc)"
  ctld_port="$(free_port)"
  slurmd_port="$(free_port "$ctld_port")"
  cat >"$conf" <<CONF
ClusterName=bladeduel
SlurmctldHost=$host
SlurmUser=$user
SlurmctldPort=$ctld_port
SlurmdPort=$slurmd_port
AuthType=auth/munge
CredType=cred/munge
AuthInfo=socket=$dir/munge/munge.socket
StateSaveLocation=$dir/state
SlurmdSpoolDir=$dir/spool
SlurmctldPidFile=$dir/slurmctld.pid
SlurmdPidFile=$dir/slurmd.pid
SlurmctldLogFile=$dir/slurmctld.log
SlurmdLogFile=$dir/slurmd.log
ProctrackType=proctrack/linuxproc
TaskPlugin=task/none
JobAcctGatherType=jobacct_gather/none
AccountingStorageType=accounting_storage/none
SchedulerType=sched/builtin
SelectType=select/cons_tres
SelectTypeParameters=CR_Core
ReturnToService=2
MpiDefault=none
SlurmctldTimeout=30
SlurmdTimeout=30
NodeName=$host NodeAddr=127.0.0.1 CPUs=$cpus State=UNKNOWN
PartitionName=lab Nodes=$host Default=YES MaxTime=INFINITE State=UP
CONF

  slurmctld -f "$conf"
  slurmd -f "$conf" -N "$host"
  export SLURM_CONF="$conf"
  for _ in $(seq 1 150); do
    state="$(sinfo -h -n "$host" -o %t 2>/dev/null || true)"
    case "$state" in idle*|mix*|alloc*) break ;; esac
    sleep 0.2
  done
  case "${state:-}" in
    idle*|mix*|alloc*) ;;
    *) die "the node did not come up (state '${state:-none}'; see $dir/slurmctld.log and $dir/slurmd.log)" ;;
  esac
  echo "local-cluster: up on $host with $cpus CPUs (ports $ctld_port and $slurmd_port), config $conf"
  echo "export SLURM_CONF=$conf"
}

stop() {
  stop_pid "$dir/slurmd.pid" slurmd
  stop_pid "$dir/slurmctld.pid" slurmctld
  stop_pid "$dir/munged.pid" munged
  rm -rf "$dir"
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
