#!/usr/bin/env bash
# Measures how long a server takes from its start to "Now listening", RUNS times (default 7), each with a
# fresh data folder and home, and prints each run and the median in ms. Further arguments go to the server.
#
#   bench/cluster/start-time.sh src/Dicewood.Server/bin/Release/net10.0/Dicewood.Server.dll 7
set -euo pipefail
dll=$1; runs=${2:-7}; shift $(( $# >= 2 ? 2 : 1 ))
times=()
for i in $(seq 1 "$runs"); do
  data=$(mktemp -d)
  start=$(date +%s%N)
  HOME=$data dotnet "$dll" --urls http://127.0.0.1:0 --Server:DataFolder="$data" "$@" > "$data/out.log" 2>&1 &
  pid=$!
  until grep -q "Now listening" "$data/out.log" 2>/dev/null; do
    kill -0 "$pid" 2>/dev/null || { echo "the server exited:"; cat "$data/out.log"; exit 1; }
    sleep 0.005
  done
  ms=$(( ($(date +%s%N) - start) / 1000000 ))
  kill "$pid"; wait "$pid" 2>/dev/null || true
  rm -rf "$data"
  times+=("$ms")
  echo "run $i: $ms ms"
done
median=$(printf '%s\n' "${times[@]}" | sort -n | sed -n "$(( (runs + 1) / 2 ))p")
echo "start to listening: median $median ms over $runs runs"
