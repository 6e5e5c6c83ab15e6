#!/usr/bin/env bash
# The performance table: regenerates bench/TABLE.md from measurements of the game as it ships (published, compiled
# ahead of time) against references taken in the same run: a bare raylib window, a naive loop that draws 60 frames a
# second, and the 16.7 ms of a frame at 60 Hz. Needs a display and jq:
#   xvfb-run -a -s "-screen 0 1920x1200x24" bash bench/table.sh
# RUNS (default 5) fresh processes per figure; GAME=path/to/Breadwinner measures another build of the game.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-5}
out=${OUT:-bench/TABLE.md}
dotnet build -c Release bench/BareWindow >/dev/null
bare=bench/BareWindow/bin/Release/net10.0/BareWindow
if [ -z "${GAME:-}" ]; then
  dotnet publish src/Desktop -c Release -p:PublishProfile=Shipped -o bench/results/game >/dev/null
  game=bench/results/game/Breadwinner
else
  game=$GAME
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
frame_ms=16.667

median() { sort -g | awk '{a[NR]=$1} END {if (NR == 0) print "nan"; else print a[int((NR+1)/2)]}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b == 0) print "-"; else printf "%.2f", a / b}'; }
fmt() { awk -v a="$1" 'BEGIN {printf "%.1f", a}'; }

