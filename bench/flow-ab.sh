#!/usr/bin/env bash
# Compares the match speed of two commits in turns, in one process on one core (match-turns), so that
# the machine's drift from minute to minute falls on both alike. It runs twice, each build once as the
# host of the process, because the host and the loaded build differ by a percent or two by themselves.
#   bench/flow-ab.sh BASE_REV NEW_REV [turns=60] [core=4] [extra match-turns options...]
# A revision may be "." for the working tree. Prints both runs and the mean ratio base time / new time
# (above 1: the new build is faster).
set -euo pipefail
base=${1:?base revision}; new=${2:?new revision}
turns=${3:-60}; core=${4:-4}; shift $(( $# < 4 ? $# : 4 ))

root=$(git rev-parse --show-toplevel)
work=$(mktemp -d)
cleanup() {
  for d in base new; do git -C "$root" worktree remove --force "$work/$d" >/dev/null 2>&1 || true; done
  rm -rf "$work"
}
trap cleanup EXIT

build() { # rev dir
  local src=$root
  if [ "$1" != "." ]; then git -C "$root" worktree add -q --detach "$2" "$1"; src=$2; fi
  dotnet build "$src/bench/Dicewood.Bench" -c Release -o "$2/out" -v q -nologo >/dev/null
  # A base older than match-turns is still measured: the new build hosts both runs then.
  grep -q MatchTurns "$2/out/Dicewood.Bench.dll"
}
build "$new" "$work/new" || { echo "the new build has no match-turns"; exit 2; }
base_hosts=1; build "$base" "$work/base" || base_hosts=0

ratios=()
extra=("$@")
run() { # host other label
  echo "$3"
  dotnet "$1/out/Dicewood.Bench.dll" match-turns --other "$2/out" --turns "$turns" --core "$core" "${extra[@]}" 2>&1 | sed 's/^/  /'
}
first=$(run "$work/new" "$work/base" "new hosts, base loaded:")
echo "$first"
ratios+=("$(echo "$first" | awk '/median time of other/ { print $NF }')")
if [ "$base_hosts" = 1 ]; then
  second=$(run "$work/base" "$work/new" "base hosts, new loaded:")
  echo "$second"
  # There "other" is the new build: invert.
  ratios+=("$(echo "$second" | awk '/median time of other/ { printf "%.4f", 1 / $NF }')")
fi
printf '%s\n' "${ratios[@]}" | awk '{ s += log($1); n++ } END { printf "base time / new time: %.3f (geometric mean of %d runs; above 1 the new build is faster)\n", exp(s / n), n }'
