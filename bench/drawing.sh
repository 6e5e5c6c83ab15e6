#!/usr/bin/env bash
# The drawing side's frame figures: frame statistics (--stats) and the renderer's own split (describing the frame,
# submitting it to raylib) for the showcase, the level-selection load, a full instanced batch drawn both ways, a cloud
# field of ten batches drawn both ways, and the scenes that carry clouds or the pond.
# Run under a display: xvfb-run -a -s "-screen 0 1920x1200x24" bash bench/drawing.sh [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-3600}
dotnet build -c Release src/Desktop >/dev/null
game=src/Desktop/bin/Release/net10.0/Breadwinner
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

run() { # label, scene, instancing, further options (a script in place of the frame count)
  local label=$1 scene=$2 data="$work/$1" instancing=$3
  shift 3
  mkdir -p "$data"
  echo "{ \"instancing\": $instancing }" > "$data/window.json"
  "$game" --scene "$scene" --frames "$frames" "$@" --mute --verbose --data-dir "$data" --stats "$data/stats.json" 2>&1 \
    | grep -E "frames drawn|gen0 collections" | sed "s/^/$label: /"
  echo "$label: $(cat "$data/stats.json")"
}

run showcase Sandbox true
run levels SandboxMenu true
run crowd-instanced SandboxCrowd true
run crowd-one-call-each SandboxCrowd false
run sky-instanced SandboxSky true
run sky-one-call-each SandboxSky false
run menu-clouds MainMenu true
run level5-clouds level5 true --script tests/scripts/level5_fall.txt
run pond SandboxPond true
