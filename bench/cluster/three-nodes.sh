#!/usr/bin/env bash
# Starts three server nodes as one cluster on loopback: HTTP on 5081-5083 (from $HTTP_PORT), the nodes' own
# traffic on 11111-11113 (from $NODE_PORT), membership in the Redis at $REDIS (default 127.0.0.1:6379), the backend in the PostgreSQL that
# $POSTGRES names. All three sign rooms tokens with the key in $KEY_FILE (made on first use).
# Stops the nodes on Ctrl+C or when one of them exits.
#
#   POSTGRES="Host=127.0.0.1;Port=5432;Username=...;Password=...;Database=..." bench/cluster/three-nodes.sh
# SERVER_ENV="NAME=VALUE ..." sets environment variables of the nodes alone (runtime settings).
set -euo pipefail
cd "$(dirname "$0")/../.."
: "${POSTGRES:?set POSTGRES to a PostgreSQL connection string}"
REDIS=${REDIS:-127.0.0.1:6379}
KEY_FILE=${KEY_FILE:-/tmp/dicewood-cluster-key.pem}
CLUSTER_ID=${CLUSTER_ID:-bench}
HTTP_PORT=${HTTP_PORT:-5081}
NODE_PORT=${NODE_PORT:-11111}
for port in $HTTP_PORT $((HTTP_PORT + 1)) $((HTTP_PORT + 2)) $NODE_PORT $((NODE_PORT + 1)) $((NODE_PORT + 2)); do
  if ss -ltn "sport = :$port" | grep -q LISTEN; then
    echo "port $port is taken: set HTTP_PORT and NODE_PORT to free ones" >&2
    exit 1
  fi
done
if [ ! -s "$KEY_FILE" ]; then
  (umask 077; openssl ecparam -name prime256v1 -genkey -noout | openssl pkcs8 -topk8 -nocrypt > "$KEY_FILE")
fi
# SERVER_DLL runs another build of the server, e.g. one published ReadyToRun.
dll=${SERVER_DLL:-src/Dicewood.Server/bin/Release/net10.0/Dicewood.Server.dll}
[ -n "${SERVER_DLL:-}" ] || dotnet build -c Release src/Dicewood.Server >/dev/null
# The key goes by the environment, never on the command line.
export DICEWOOD_Backend__RoomsTokenKeyPem="$(cat "$KEY_FILE")"
ulimit -n 20000 2>/dev/null || true
pids=()
trap 'kill "${pids[@]}" 2>/dev/null; wait' EXIT INT TERM
for i in 0 1 2; do
  data=$(mktemp -d)
  env ${SERVER_ENV:-} dotnet "$dll" --urls "http://127.0.0.1:$((HTTP_PORT + i))" --Server:DataFolder="$data" \
    --Cluster:Redis="$REDIS" --Cluster:ClusterId="$CLUSTER_ID" --Cluster:NodePort="$((NODE_PORT + i))" \
    --Storage:PostgresConnectionString="$POSTGRES" "$@" > "$data/node.log" 2>&1 &
  pids+=($!)
  echo "node $((i + 1)): http://127.0.0.1:$((HTTP_PORT + i)) (pid $!, log $data/node.log)"
done
for i in 0 1 2; do
  until curl -sf "http://127.0.0.1:$((HTTP_PORT + i))/readyz" | grep -q '"nodes":3'; do
    kill -0 "${pids[$i]}" 2>/dev/null || { echo "node $((i + 1)) exited" >&2; exit 1; }
    sleep 0.2
  done
done
echo "cluster ready: every node sees 3 nodes"
wait -n "${pids[@]}"