# The scenes of the game (the showcases and the account sample are no part of a player's road).
scenes=()
for f in assets/scenes/*.json; do
  n=$(basename "$f" .json)
  case $n in Sandbox*|Account) continue ;; esac
  scenes+=("$n")
done
scenes=($(printf '%s\n' "${scenes[@]}" | sort -V))

# A player's machine has seen the game before: unmeasured runs visit every scene and play every level's solution (so
# the pictures of its animations are drawn too), and every measured run starts from a copy of the art and font caches
# they left (and from fresh saves).
warmdd="$work/warm"
{ echo "# scene Start"; echo "frames 30"; for s in "${scenes[@]}" SandboxStill; do echo "load $s"; echo "frames 30"; done; } > "$work/warm.txt"
"$game" --script "$work/warm.txt" --mute --data-dir "$warmdd" >/dev/null 2>&1 || true
for f in tests/scripts/level*_win.txt; do "$game" --script "$f" --mute --data-dir "$warmdd" >/dev/null 2>&1 || true; done
"$game" --script "$work/warm.txt" --mute --data-dir "$warmdd" >/dev/null 2>&1 || true
fresh_dd() { # a fresh data folder holding the warm caches
  mkdir -p "$1"
  [ -d "$warmdd/cache" ] && cp -r "$warmdd/cache" "$1/"
  echo "$1"
}

# ---- loads and frames: each run a fresh process that starts as a player's does (Start, then the daily bonus),
# then visits the scene twice, each visit followed by frames that nothing touches.
visits() { # scene run -> writes the stats file
  local s=$1 r=$2 d="$work/load-$1-$2"
  mkdir -p "$d"
  printf '# scene Start\nframes 30\nload %s\nframes 120\nload %s\nframes 120\n' "$s" "$s" > "$d/s.txt"
  "$game" --script "$d/s.txt" --mute --data-dir "$(fresh_dd "$d/dd")" --stats "$d/stats.json" >/dev/null 2>&1 || true
}
declare -A cold coldjit warm p50 p99 alloc
for s in "${scenes[@]}"; do
  c=() cj=() w=() a=() b=() al=()
  for r in $(seq "$runs"); do
    visits "$s" "$r"
    f="$work/load-$s-$r/stats.json"
    [ -f "$f" ] || continue
    # The first visit of the scene in this process, and the one after it.
    c+=("$(jq --arg s "$s" '[.scenes[] | select(.name == $s)][0].loadMs' "$f")")
    cj+=("$(jq --arg s "$s" '[.scenes[] | select(.name == $s)][0].jitMethods // 0' "$f")")
    w+=("$(jq --arg s "$s" '[.scenes[] | select(.name == $s)][1].loadMs' "$f")")
    a+=("$(jq --arg s "$s" '[.scenes[] | select(.name == $s)][1].frameMs.p50' "$f")")
    b+=("$(jq --arg s "$s" '[.scenes[] | select(.name == $s)][1].frameMs.p99' "$f")")
    al+=("$(jq --arg s "$s" '[.scenes[] | select(.name == $s)][1].allocBytesPerFrame.p50' "$f")")
  done
  cold[$s]=$(printf '%s\n' "${c[@]}" | median)
  coldjit[$s]=$(printf '%s\n' "${cj[@]}" | median)
  warm[$s]=$(printf '%s\n' "${w[@]}" | median)
  p50[$s]=$(printf '%s\n' "${a[@]}" | median)
  p99[$s]=$(printf '%s\n' "${b[@]}" | median)
  alloc[$s]=$(printf '%s\n' "${al[@]}" | median)
done

# The level selection's pages sliding: the arrow key turns a page, 20 times, each slide given its 0.3 s.
slide=() slidecpu=() slideown=()
for r in $(seq "$runs"); do
  d="$work/slide-$r"
  mkdir -p "$d"
  { echo "# scene LevelMenu"; echo "frames 90"; for i in $(seq 20); do echo "key Right"; echo "frames 20"; done; } > "$d/s.txt"
  "$game" --script "$d/s.txt" --mute --data-dir "$(fresh_dd "$d/dd")" --stats "$d/stats.json" >/dev/null 2>&1 || true
  [ -f "$d/stats.json" ] && slide+=("$(jq '(.scenes[0].settledFrameMs // .scenes[0].frameMs).p99' "$d/stats.json")")
  [ -f "$d/stats.json" ] && slidecpu+=("$(jq '(.scenes[0].settledCpuMs // .scenes[0].settledFrameMs).p99' "$d/stats.json")")
  [ -f "$d/stats.json" ] && slideown+=("$(jq '(.scenes[0].settledOwnMs // .scenes[0].settledFrameMs).p99' "$d/stats.json")")
done
slide_p99=$(printf '%s\n' "${slide[@]}" | median)
slide_cpu_p99=$(printf '%s\n' "${slidecpu[@]}" | median)
slide_own_p99=$(printf '%s\n' "${slideown[@]}" | median)

# ---- gen0 collections in a minute of steady play (the headless host, 3600 frames after the load).
declare -A gen0
for s in "${scenes[@]}"; do
  d="$work/gen0-$s"
  mkdir -p "$d"
  "$game" --headless --scene "$s" --frames 3601 --data-dir "$d/dd" --stats "$d/stats.json" >/dev/null 2>&1 || true
  gen0[$s]=$(jq '[.scenes[] | .gen0] | add' "$d/stats.json" 2>/dev/null || echo nan)
done

# ---- start to the first drawn frame, from just before exec to the epoch time each program logs at that frame.
startup() { # command...
  local t0 line
  t0=$(date +%s%3N)
  line=$("$@" 2>&1 | grep -m1 -E "first frame [0-9]+ ms after" || true)
  echo $(( $(sed -E 's/.*epoch ms ([0-9]+).*/\1/' <<<"$line") - t0 ))
}
sd=$(fresh_dd "$work/start")
# A whole first run leaves the window settings a player's start reads (the timed runs stop reading at the first frame,
# and a game whose output is no longer read ends before it writes them).
startup "$bare" 1 >/dev/null; "$game" --frames 1 --mute --data-dir "$sd" >/dev/null 2>&1 || true
[ -f "$sd/window.json" ] || echo "table.sh: the first run left no window settings in $sd" >&2
sb=() sg=()
for r in $(seq "$runs"); do
  sb+=("$(startup "$bare" 1)")
  sg+=("$(startup "$game" --frames 1 --verbose --mute --data-dir "$sd")")
done
start_bare=$(printf '%s\n' "${sb[@]}" | median)
start_game=$(printf '%s\n' "${sg[@]}" | median)

# ---- CPU while nothing moves: 10 s after 3 s of settling, from /proc (the X server's share said apart).
cpu() { # command...
  "$@" >/dev/null 2>&1 &
  local pid=$! tck a b
  tck=$(getconf CLK_TCK)
  sleep 3
  a=$(awk '{print $14 + $15}' /proc/$pid/stat)
  sleep 10
  b=$(awk '{print $14 + $15}' /proc/$pid/stat)
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  awk -v a="$a" -v b="$b" -v t="$tck" 'BEGIN {printf "%.1f", (b - a) * 100 / (10 * t)}'
}
cpu_bare=$(cpu "$bare")
cpu_still=$(cpu "$game" --scene SandboxStill --mute --data-dir "$(fresh_dd "$work/cpu1")")
cpu_menu=$(cpu "$game" --scene MainMenu --mute --data-dir "$(fresh_dd "$work/cpu2")")
cpu_levels=$(cpu "$game" --scene LevelMenu --mute --data-dir "$(fresh_dd "$work/cpu3")")

