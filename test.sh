#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line: "tests: N passed, N failed".
# PostgreSQL storage tests run only when DICEWOOD_TEST_POSTGRES holds a connection string (.ci/run sets it).
set -uo pipefail
cd "$(dirname "$0")"
log=$(mktemp)
# The SDK keeps its first-run marks and NuGet its package cache and migration marks in the account's own
# home, so a run with a throw-away HOME (HOME=$(mktemp -d) ./test.sh shows that the tests leave nothing
# there) needs no fresh download. The tests themselves run with HOME as given.
account_home=$(getent passwd "$(id -u)" 2>/dev/null | cut -d: -f6)
account_home=${account_home:-$HOME}
HOME=$account_home dotnet restore Dicewood.slnx 2>&1 | tee "$log"
HOME=$account_home DOTNET_CLI_HOME=${DOTNET_CLI_HOME:-$account_home} dotnet test Dicewood.slnx --no-restore -e HOME="$HOME" "$@" 2>&1 | tee -a "$log"
status=${PIPESTATUS[0]}
passed=0
failed=0
while read -r f p; do
  passed=$((passed + p))
  failed=$((failed + f))
done < <(grep -oE '(Passed|Failed)! +- Failed: +[0-9]+, Passed: +[0-9]+' "$log" | sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+)/\1 \2/')
# A build error or a crashed test host shows no summary line of its own: count it as a failure.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
echo "tests: $passed passed, $failed failed"
exit "$status"
