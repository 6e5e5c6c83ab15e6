#!/usr/bin/env bash
# Compares the game's window with a bare raylib window: time to the first drawn frame (median of 5 runs,
# from just before exec to the epoch time each program prints at its first frame) and CPU use while
# nothing moves (10 s after 3 s of settling, from /proc). Run under a display: xvfb-run -a bash bench/measure.sh
# The game is started as the README says (published with the Shipped profile, from its start scene);
# BUILD=1 measures the plain Release build instead.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/BareWindow >/dev/null
bare=bench/BareWindow/bin/Release/net10.0/BareWindow
if [ "${BUILD:-}" = 1 ]; then
  dotnet build -c Release src/Desktop >/dev/null
  game=src/Desktop/bin/Release/net10.0/Breadwinner
else
  dotnet publish src/Desktop -p:PublishProfile=Shipped -o bench/results/game >/dev/null
  game=bench/results/game/Breadwinner
fi
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

startup() { # label, command...
  local label=$1; shift
  local runs=()
  "$@" >/dev/null 2>&1 || true  # one start unmeasured: the file cache and the art cache warm, as on a player's machine
  for i in 1 2 3 4 5; do
    local t0 out first
    t0=$(date +%s%3N)
    out=$("$@" 2>&1 | grep -m1 -E "first frame [0-9]+ ms after" || true)
    first=$(sed -E 's/.*epoch ms ([0-9]+).*/\1/' <<<"$out")
    runs+=($((first - t0)))
  done
  echo "$label startup ms: ${runs[*]} -> median $(printf '%s\n' "${runs[@]}" | median)"
}

cpu() { # label, command...
  local label=$1; shift
  "$@" >/dev/null 2>&1 &
  local pid=$! tck
  tck=$(getconf CLK_TCK)
  sleep 3
  local a b xa xb xpid
  xpid=$(pgrep -f "Xvfb ${DISPLAY} " | head -1 || true)
  a=$(awk '{print $14 + $15}' /proc/$pid/stat)
  [ -n "$xpid" ] && xa=$(awk '{print $14 + $15}' /proc/$xpid/stat)
  sleep 10
  b=$(awk '{print $14 + $15}' /proc/$pid/stat)
  [ -n "$xpid" ] && xb=$(awk '{print $14 + $15}' /proc/$xpid/stat)
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  local xs=""
  [ -n "$xpid" ] && xs=$(awk -v a="$xa" -v b="$xb" -v t="$tck" 'BEGIN {printf "; X server %.1f %%", (b - a) * 100 / (10 * t)}')
  awk -v a="$a" -v b="$b" -v t="$tck" -v l="$label" -v x="$xs" 'BEGIN {printf "%s idle CPU: %.1f %% of a core%s\n", l, (b - a) * 100 / (10 * t), x}'
}

startup bare "$bare" 1
startup ours "$game" --frames 1 --verbose --mute --data-dir "$data"
cpu bare "$bare"
cpu ours "$game" --scene SandboxStill --mute --data-dir "$data"
