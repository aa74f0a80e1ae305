#!/usr/bin/env bash
# Installs the Colyseus measurement peer outside the repository (default /tmp/colyseus-bench; nothing of it
# is kept here) and, given a command, runs it there: "server PORT" or "arrivals URL RATE SECONDS".
#
#   bench/arrivals/colyseus.sh server 2567 &
#   bench/arrivals/colyseus.sh arrivals http://127.0.0.1:2567 400 10
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dir=${COLYSEUS_DIR:-/tmp/colyseus-bench}
if [ ! -d "$dir/node_modules/@colyseus/core" ]; then
  mkdir -p "$dir"
  echo '{"name":"colyseus-bench","private":true,"type":"module"}' > "$dir/package.json"
  # The core and its WebSocket transport, not the "colyseus" bundle, which also pulls a transport from git.
  (cd "$dir" && npm install --no-package-lock --no-audit --no-fund \
    @colyseus/core@0.18.17 @colyseus/ws-transport@0.18.4 @colyseus/sdk@0.18.4 >&2)
fi
cp "$here/colyseus-server.mjs" "$here/colyseus-arrivals.mjs" "$dir/"
cd "$dir"
case "${1:-}" in
  server) exec node colyseus-server.mjs "${2:-2567}" ;;
  arrivals) exec node colyseus-arrivals.mjs "${2:-http://127.0.0.1:2567}" "${3:-100}" "${4:-10}" ${5:+"$5"} ;;
  *) echo "usage: $0 server PORT | arrivals URL RATE SECONDS" >&2; exit 2 ;;
esac
