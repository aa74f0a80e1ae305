#!/usr/bin/env bash
# Coin operations against the plain user-data write, in one run of the load generator, with the server on
# one core: prints the load generator's phases and its "economy ..." line (rps and p99 of both, their ratio,
# how many balances disagree with the grants answered, the server's CPU time per request of each, and the
# bytes it wrote to its files per request).
# Loopback only; the data folder is temporary.
#   bench/economy-cost.sh [clients] [seconds] [core]
set -euo pipefail
cd "$(dirname "$0")/.."
clients=${1:-64}
seconds=${2:-40}
core=${3:-0}
data=$(mktemp -d)
port=$((20000 + RANDOM % 20000))
dotnet build -c Release src/Dicewood.Server -v q -nologo >/dev/null
dotnet build -c Release bench/Dicewood.LoadGen -v q -nologo >/dev/null
HOME="$data" taskset -c "$core" dotnet src/Dicewood.Server/bin/Release/net10.0/Dicewood.Server.dll --urls "http://127.0.0.1:$port" \
    --Server:DataFolder "$data/server" --Backend:RateLimit:LoginPermitLimit 100000 --Backend:RateLimit:NewGuestsPerAddress 100000 --Logging:LogLevel:Default Warning &
server=$!
trap 'kill $server 2>/dev/null; wait $server 2>/dev/null; rm -rf "$data"' EXIT
for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/healthz" >/dev/null && break; sleep 0.1; done
others=$(nproc --all)
taskset -c "$(( (core + 1) % others ))-$(( others - 1 ))" dotnet bench/Dicewood.LoadGen/bin/Release/net10.0/Dicewood.LoadGen.dll \
    backend --url "http://127.0.0.1:$port" --clients "$clients" --seconds "$seconds" --server-pid "$server"
