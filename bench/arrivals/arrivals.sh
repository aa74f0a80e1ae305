#!/usr/bin/env bash
# Arrivals of new players (guest sign-in, rooms token, connection, matchmaking into a public two-seat table,
# both seated) at RATE a second for DURATION seconds, in one run against: a lone server, three cluster
# nodes, and Colyseus's joinOrCreate, each pinned to the same CORES (taskset) from a fresh start. The load
# generators run unpinned. Prints the machine's load and one line per peer.
#
#   POSTGRES="Host=127.0.0.1;Port=5432;Username=...;Password=...;Database=..." bench/arrivals/arrivals.sh
#   CORES=0 RATE=400 DURATION=10 PEERS="lone cluster colyseus" (the defaults); the peer lone-r2r is the lone
#   server published ReadyToRun (compiled ahead of time, so it runs without waiting for the JIT), and
#   R2R=1 runs the cluster nodes from that build too; lone-r2rc is the server published self-contained, its
#   runtime and framework compiled with it into one ahead-of-time image. SERVER_ENV="NAME=VALUE ..." sets runtime settings
#   of the servers alone. The peer "base" is the lone server from another build (BASE_DLL=path/to/Dicewood.Server.dll,
#   for example one of the main branch), so a change and what it replaces run alternately in one run.
#   WARM=1 has each load generator first run 2 s against a second server of the same kind (on WARM_CORES,
#   default 8-11), so the measured run counts the measured server's fresh start and not the generator's own.
#   WATCHERS=N keeps N players in the lobby of the lone servers and the cluster during the run (they are sent
#   the room list's updates); the Colyseus peer has no lobby.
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
warm=
trap '[ -z "$peer" ] || kill $peer 2>/dev/null; [ -z "$warm" ] || kill $warm 2>/dev/null; [ -z "$redis" ] || kill $redis 2>/dev/null; wait' EXIT INT TERM

until_up() { # URL PID
  until curl -sf "$1" >/dev/null; do kill -0 "$2" 2>/dev/null || { echo "peer exited" >&2; exit 1; }; sleep 0.2; done
}
r2r=${R2R_DIR:-$work/r2r} # R2R_DIR keeps the ReadyToRun build between runs (it is made when missing)
publish_r2r() {
  [ -f "$r2r/Dicewood.Server.dll" ] || dotnet publish src/Dicewood.Server -c Release -r linux-x64 --self-contained false \
    -p:PublishReadyToRun=true -o "$r2r" >/dev/null
  echo "$r2r/Dicewood.Server.dll"
}
r2rc=${R2RC_DIR:-$work/r2rc}
# The server published for the platform with its own runtime, all of it compiled ahead of time as one image
# (framework included): what a node starts from when the JIT should have nothing left to do.
publish_r2rc() {
  # Its own intermediate folder: a framework-dependent publish that reuses the self-contained one's compiled
  # images fails at start.
  [ -x "$r2rc/Dicewood.Server" ] || dotnet publish src/Dicewood.Server -c Release -r linux-x64 --self-contained true \
    -p:IntermediateOutputPath=obj/self-contained/ -o "$r2rc" >/dev/null
  echo "$r2rc/Dicewood.Server"
}
stop_peer() {
  kill "$peer" 2>/dev/null; wait "$peer" 2>/dev/null || true; peer=
  if [ -n "$warm" ]; then kill "$warm" 2>/dev/null; wait "$warm" 2>/dev/null || true; warm=; fi
}
# start_warm lone | colyseus: with WARM=1, a second server for the load generator's own warm-up (for lone, the command in run);
# sets warm_args (for Dicewood.LoadGen) and warm_url.
start_warm() {
  warm_args=(); warm_url=
  [ "${WARM:-}" = 1 ] || return 0
  if [ "$1" = colyseus ]; then
    taskset -c "${WARM_CORES:-8-11}" bench/arrivals/colyseus.sh server 2598 > "$work/warm.log" 2>&1 &
    warm=$!
    until grep -q "listening" "$work/warm.log"; do kill -0 $warm 2>/dev/null || { cat "$work/warm.log"; exit 1; }; sleep 0.2; done
    warm_url=http://127.0.0.1:2598
  else
    taskset -c "${WARM_CORES:-8-11}" "${run[@]}" --urls http://127.0.0.1:5199 --Server:DataFolder="$(mktemp -d -p "$work")" "${limits[@]}" > "$work/warm.log" 2>&1 &
    warm=$!
    until_up http://127.0.0.1:5199/healthz $warm
    warm_url=http://127.0.0.1:5199
  fi
  warm_args=(--warm-urls "$warm_url")
}

echo "cores $CORES, $RATE arrivals a second for $DURATION s; load: $(uptime)"
for name in $PEERS; do
  case $name in
    lone|lone-r2r|lone-r2rc|base)
      dll=$server
      if [ "$name" = lone-r2r ]; then
        dll=$(publish_r2r)
      elif [ "$name" = lone-r2rc ]; then
        dll=$(publish_r2rc)
      elif [ "$name" = base ]; then
        dll=${BASE_DLL:?set BASE_DLL to the server build to compare with}
      fi
      run=(dotnet "$dll")
      [ "$name" = lone-r2rc ] && run=("$dll")
      taskset -c "$CORES" env ${SERVER_ENV:-} "${run[@]}" --urls http://127.0.0.1:5191 --Server:DataFolder="$(mktemp -d -p "$work")" "${limits[@]}" \
        > "$work/lone.log" 2>&1 &
      peer=$!
      until_up http://127.0.0.1:5191/healthz $peer
      start_warm lone
      dotnet "$loadgen" arrivals --label "$name" --urls http://127.0.0.1:5191 --rate "$RATE" --seconds "$DURATION" "${warm_args[@]}" ${WATCHERS:+--watchers "$WATCHERS"} || true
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
      run=(dotnet "$server")
      start_warm lone
      dotnet "$loadgen" arrivals --label cluster --urls http://127.0.0.1:5194,http://127.0.0.1:5195,http://127.0.0.1:5196 --rate "$RATE" --seconds "$DURATION" "${warm_args[@]}" ${WATCHERS:+--watchers "$WATCHERS"} || true
      stop_peer
      kill $redis; wait $redis 2>/dev/null || true; redis= ;;
    colyseus)
      taskset -c "$CORES" bench/arrivals/colyseus.sh server 2597 > "$work/colyseus.log" 2>&1 &
      peer=$!
      until grep -q "listening" "$work/colyseus.log"; do kill -0 $peer 2>/dev/null || { cat "$work/colyseus.log"; exit 1; }; sleep 0.2; done
      start_warm colyseus
      bench/arrivals/colyseus.sh arrivals http://127.0.0.1:2597 "$RATE" "$DURATION" $warm_url || true
      stop_peer ;;
  esac
done
echo "load after: $(uptime); logs in $work"
