#!/usr/bin/env bash
# Prints the performance figures of the play scene and the start-up, side by side with the raw Raylib-cs program.
# Usage: bench/figures.sh [draw|charts|memory|startup|all] (default all). Builds Release first.
# Window figures run under Xvfb (xvfb-run) when no display is set.
set -euo pipefail
cd "$(dirname "$0")/.."
what="${1:-all}"
secs="${SECONDS_PER_RUN:-8}"
dotnet build Tunelark.sln -c Release -v q -nologo >/dev/null
bench="dotnet bench/Tunelark.Bench/bin/Release/net10.0/Tunelark.Bench.dll"
raw="dotnet bench/Tunelark.RawDraw/bin/Release/net10.0/Tunelark.RawDraw.dll"
game="dotnet src/game/bin/Release/net10.0/Tunelark.dll"
x() { if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi; }

if [ "$what" = draw ] || [ "$what" = all ]; then
  echo "# dense play frame in a window, uncapped: game in autoplay against the raw program"
  # --live is the number of notes spawned at once; about 0.4 of them are inside the view. The raw program then
  # draws as many arrows as the game showed on average.
  for live in 0 750 5500; do
    line=$(x $bench play --window --live "$live" --seconds "$secs" 2>/dev/null | grep '^{')
    echo "$line"
    shown=$(echo "$line" | sed -E 's/.*"notesOnScreenMean":([0-9.]+).*/\1/' | cut -d. -f1)
    x $raw dense "$shown" "$secs" 2>/dev/null | grep '^{'
  done
fi
if [ "$what" = charts ] || [ "$what" = all ]; then
  echo "# headless frame mean at the same density (300 live notes), charts of 1k, 10k and 100k notes"
  for total in 1000 10000 100000; do $bench play --live 300 --notes "$total" --seconds 6 2>/dev/null | grep '^{'; done
fi
if [ "$what" = memory ] || [ "$what" = all ]; then
  echo "# peak RSS of the 4-minute song (Last Call) in autoplay, headless and in a window (fixed frame time, uncapped)"
  d=$(mktemp -d)
  /usr/bin/time -f '{"peakRssKB":%M,"mode":"headless","seconds":%e}' $game --data-dir "$d" --headless --play "Last Call" --mode 4 --quit-after-song 2>&1 >/dev/null | tail -1
  x /usr/bin/time -f '{"peakRssKB":%M,"mode":"window","seconds":%e}' $game --data-dir "$d" --play "Last Call" --mode 4 --quit-after-song --fixed-dt 0.05 --fps 0 2>&1 >/dev/null | tail -1
  rm -rf "$d"
fi
if [ "$what" = startup ] || [ "$what" = all ]; then
  echo "# start to the first Title frame (process start to exit after that frame), 5 runs each, median seconds"
  d=$(mktemp -d)
  med() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
  t() { local s e; s=$(date +%s.%N); "$@" >/dev/null 2>&1; e=$(date +%s.%N); echo "$e - $s" | bc; }
  x bash -c "$(declare -f t); for i in 1 2 3 4 5; do t $raw first-frame; done" | med | sed 's/^/raw first frame: /'
  x bash -c "$(declare -f t); for i in 1 2 3 4 5; do t $game --data-dir $d --quit-after 0; done" | med | sed 's/^/game first Title frame: /'
  # The ready-to-run publish the README offers players (its code compiled ahead).
  r2r=$(mktemp -d)
  dotnet publish src/game -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$r2r" -v q -nologo >/dev/null
  x bash -c "$(declare -f t); for i in 1 2 3 4 5; do t $r2r/Tunelark --data-dir $d --quit-after 0; done" | med | sed 's/^/game first Title frame, ready-to-run publish: /'
  rm -rf "$r2r"
  rm -rf "$d"
fi
