#!/usr/bin/env bash
# What drawing costs: the bare raylib window (bench/Dicewood.BareWindow: 100 circles and some text at
# 1600x900) and the game at a four-seat table during play (all seats playing by themselves), measured one
# after the other in the same run under Xvfb, over the same span. Other work on the machine shifts both
# alike, so compare the ratios. Prints CPU (% of one core, every thread of the process), frames drawn a
# second, the share of the canvas the game painted a frame (it paints only what changed), resident memory
# now and at its peak, then game/bare.
#   bench/draw-cost.sh [--fps N] [--seconds S] [--no-build] [--frame-copy]
#     --fps 0: as fast as each can draw; --frame-copy: the game paints into a texture copied to the window
#     whole, as it does on a driver that does not keep the window's back buffer
set -euo pipefail
cd "$(dirname "$0")/.."
fps=60 seconds=15 build=1 game_flags=()
while [ $# -gt 0 ]; do
  case $1 in
    --fps) fps=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --frame-copy) game_flags+=(--frame-copy); shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
if [ "$build" = 1 ]; then
  dotnet build bench/Dicewood.BareWindow -c Release -warnaserror -v q >/dev/null
  dotnet build src/Dicewood.Desktop -c Release -warnaserror -v q >/dev/null
fi
bare_dll=bench/Dicewood.BareWindow/bin/Release/net10.0/Dicewood.BareWindow.dll
game_dll=src/Dicewood.Desktop/bin/Release/net10.0/Dicewood.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export HOME=$work/home XDG_CONFIG_HOME= XDG_DATA_HOME= XDG_CACHE_HOME= XDG_STATE_HOME=
mkdir -p "$HOME"
game_log=$HOME/.local/state/dicewood/dicewood.log
ticks=$(getconf CLK_TCK)

# The pictures are painted once beforehand, so the game starts from its cache as it does for a player.
xvfb-run -a -s "-screen 0 1600x900x24" dotnet "$game_dll" --scene Gallery --quit-after 1 >/dev/null 2>&1 || true

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
status_kb() { awk -v k="$2:" '$1 == k { print $2 }' "/proc/$1/status"; }
# Sums "Frames drawn: N in T s (M window frames)" lines written after line $2 of file $1: frames drawn a
# second, and window frames a second (the game draws only frames whose picture changed; the bare window
# draws every one).
frame_rate() { tail -n +"$(($2 + 1))" "$1" | awk '/^Frames drawn:/ { n += $3; t += $5; w += ($7 != "" ? substr($7, 2) : $3) }
  END { if (t > 0) printf "%.1f", n / t; else print "n/a" }'; }
painted_share() { tail -n +"$(($2 + 1))" "$1" | awk '/^Frames drawn:/ && $10 != "" { n += $3; p += $3 * $10 }
  END { if (n > 0) printf "%.1f", p / n; else print "100" }'; }
window_rate() { tail -n +"$(($2 + 1))" "$1" | awk '/^Frames drawn:/ { t += $5; w += ($7 != "" ? substr($7, 2) : $3) }
  END { if (t > 0) printf "%.1f", w / t; else print "n/a" }'; }

measure() { # name, warm-up seconds, frame log, command...
  local name=$1 warm=$2 log=$3; shift 3
  local pidfile=$work/$name.pid
  xvfb-run -a -s "-screen 0 1600x900x24" bash -c 'echo $$ > "$0"; exec "$@"' "$pidfile" "$@" >"$work/$name.out" 2>&1 &
  local runner=$!
  for _ in $(seq 1 100); do [ -s "$pidfile" ] && break; sleep 0.1; done
  local pid; pid=$(cat "$pidfile")
  sleep "$warm"
  local lines0; lines0=$(wc -l <"$log" 2>/dev/null || echo 0)
  local t0; t0=$(cpu_ticks "$pid")
  sleep "$seconds"
  local t1; t1=$(cpu_ticks "$pid")
  local rss; rss=$(status_kb "$pid" VmRSS)
  local peak; peak=$(status_kb "$pid" VmHWM)
  kill "$pid" 2>/dev/null || true
  wait "$runner" 2>/dev/null || true
  local cpu; cpu=$(awk -v a="$t0" -v b="$t1" -v hz="$ticks" -v s="$seconds" 'BEGIN { printf "%.0f", (b - a) / hz / s * 100 }')
  local rate; rate=$(frame_rate "$log" "$lines0")
  local loops; loops=$(window_rate "$log" "$lines0")
  local share; share=$(painted_share "$log" "$lines0")
  local per; per=$(awk -v c="$cpu" -v f="$rate" 'BEGIN { if (f > 0) printf "%.1f", c * 10 / f; else print "n/a" }')
  printf '%-5s cpu %5s %%   drawn %6s fps (window %6s)   cpu per drawn frame %6s ms   painted %5s %%   rss %4d MB   peak %4d MB\n' \
    "$name" "$cpu" "$rate" "$loops" "$per" "$share" $((rss / 1024)) $((peak / 1024))
  eval "${name}_cpu=$cpu ${name}_fps=$rate ${name}_rss=$((rss / 1024))"
}

echo "fps target $fps, $seconds s each, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
measure bare 3 "$work/bare.out" dotnet "$bare_dll" --fps "$fps"
measure game 12 "$game_log" dotnet "$game_dll" --local-match 4 --autoplay --fps "$fps" "${game_flags[@]}"
awk -v gc="$game_cpu" -v bc="$bare_cpu" -v gf="$game_fps" -v bf="$bare_fps" 'BEGIN {
  printf "game/bare: cpu %.2fx, frames drawn %.2fx\n", (bc > 0 ? gc / bc : 0), (bf > 0 ? gf / bf : 0) }'
