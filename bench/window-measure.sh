#!/usr/bin/env bash
# CPU per drawn frame, frame rate and peak memory of a windowed run under a virtual display.
#   bench/window-measure.sh home|LEVEL [RUNS] [FRAMES]
# "home" measures the home screen at rest; a level number measures the bot playing that level.
# Extra settings come from the environment: UNCAPPED=1 draws as fast as it can (default: the
# game's own 30 frames a second), LP_NUM_THREADS=N limits Mesa's software renderer to N threads,
# QUILLOMAR_ARGS adds arguments to the game's command line. QUILLOMAR_BIN measures that program in
# place of the Release build (the release's native program, say). QUILLOMAR_DATA=DIR starts each run
# from a copy of that data directory (a save where the level has a best, so that it races its ghost).
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:?home or a level number}
runs=${2:-3}
frames=${3:-300}
if [ -n "${QUILLOMAR_BIN:-}" ]; then
  game=$QUILLOMAR_BIN
else
  dotnet build src/Quillomar -c Release -v q -nologo >/dev/null
  game="dotnet src/Quillomar/bin/Release/net10.0/quillomar.dll"
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
extra=()
[ "${UNCAPPED:-0}" = 1 ] && extra+=(--uncapped)
# shellcheck disable=SC2206
[ -n "${QUILLOMAR_ARGS:-}" ] && extra+=($QUILLOMAR_ARGS)
for run in $(seq 1 "$runs"); do
  dir="$work/$run"
  if [ -n "${QUILLOMAR_DATA:-}" ]; then
    [ -f "$QUILLOMAR_DATA/save.db" ] || { echo "window-measure: $QUILLOMAR_DATA holds no save.db" >&2; exit 2; }
    mkdir -p "$dir" && cp -r "$QUILLOMAR_DATA"/. "$dir"/ && rm -f "$dir/quillomar.lock"
  fi
  $game --data-dir "$dir" store set Consent int 1 >/dev/null
  $game --data-dir "$dir" store set lastDay int "$(date +%-d)" >/dev/null
  if [ "$what" = home ]; then
    $game --data-dir "$dir" store set currentLevel int 12 >/dev/null
    args=(--measure "$frames")
  else
    # The bot is in the level and rolling by frame 300.
    args=(--autoplay --level "$what" --levels 1 --measure "$frames" --warmup 300)
  fi
  xvfb-run -a -s "-screen 0 1280x1024x24" $game --data-dir "$dir" "${args[@]}" "${extra[@]}" | grep '^measured' || echo "run $run: no measure (the run ended early)"
done
