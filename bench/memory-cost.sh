#!/usr/bin/env bash
# What the game keeps resident, next to the bare raylib window (bench/Dicewood.BareWindow), under Xvfb:
#   bare     the bare window
#   menu     signed in as a guest on the built-in server, at the menu
#   offline  a four-seat offline table, every seat playing by itself
#   online   a four-seat public table on the built-in server (running in the same process), computer
#            players filling the other seats, the local seat playing by itself
#   client   the same table on a server running as a process of its own (the game's share of "online")
#   chinese  the "online" table with the game in Simplified Chinese (Han glyphs from a second face)
#   painting the offline table on a first start, with the pictures painted afresh (no picture cache)
# Each one runs by itself for a while (--seconds, default 40; an online table is in play from about 15 s),
# then prints resident memory now and at its peak (VmRSS, VmHWM) and how it splits: anonymous memory (of
# which the C library's heap), file-backed pages (libraries and assemblies, of which Mesa's LLVM) and
# shared memory (the runtime's code and its type data, kept in memory mapped twice: written and run).
#   bench/memory-cost.sh [--seconds S] [--no-build] [--only NAME,NAME...]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=40 build=1 only=bare,menu,offline,online,chinese,client,painting
while [ $# -gt 0 ]; do
  case $1 in
    --seconds) seconds=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --only) only=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
if [ "$build" = 1 ]; then
  dotnet build bench/Dicewood.BareWindow -c Release -warnaserror -v q >/dev/null
  dotnet build src/Dicewood.Desktop -c Release -warnaserror -v q >/dev/null
  dotnet build src/Dicewood.Server -c Release -warnaserror -v q >/dev/null
fi
bare_dll=bench/Dicewood.BareWindow/bin/Release/net10.0/Dicewood.BareWindow.dll
game_dll=src/Dicewood.Desktop/bin/Release/net10.0/Dicewood.Desktop.dll
server_dll=src/Dicewood.Server/bin/Release/net10.0/Dicewood.Server.dll
work=$(mktemp -d)
server_pid=
trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; rm -rf "$work"' EXIT
export XDG_CONFIG_HOME= XDG_DATA_HOME= XDG_CACHE_HOME= XDG_STATE_HOME=
cache_home=$work/cache-home
mkdir -p "$cache_home"
# The pictures are painted once beforehand, so the game starts from its cache as it does for a player.
HOME=$cache_home xvfb-run -a -s "-screen 0 1600x900x24" dotnet "$game_dll" --scene Gallery --quit-after 1 >/dev/null 2>&1 || true

kb() { awk -v k="$2:" '$1 == k { print $2 }' "/proc/$1/$3"; }
mb() { echo $(( ${1:-0} / 1024 )); }
heap_kb() { awk '/\[heap\]/ { f = 1; next } /^[0-9a-f]+-/ { f = 0 } f && /^Rss:/ { print $2 }' "/proc/$1/smaps"; }
file_kb() { awk -v f="$2" '/^[0-9a-f]+-[0-9a-f]+ / { m = index($0, f) > 0 } m && /^Rss:/ { t += $2 } END { print t + 0 }' "/proc/$1/smaps"; }

measure() { # name, fresh cache (1/0), command...
  local name=$1 fresh=$2; shift 2
  case ",$only," in *",$name,"*) ;; *) return ;; esac
  local home=$work/$name pidfile=$work/$name.pid
  mkdir -p "$home"
  [ "$fresh" = 1 ] || cp -r "$cache_home/.cache" "$home/"
  HOME=$home xvfb-run -a -s "-screen 0 1600x900x24" bash -c 'echo $$ > "$0"; exec "$@"' "$pidfile" "$@" >"$work/$name.out" 2>&1 &
  local runner=$!
  for _ in $(seq 1 100); do [ -s "$pidfile" ] && break; sleep 0.1; done
  local pid; pid=$(cat "$pidfile")
  sleep "$seconds"
  if [ ! -d "/proc/$pid" ]; then
    echo "$name: the program ended early:"
    tail -n 3 "$work/$name.out" | sed 's/^/  /'
    return
  fi
  printf '%-8s rss %4d MB   peak %4d MB   anon %4d MB (heap %3d)   files %4d MB (LLVM %2d)   shared %3d MB\n' "$name" \
    "$(mb "$(kb "$pid" VmRSS status)")" "$(mb "$(kb "$pid" VmHWM status)")" "$(mb "$(kb "$pid" RssAnon status)")" "$(mb "$(heap_kb "$pid")")" \
    "$(mb "$(kb "$pid" RssFile status)")" "$(mb "$(file_kb "$pid" libLLVM)")" "$(mb "$(kb "$pid" RssShmem status)")"
  kill "$pid" 2>/dev/null || true
  wait "$runner" 2>/dev/null || true
  sleep 1 # lets the virtual display go before the next one starts
}

echo "$seconds s each, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
measure bare 0 dotnet "$bare_dll"
measure menu 0 dotnet "$game_dll" --guest
measure offline 0 dotnet "$game_dll" --local-match 4 --autoplay
measure online 0 dotnet "$game_dll" --guest --table Classic:4:500 --autoplay
measure chinese 0 dotnet "$game_dll" --guest --table Classic:4:500 --autoplay --language Chinese
case ",$only," in *,client,*)
  port=$(( 20000 + RANDOM % 20000 ))
  mkdir -p "$work/server"
  HOME=$work/server dotnet "$server_dll" --urls "http://127.0.0.1:$port" --Server:DataFolder="$work/server/data" >"$work/server.out" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
  measure client 0 dotnet "$game_dll" --guest --table Classic:4:500 --autoplay --server "http://127.0.0.1:$port"
  printf '%-8s rss %4d MB   peak %4d MB\n' server "$(mb "$(kb "$server_pid" VmRSS status)")" "$(mb "$(kb "$server_pid" VmHWM status)")"
  kill "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
  server_pid= ;;
esac
measure painting 1 dotnet "$game_dll" --local-match 4 --autoplay
echo "load at the end $(cut -d' ' -f1-3 /proc/loadavg)"