# ---- peak memory (largest resident set): the bare window for 240 frames; the game from its start through the menus
# and the level selection into level 1.
mem() { /usr/bin/time -f %M "$@" 2>&1 >/dev/null | tail -1; }
printf '# scene Start\nframes 30\nload MainMenu\nframes 30\nload LevelMenu\nframes 60\nload level1\nframes 60\n' > "$work/mem.txt"
mb=() mg=()
for r in $(seq "$runs"); do
  mb+=("$(mem "$bare" 240)")
  mg+=("$(mem "$game" --script "$work/mem.txt" --mute --data-dir "$(fresh_dd "$work/mem-$r")")")
done
mem_bare=$(( $(printf '%s\n' "${mb[@]}" | median) / 1024 ))
mem_game=$(( $(printf '%s\n' "${mg[@]}" | median) / 1024 ))

# ---- the table
{
  echo "# Performance table"
  echo
  echo "Made by \`bench/table.sh\` on $(date -u +%Y-%m-%d), commit $(git rev-parse --short HEAD), $(nproc) cores, under Xvfb;"
  echo "medians of $runs fresh processes of the game as published (\`$(basename "$game")\`), each with fresh saves and the art"
  echo "and font caches a run through every scene left. Each figure stands beside its reference, measured in the same run,"
  echo "and their ratio."
  echo
  echo "| figure | ours | reference | ratio |"
  echo "|---|---:|---:|---:|"
  echo "| start to the first drawn frame, ms | $start_game | $start_bare (bare raylib window) | $(ratio "$start_game" "$start_bare") |"
  echo "| idle CPU, % of a core: still showcase | $cpu_still | $cpu_bare (bare window, 60 frames a second) | $(ratio "$cpu_still" "$cpu_bare") |"
  echo "| idle CPU, % of a core: main menu | $cpu_menu | $cpu_bare | $(ratio "$cpu_menu" "$cpu_bare") |"
  echo "| idle CPU, % of a core: level selection | $cpu_levels | $cpu_bare | $(ratio "$cpu_levels" "$cpu_bare") |"
  echo "| peak memory, MB | $mem_game | $mem_bare (bare window) | $(ratio "$mem_game" "$mem_bare") (+$((mem_game - mem_bare)) MB) |"
  echo "| level selection sliding, update + draw p99, ms | $(fmt "$slide_p99") | $frame_ms (a frame) | $(ratio "$slide_p99" "$frame_ms") |"
  echo "| the same, CPU of the game's thread p99, ms | $(fmt "$slide_cpu_p99") | $frame_ms (a frame) | $(ratio "$slide_cpu_p99" "$frame_ms") |"
  echo "| the same, our update and describing without the driver's calls, p99, ms | $(fmt "$slide_own_p99") | $frame_ms (a frame) | $(ratio "$slide_own_p99" "$frame_ms") |"
  echo
  echo "Sliding: the settled frames of a visit of the level selection with 20 page turns, that is from a second after its"
  echo "load on and without the frames that still built pages or made textures for it; the driver's calls are the software"
  echo "GL driver's vertex work, done on the game's thread."
  echo
  echo "Per scene: loads from the request to the end of the scene's first frame (its Awake and Start calls included), the"
  echo "first visit in a fresh process (cold) and the next (warm); frame times (update + draw) of the 120 frames after the"
  echo "warm load; ratios against a frame of 16.7 ms; methods the cold load compiled at run time (any thread). Gen0"
  echo "collections in a minute of game time (headless host, 3600 frames); bytes allocated per frame (median) in the window."
  echo
  echo "| scene | cold load ms | ratio | cold: methods compiled | warm load ms | ratio | frame p50 ms | frame p99 ms | ratio p99 | gen0 a minute | bytes a frame |"
  echo "|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|"
  for s in "${scenes[@]}"; do
    echo "| $s | $(fmt "${cold[$s]}") | $(ratio "${cold[$s]}" $frame_ms) | ${coldjit[$s]} | $(fmt "${warm[$s]}") | $(ratio "${warm[$s]}" $frame_ms) | $(awk -v a="${p50[$s]}" 'BEGIN {printf "%.2f", a}') | $(awk -v a="${p99[$s]}" 'BEGIN {printf "%.2f", a}') | $(ratio "${p99[$s]}" $frame_ms) | ${gen0[$s]} | ${alloc[$s]} |"
  done
} > "$out"
cat "$out"
