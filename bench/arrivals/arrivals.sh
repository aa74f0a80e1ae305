#!/usr/bin/env bash
# Arrivals of new players (guest sign-in, rooms token, connection, matchmaking into a public two-seat table,
# both seated) at RATE a second for DURATION seconds, in one run against: a lone server, three cluster
# nodes, and Colyseus's joinOrCreate, each pinned to the same CORES (taskset) from a fresh start. The load
# generators run unpinned. Prints the machine's load and one line per peer.
#
#   POSTGRES="Host=127.0.0.1;Port=5432;Username=...;Password=...;Database=..." bench/arrivals/arrivals.sh
#   CORES=0 RATE=400 DURATION=10 PEERS="lone cluster colyseus" (the defaults); the peer lone-r2r is the lone
#   server published ReadyToRun (compiled ahead of time, so it runs without waiting for the JIT), and
#   R2R=1 runs the cluster nodes from that build too. SERVER_ENV="NAME=VALUE ..." sets runtime settings
#   of the servers alone.
set -euo pipefail
cd "$(dirname "$0")/../.."
CORES=${CORES:-0}
RATE=${RATE:-400}
DURATION=${DURATION:-10}
PEERS=${PEERS:-lone cluster colyseus}
work=$(mktemp -d)
dotnet build -c Release src/Dicewood.Server >/dev/null
dotnet build -c Release bench/Dicewood.LoadGen >/dev/null
loadgen=bench/Dicewood.LoadGen/bin/Release/net10.0/Dicewood.LoadGen.dll
server=src/Dicewood.Server/bin/Release/net10.0/Dicewood.Server.dll
# Every arrival is a new guest from this one address: the per-address limits are lifted for the run.
limits=(--Logging:LogLevel:Default=Warning --Backend:RateLimit:LoginPermitLimit=1000000
  --Backend:RateLimit:NewGuestsPerAddress=1000000 --Backend:RateLimit:AccountPermitLimit=1000000)
peer=
redis=
trap '[ -z "$peer" ] || kill $peer 2>/dev/null; [ -z "$redis" ] || kill $redis 2>/dev/null; wait' EXIT INT TERM

until_up() { # URL PID
  until curl -sf "$1" >/dev/null; do kill -0 "$2" 2>/dev/null || { echo "peer exited" >&2; exit 1; }; sleep 0.2; done
}
publish_r2r() {
  [ -f "$work/r2r/Dicewood.Server.dll" ] || dotnet publish src/Dicewood.Server -c Release -r linux-x64 --self-contained false \
    -p:PublishReadyToRun=true -o "$work/r2r" >/dev/null
  echo "$work/r2r/Dicewood.Server.dll"
}
stop_peer() { kill "$peer" 2>/dev/null; wait "$peer" 2>/dev/null || true; peer=; }

echo "cores $CORES, $RATE arrivals a second for $DURATION s; load: $(uptime)"
for name in $PEERS; do
  case $name in
    lone|lone-r2r)
      dll=$server
      if [ "$name" = lone-r2r ]; then
        dll=$(publish_r2r)
      fi
      taskset -c "$CORES" env ${SERVER_ENV:-} dotnet "$dll" --urls http://127.0.0.1:5191 --Server:DataFolder="$(mktemp -d -p "$work")" "${limits[@]}" \
        > "$work/lone.log" 2>&1 &
      peer=$!
      until_up http://127.0.0.1:5191/healthz $peer
      dotnet "$loadgen" arrivals --label "$name" --urls http://127.0.0.1:5191 --rate "$RATE" --seconds "$DURATION" || true
      stop_peer ;;
    cluster)
      : "${POSTGRES:?set POSTGRES to a PostgreSQL connection string for the cluster}"
      # Three nodes' pools together stay under the server's connection limit (100 by default), beside others.
      export POSTGRES="$POSTGRES;Maximum Pool Size=${PG_POOL:-20}"
      redis-server --bind 127.0.0.1 --port "${REDIS_PORT:-6392}" --save "" --appendonly no --dir "$work" > "$work/redis.log" 2>&1 &
      redis=$!
      [ "${R2R:-}" = 1 ] && export SERVER_DLL=$(publish_r2r)
      HTTP_PORT=5194 NODE_PORT=11311 CLUSTER_ID=arrivals-$$ REDIS=127.0.0.1:${REDIS_PORT:-6392} \
        taskset -c "$CORES" bench/cluster/three-nodes.sh "${limits[@]}" --Cluster:DrainSeconds=2 > "$work/cluster.log" 2>&1 &
      peer=$!
      until grep -q "cluster ready" "$work/cluster.log"; do kill -0 $peer 2>/dev/null || { cat "$work/cluster.log"; exit 1; }; sleep 0.2; done
      dotnet "$loadgen" arrivals --label cluster --urls http://127.0.0.1:5194,http://127.0.0.1:5195,http://127.0.0.1:5196 --rate "$RATE" --seconds "$DURATION" || true
      stop_peer
      kill $redis; wait $redis 2>/dev/null || true; redis= ;;
    colyseus)
      taskset -c "$CORES" bench/arrivals/colyseus.sh server 2597 > "$work/colyseus.log" 2>&1 &
      peer=$!
      until grep -q "listening" "$work/colyseus.log"; do kill -0 $peer 2>/dev/null || { cat "$work/colyseus.log"; exit 1; }; sleep 0.2; done
      bench/arrivals/colyseus.sh arrivals http://127.0.0.1:2597 "$RATE" "$DURATION" || true
      stop_peer ;;
  esac
done
echo "load after: $(uptime); logs in $work"
