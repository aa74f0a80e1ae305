#!/usr/bin/env bash
# The rooms load against three nodes of one cluster (bench/cluster/three-nodes.sh), from several load
# generator processes (one process holds too few sockets), in rooms of 4 at 2 events a second. A share of
# the rooms (SPLIT, default a half) has its players on different nodes, the others on one node each, so the
# cost of the hop between nodes shows in the same run. Prints the machine's load before and after, and one
# merged line: every client held, lost and reordered events, p50/p99/max, and the p99 of each kind of room.
#
#   POSTGRES="Host=127.0.0.1;Port=5432;Username=...;Password=...;Database=..." bench/cluster/rooms-load.sh
#   CLIENTS=45000 PROCS=6 DURATION=60 SPLIT=0.5 RATE=2 DRAIN=3 (the defaults; DRAIN is how long the last
#   events may take before what has not arrived counts as lost); R2R=1 runs a ReadyToRun build
#   and SERVER_ENV="NAME=VALUE ..." sets runtime settings of the nodes (see three-nodes.sh); LONE=1 runs the
#   same load against one lone server instead; arguments go to the servers as settings; SERVER_CORES pins the servers (taskset), e.g. 0 for one core
#   HOGS=N keeps N busy loops on the first of the servers' cores for the run: a core as busy as on a shared machine, the same in every run
# The nodes listen on HTTP_PORT.. (5181) and NODE_PORT.. (11211), so a cluster on the default ports may run
# beside it; membership goes to a redis-server of the run's own on REDIS_PORT (6391) unless REDIS is given.
set -euo pipefail
cd "$(dirname "$0")/../.."
[ "${LONE:-}" = 1 ] || : "${POSTGRES:?set POSTGRES to a PostgreSQL connection string}"
CLIENTS=${CLIENTS:-45000}
PROCS=${PROCS:-6}
DURATION=${DURATION:-60}
SPLIT=${SPLIT:-0.5}
RATE=${RATE:-2}
export KEY_FILE=${KEY_FILE:-/tmp/dicewood-cluster-key.pem}
export HTTP_PORT=${HTTP_PORT:-5181} NODE_PORT=${NODE_PORT:-11211} CLUSTER_ID=${CLUSTER_ID:-rooms-load-$$}
work=$(mktemp -d)
redis_pid=
# A lone server needs no Redis: none is started for it.
if [ -z "${REDIS:-}" ] && [ "${LONE:-}" != 1 ]; then
  REDIS_PORT=${REDIS_PORT:-6391}
  redis-server --bind 127.0.0.1 --port "$REDIS_PORT" --save "" --appendonly no --dir "$work" > "$work/redis.log" 2>&1 &
  redis_pid=$!
  export REDIS=127.0.0.1:$REDIS_PORT
fi
urls=http://127.0.0.1:$HTTP_PORT,http://127.0.0.1:$((HTTP_PORT + 1)),http://127.0.0.1:$((HTTP_PORT + 2))
dotnet build -c Release bench/Dicewood.LoadGen >/dev/null
loadgen=bench/Dicewood.LoadGen/bin/Release/net10.0/Dicewood.LoadGen.dll
# R2R=1: the nodes run the server published ReadyToRun.
if [ "${R2R:-}" = 1 ]; then
  dotnet publish src/Dicewood.Server -c Release -r linux-x64 --self-contained false -o "$work/r2r" >/dev/null
  export SERVER_DLL=$work/r2r/Dicewood.Server.dll
fi

# Joiners ask for their room until its creator made it: the missed-join limits are lifted for the run.
# Three nodes' pools together stay under the database's connection limit (100 by default), beside others.
settings=(--Logging:LogLevel:Default=Warning --Cluster:DrainSeconds=2 --Storage:PostgresMaxPoolSize="${PG_POOL:-20}"
  --Rooms:MissedJoinsBeforeSlowdown=1000000 --Rooms:MissedJoinsBeforeClose=1000000
  --Rooms:MissedJoinsPerAddressBeforeSlowdown=1000000 --Rooms:MissedJoinsPerAddressBeforeClose=1000000 "$@")
