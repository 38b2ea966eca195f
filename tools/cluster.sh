#!/usr/bin/env bash
# Runs a room-service cluster on this machine: Redis, one master and N game nodes on loopback ports.
#   tools/cluster.sh [N]        (N game nodes, 3 by default; Ctrl+C stops them all)
# The master serves the default ports (HTTP 47800, UDP 47801, TCP 47802), so a client with the default
# settings uses the cluster; game node i (1..N) takes HTTP 47800+10i, UDP 47801+10i, TCP 47802+10i.
# Environment: LUMIO_CLUSTER_PORT (the master's HTTP port, 47800; every other port moves with it), LUMIO_CLUSTER_DIR (state, /tmp/lumio-cluster), LUMIO_CLUSTER_REDIS_PORT (6390),
# LUMIO_CLUSTER_DB (a PostgreSQL "Host=..." connection every node shares; empty: SQLite per node).
set -euo pipefail
nodes=${1:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
dir=${LUMIO_CLUSTER_DIR:-/tmp/lumio-cluster}
redis_port=${LUMIO_CLUSTER_REDIS_PORT:-6390}
base=${LUMIO_CLUSTER_PORT:-47800}
mkdir -p "$dir" && chmod 700 "$dir"

command -v redis-server >/dev/null || { echo "cluster.sh: redis-server is missing (apt-get install redis-server)" >&2; exit 1; }
dotnet build "$root/src/Lumio.Server" -c Release -v q -nologo >/dev/null
server="$root/src/Lumio.Server/bin/Release/net10.0/lumio-server.dll"

# One set of keys for every node, so a token or redirect signed by one verifies on all; kept owner-only.
keys="$dir/keys.env"
if [ ! -s "$keys" ]; then
  umask 077
  { echo "LUMIO_Backend__RoomTokenKey=$(head -c 32 /dev/urandom | base64)"
    echo "LUMIO_Backend__AdminKey=$(head -c 32 /dev/urandom | base64 | tr -d '+/=')"
    echo "LUMIO_Backend__CustomIdKey=$(head -c 32 /dev/urandom | base64)"; } > "$keys"
fi
set -a; . "$keys"; set +a
[ -n "${LUMIO_CLUSTER_DB:-}" ] && export LUMIO_Backend__Database="$LUMIO_CLUSTER_DB"

pids=()
trap 'kill "${pids[@]}" 2>/dev/null; wait' EXIT INT TERM
redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$dir" --save "" --appendonly no >"$dir/redis.log" &
pids+=($!)
until redis-cli -p "$redis_port" ping >/dev/null 2>&1; do sleep 0.1; done
echo "redis on 127.0.0.1:$redis_port"

start() { # role name http udp tcp
  mkdir -p "$dir/$2"
  dotnet "$server" --role "$1" --redis "127.0.0.1:$redis_port" --node-id "$2" --data "$dir/$2" \
    --port "$3" --udp-port "$4" --tcp-port "$5" >"$dir/$2.log" 2>&1 &
  pids+=($!)
  echo "$1 $2: HTTP $3, UDP $4, TCP $5 (log $dir/$2.log)"
}
start master master "$base" $((base + 1)) $((base + 2))
for i in $(seq 1 "$nodes"); do
  start game "game$i" $((base + 10 * i)) $((base + 1 + 10 * i)) $((base + 2 + 10 * i))
done
wait -n
echo "cluster.sh: a node stopped; stopping the rest (see the logs in $dir)" >&2
