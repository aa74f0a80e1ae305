#!/usr/bin/env bash
# Fuzzes one decoder with afl-fuzz for a given time.
#   bench/Dicewood.Fuzz/fuzz.sh <target> <seconds> [work-folder]
# Needs afl-fuzz (Debian package afl++) and the sharpfuzz tool of the repository's tool manifest.
# The work folder (default /tmp/dicewood-fuzz/<target>) gets the instrumented build, the seeds and afl's output;
# crashes land in <work>/out/default/crashes and are replayed on a plain build with
#   dotnet run --project bench/Dicewood.Fuzz -c Release -- replay <target> <file>
set -euo pipefail
target=${1:?target}; seconds=${2:?seconds}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=${3:-/tmp/dicewood-fuzz/$target}
mkdir -p "$work"
# Every target gets its own build: instrumenting rewrites the assemblies in place.
dotnet publish "$root/bench/Dicewood.Fuzz" -c Release -o "$work/bin" >"$work/publish.log"
# Seeds come from the plain build: instrumented code runs only under afl-fuzz.
rm -rf "$work/in"
dotnet "$work/bin/Dicewood.Fuzz.dll" seed "$target" "$work/in"
(cd "$root" && dotnet tool restore >/dev/null)
for lib in Dicewood.Services Dicewood.Engine Dicewood.Game Dicewood.Desktop; do
  (cd "$root" && dotnet sharpfuzz "$work/bin/$lib.dll" >/dev/null)
done
# The committed regression inputs join the seeds, so a run starts from what earlier runs found.
corpus="$root/tests/Dicewood.Server.Tests/FuzzCorpus/$target"
[ -d "$corpus" ] && cp "$corpus"/* "$work/in/" 2>/dev/null || true
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1
resume=()
[ -d "$work/out/default" ] && resume=(-i -) || resume=(-i "$work/in")
afl-fuzz "${resume[@]}" -o "$work/out" -t 5000 -m none -V "$seconds" -- dotnet "$work/bin/Dicewood.Fuzz.dll" "$target"
