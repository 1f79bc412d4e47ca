#!/usr/bin/env bash
# The release build's figures beside today's, measured in one run:
#   - start to first frame (home screen in a 540 x 960 window under a virtual display, from --measure),
#   - the whole headless command for level 89 (the bot playing it, process start to exit),
#   - what a player downloads (today: a self-contained publish of the Release build, as a .tar.gz).
# "today" is the Release build run by the SDK (JIT + ReadyToRun); "release" is packaging/release.sh's
# tarball, unpacked. Median of RUNS runs (default 7).
#   bench/release-figures.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "building both..." >&2
dotnet build src/Quillomar -c Release -v q -nologo >/dev/null
today="dotnet $PWD/src/Quillomar/bin/Release/net10.0/quillomar.dll"
packaging/release.sh "$work/out" >/dev/null
mkdir -p "$work/release"
tar -xzf "$work"/out/quillomar-*-linux-x64.tar.gz -C "$work/release"
release=$(echo "$work"/release/quillomar-*-linux-x64/quillomar)

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

first_frame() { # the game command; prints the median first-frame seconds
  QUILLOMAR_BIN="$1" bench/window-measure.sh home "$runs" 30 | sed -nE 's/.*first frame ([0-9.]+) s.*/\1/p' | median
}

headless_89() { # the game command; prints the median wall seconds of the whole command
  local game=$1 i start end
  for i in $(seq 0 "$runs"); do
    local dir="$work/h89-$RANDOM$i"
    start=$(date +%s%N)
    $game --data-dir "$dir" --autoplay --headless --level 89 --levels 1 >/dev/null
    end=$(date +%s%N)
    # The first run warms the disk cache and is not counted.
    [ "$i" -gt 0 ] && awk -v a="$start" -v b="$end" 'BEGIN { printf "%.3f\n", (b - a) / 1e9 }'
  done | median
}

echo "measuring ($runs runs each)..." >&2
ff_today=$(first_frame "$today"); ff_release=$(first_frame "$release")
h_today=$(headless_89 "$today"); h_release=$(headless_89 "$release")

dotnet publish src/Quillomar/Quillomar.csproj -c Release -r linux-x64 --self-contained -p:PrecompileGame=false \
  -v q -nologo -o "$work/selfcontained/quillomar" >/dev/null
tar -C "$work/selfcontained" -czf "$work/today.tar.gz" quillomar
mb() { awk -v n="$(stat -c %s "$1")" 'BEGIN { printf "%.1f\n", n / 1048576 }'; }

printf '%-48s %12s %12s\n' "" "today" "release"
printf '%-48s %10s s %10s s\n' "start to first frame (home, window)" "$ff_today" "$ff_release"
printf '%-48s %10s s %10s s\n' "whole headless command, level 89" "$h_today" "$h_release"
printf '%-48s %9s MB %9s MB\n' "what a player downloads (.tar.gz)" "$(mb "$work/today.tar.gz")" "$(mb "$work"/out/quillomar-*-linux-x64.tar.gz)"
