#!/usr/bin/env bash
# How the maze reads on the first level of each stage, in a 540 × 960 window under a virtual display:
#   bench/maze-read.sh [LEVEL ...]      (default: 0 10 20 ... 80)
# One table row a level: the median relative luminance of the floor, wall-top and camera-facing
# wall-side pixels as drawn, their contrast ratios and hues, and the least share of a corridor's floor
# within four cells of the ball that the camera sees, wherever the ball rests.
set -euo pipefail
cd "$(dirname "$0")/.."
levels=("$@")
[ ${#levels[@]} -eq 0 ] && levels=(0 10 20 30 40 50 60 70 80)
dotnet build src/Quillomar -c Release -v q -nologo >/dev/null
game="dotnet src/Quillomar/bin/Release/net10.0/quillomar.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "| Stage | Floor | Top | Side | Floor : top | Top : side | Floor : side | Floor hue | Top hue | Hue gap | Least floor seen |"
echo "|---|---|---|---|---|---|---|---|---|---|---|"
for level in "${levels[@]}"; do
  dir="$work/$level"
  $game --data-dir "$dir" store set Consent int 1 >/dev/null
  xvfb-run -a -s "-screen 0 1280x1024x24" $game --data-dir "$dir" --autoplay --level "$level" --levels 1 --read-maze | grep '^|' || echo "level $level: not read"
done
