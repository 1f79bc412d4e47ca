#!/usr/bin/env bash
# The sound's figures, measured with ffmpeg on --audio-out recordings of the Release build:
#   bench/sound-measure.sh [DIR]        (keeps the recordings in DIR; default: a folder thrown away)
# Recorded: home for 3 minutes ("home-3min": the tests keep a shorter "home" of their own); the
# bot playing levels 0, 30, 48, 54, 80 and 89 from home to its end; and, by the sound tests
# (QUILLOMAR_KEEP_SOUND), a time-out, a death, a beam two cells from the ball (the hum alone and the
# tune alone), a pistol four cells off over the tune (and the tune alone), the same against each
# stage's piece at its loudest four seconds, and a beam one and two cells to the left and to the
# right of the ball.
# Prints two Markdown tables: each recording's integrated loudness, true peak and longest exact
# repeat; then the hazards against the music and the left/right balance.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ $# -ge 1 ]; then out=$1; mkdir -p "$out"; else out=$(mktemp -d); trap 'rm -rf "$out"' EXIT; fi
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"; [ $# -ge 1 ] || rm -rf "$out"' EXIT

dotnet build src/Quillomar -c Release -v q -nologo >/dev/null
dotnet build bench/Quillomar.Benchmarks -c Release -v q -nologo >/dev/null
game="dotnet src/Quillomar/bin/Release/net10.0/quillomar.dll"
repeat="dotnet bench/Quillomar.Benchmarks/bin/Release/net10.0/Quillomar.Benchmarks.dll sound-repeat"

fresh() { local d; d=$(mktemp -d -p "$work"); $game --data-dir "$d" store set Consent int 1 >/dev/null; echo "$d"; }

echo "recording home (3 min) and the levels..." >&2
timeout 900 $game --data-dir "$(fresh)" --headless --frames 5400 --audio-out "$out/home-3min.wav" >/dev/null
for level in 0 30 48 54 80 89; do
  timeout 900 $game --data-dir "$(fresh)" --autoplay --headless --level "$level" --levels 1 --audio-out "$out/level-$level.wav" >/dev/null \
    || echo "level $level: the bot did not win (recorded anyway)" >&2
done
echo "recording the moments and the hazards through the sound tests..." >&2
QUILLOMAR_KEEP_SOUND="$out" dotnet test tests/Quillomar.Tests -c Release -v q -nologo \
  --filter "FullyQualifiedName~LevelSoundTests.The_game_never_goes_above|FullyQualifiedName~Ball.LaserHumMixTests|FullyQualifiedName~Ball.PistolSoundTests" >/dev/null

# Integrated loudness (LUFS) and true peak (dBTP) of a stretch: FILE [FROM TO]
loudness() {
  local trim=""
  [ $# -ge 3 ] && trim="atrim=$2:$3,asetpts=N/SR/TB,"
  ffmpeg -hide_banner -nostats -i "$1" -af "${trim}ebur128=peak=true" -f null - 2>&1 \
    | awk '/Integrated loudness:/ {s=1} s && /I:/ {i=$2} /True peak:/ {t=1} t && /Peak:/ {p=$2} END {print i, p}'
}
# Power (dB) of the 2-5 kHz band in 20 ms windows of a stretch, as "max mean": FILE FROM TO
band() {
  ffmpeg -hide_banner -nostats -i "$1" -af "atrim=$2:$3,asetpts=N/SR/TB,highpass=f=2000,highpass=f=2000,lowpass=f=5000,lowpass=f=5000,asetnsamples=n=882,astats=metadata=1:reset=1,ametadata=print:key=lavfi.astats.Overall.RMS_level:file=-" -f null - 2>/dev/null \
    | awk -F= '/RMS_level/ && $2 != "-inf" {v=$2+0; if (n==0 || v>m) m=v; sum+=10^(v/10); n++} END {printf "%.1f %.1f\n", m, 10*log(sum/n)/log(10)}'
}
# RMS level (dBFS) of each side over a stretch, as "left right": FILE FROM TO
sides() {
  ffmpeg -hide_banner -nostats -i "$1" -af "atrim=$2:$3,astats=measure_overall=none:measure_perchannel=RMS_level" -f null - 2>&1 \
    | awk '/RMS level dB:/ {v[n++]=$NF} END {printf "%.1f %.1f\n", v[0], v[1]}'
}

echo "| recording | length | integrated loudness | true peak | longest exact repeat |"
echo "| --- | --- | --- | --- | --- |"
for name in home-3min level-0 level-30 level-48 level-54 level-80 level-89 time-out death; do
  f="$out/$name.wav"
  [ -f "$f" ] || { echo "| $name | not recorded | | | |"; continue; }
  len=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$f")
  read -r i p < <(loudness "$f")
  rep=$($repeat "$f" | sed 's/^longest exact repeat //')
  printf "| %s | %.0f s | %s LUFS | %s dBTP | %s |\n" "$name" "$len" "$i" "$p" "$rep"
done

echo
echo "| hazard | measured | figure |"
echo "| --- | --- | --- |"
read -r hum _ < <(loudness "$out/hum-two-cells.wav" 6.5 10.6)
read -r tune _ < <(loudness "$out/tune-two-cells.wav" 6.5 10.6)
echo "| hum, two cells from a beam | hum alone $hum LUFS, tune alone (stepped aside) $tune LUFS | $(awk -v a="$hum" -v b="$tune" 'BEGIN {printf "%+.1f LU", a-b}') |"
read -r shot _ < <(band "$out/pistol-four-cells.wav" 0.9 1.3)
read -r _ tuneband < <(band "$out/tune-pistol.wav" 0.5 2.0)
echo "| pistol shot four cells off, 2-5 kHz | loudest 20 ms $shot dB, the tune's mean $tuneband dB | $(awk -v a="$shot" -v b="$tuneband" 'BEGIN {printf "%+.1f dB", a-b}') |"
# Against each stage's piece at its loudest four seconds (found by the tests), the tune stepped aside
# for the beam from the recording's second on, and the pistol's shot over it.
for stage in meadow desert ice forest volcano ocean candy night temple; do
  f="$out/tune-two-cells-$stage.wav"
  [ -f "$f" ] || continue
  read -r loud _ < <(loudness "$f" 1.0 5.0)
  read -r humloud _ < <(loudness "$out/hum-two-cells.wav" 1.0 5.0)
  read -r shot _ < <(band "$out/pistol-four-cells-$stage.wav" 0.9 1.3)
  read -r _ tuneband < <(band "$out/tune-pistol-$stage.wav" 0.5 2.0)
  echo "| $stage at its loudest: the hum two cells off / a shot four cells off | hum $humloud against $loud LUFS; shot $shot against $tuneband dB | $(awk -v a="$humloud" -v b="$loud" 'BEGIN {printf "%+.1f LU", a-b}') / $(awk -v a="$shot" -v b="$tuneband" 'BEGIN {printf "%+.1f dB", a-b}') |"
done
for side in left right; do
  for cells in 1 2; do
    f="$out/laser-$side-$((2 * cells)).wav"
    [ -f "$f" ] || continue
    read -r l r < <(sides "$f" 1.0 2.0)
    echo "| beam $cells cell(s) to the $side | left $l dBFS, right $r dBFS | $(awk -v a="$l" -v b="$r" 'BEGIN {printf "left %+.1f dB", a-b}') |"
  done
done