if [ "${LONE:-}" = 1 ]; then
  # The same load on one lone server, for the cost of a node against the cost of a process alone.
  if [ ! -s "$KEY_FILE" ]; then
    (umask 077; openssl ecparam -name prime256v1 -genkey -noout | openssl pkcs8 -topk8 -nocrypt > "$KEY_FILE")
  fi
  dll=${SERVER_DLL:-src/Dicewood.Server/bin/Release/net10.0/Dicewood.Server.dll}
  [ -n "${SERVER_DLL:-}" ] || dotnet build -c Release src/Dicewood.Server >/dev/null
  DICEWOOD_Backend__RoomsTokenKeyPem="$(cat "$KEY_FILE")" taskset -c "${SERVER_CORES:-0-$(($(nproc) - 1))}" env ${SERVER_ENV:-} dotnet "$dll" --urls "http://127.0.0.1:$HTTP_PORT" \
    --Server:DataFolder="$work" "${settings[@]}" > "$work/lone.log" 2>&1 &
  cluster=$!
  urls=http://127.0.0.1:$HTTP_PORT
  until curl -sf "$urls/healthz" >/dev/null; do kill -0 $cluster 2>/dev/null || { cat "$work/lone.log"; exit 1; }; sleep 0.2; done
  echo "cluster ready (pid $cluster)" > "$work/cluster.log"
else
  taskset -c "${SERVER_CORES:-0-$(($(nproc) - 1))}" bench/cluster/three-nodes.sh "${settings[@]}" > "$work/cluster.log" 2>&1 &
  cluster=$!
fi
loads=()
hogs=()
# Redis goes last: a node leaving the cluster still writes to its membership table. Under set -e a failing
# kill (a process already gone) would end the trap early and leave Redis running, so none may fail it.
trap 'kill "${loads[@]}" "${hogs[@]}" $cluster 2>/dev/null || true; wait $cluster || true; [ -z "$redis_pid" ] || kill $redis_pid 2>/dev/null || true; wait' EXIT INT TERM
hog_core=${SERVER_CORES:-0}
hog_core=${hog_core%%[-,]*}
for _ in $(seq 1 "${HOGS:-0}"); do
  taskset -c "$hog_core" sh -c 'while :; do :; done' &
  hogs+=($!)
done
until grep -q "cluster ready" "$work/cluster.log"; do
  kill -0 $cluster 2>/dev/null || { cat "$work/cluster.log"; exit 1; }
  sleep 0.5
done
server_pids=$(grep -o '(pid [0-9]*' "$work/cluster.log" | awk '{print $2}' | paste -sd,)
echo "nodes up (pids $server_pids); load before: $(uptime)"

for p in $(seq 1 "$PROCS"); do
  dotnet "$loadgen" rooms --urls "$urls" \
    --clients $((CLIENTS / PROCS)) --room-size 4 --rate "$RATE" --seconds "$DURATION" --split-rooms "$SPLIT" --drain-seconds "${DRAIN:-3}" \
    --signing-key "$KEY_FILE" --server-pid "$server_pids" --start-file "$work/start" --result "$work/result-$p" \
    > "$work/load-$p.log" 2>&1 &
  loads+=($!)
done
# Everyone measures over the same window: start once every process has seated its clients.
until [ "$(ls "$work" | grep -c '^start.ready-')" -ge "$PROCS" ]; do
  for pid in "${loads[@]}"; do kill -0 "$pid" 2>/dev/null || { tail -n 5 "$work"/load-*.log; exit 1; }; done
  sleep 0.2
done
echo "all seated; measuring ${DURATION} s; load: $(uptime)"
# CPU time of the servers (user and system, in clock ticks) over the measured window.
cpu_ticks() { local t=0; for pid in ${server_pids//,/ }; do t=$((t + $(awk '{print $14 + $15}' "/proc/$pid/stat"))); done; echo $t; }
cpu_start=$(cpu_ticks); window_start=$(date +%s.%N)
touch "$work/start"
status=0
for pid in "${loads[@]}"; do wait "$pid" || status=1; done
loads=()
cpu_end=$(cpu_ticks); window_end=$(date +%s.%N)
echo "servers' cpu: $(echo "($cpu_end - $cpu_start) / $(getconf CLK_TCK) / ($window_end - $window_start)" | bc -l | cut -c1-4) cores over the window (measured and drained)"
echo "load after: $(uptime)"
grep -h -E "never filled|failed|dropped" "$work"/load-*.log | sort | uniq -c | sort -rn | head -5 || true
dotnet "$loadgen" rooms-merge "$work"/result-* || status=1
echo "logs in $work"
exit $status
