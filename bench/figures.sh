#!/usr/bin/env bash
# Prints the performance figures of the play scene and the start-up, side by side with the raw Raylib-cs program.
# Usage: bench/figures.sh [draw|charts|memory|startup|rates|all] (default all). Builds Release first.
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
  # draws as many arrows as the game showed on average, and the stage and figures where and as large as the play
  # camera shows them (--as-shown; without it the layers are stretched over the whole window, twice the pixels).
  for live in 0 750 5500 7200; do
    line=$(x $bench play --window --live "$live" --seconds "$secs" 2>/dev/null | grep '^{')
    echo "$line"
    shown=$(echo "$line" | sed -E 's/.*"notesOnScreenMean":([0-9.]+).*/\1/' | cut -d. -f1)
    rawline=$(x $raw dense "$shown" "$secs" 79 --as-shown 2>/dev/null | grep '^{')
    echo "$rawline"
    python3 -c "import json,sys; g=json.loads(sys.argv[1]); r=json.loads(sys.argv[2]); print(f'arrows {r[\"arrows\"]}: game/raw {g[\"fps\"] / r[\"fps\"]:.2f}')" "$line" "$rawline"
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
if [ "$what" = rates ] || [ "$what" = all ]; then
  echo "# time-stretching the 4-minute song's two tracks against decoding them (budget: stretchMs <= 1.5 x decodeMs)"
  $bench stretch 2>/dev/null | grep '^{'
  echo "# managed bytes per frame of play at rates and with modifiers (the same as a normal play: nothing per frame)"
  d=$(mktemp -d)
  for opts in "--rate 1" "--rate 1.5 --mods mirror,random:7,hidden:30,sudden:20,speed:x1.5" "--rate 0.75 --mods nofail,speed:800"; do
    $game --data-dir "$d" --headless --play "Last Call" --mode 4 $opts --quit-after-song --stats "$d/s.json" >/dev/null 2>&1
    python3 -c "import json,sys; s=json.load(open(sys.argv[1])); print(json.dumps({'options': sys.argv[2], 'allocatedBytesPerFrame': s['allocatedBytesPerFrame']}))" "$d/s.json" "$opts"
  done
  rm -rf "$d"
fi
if [ "$what" = startup ] || [ "$what" = all ]; then
  # Process start to exit after the first Title frame, against the raw program's first frame (the same pictures
  # and a line of text). The three are run in turn, round after round, so that a busy machine weighs on each alike;
  # medians of the rounds. TUNELARK_STARTUP_TRACE=1 on a game run prints where its time goes.
  rounds="${STARTUP_ROUNDS:-11}"
  echo "# start to the first Title frame (process start to exit after that frame), $rounds rounds in turn, median seconds"
  d=$(mktemp -d)
  # The ready-to-run publish the README gives players (the runtime and the game compiled ahead into one image).
  r2r=$(mktemp -d)
  dotnet publish src/game -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$r2r" -v q -nologo >/dev/null
  x bash -c '
    t() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1; e=$(date +%s%N); echo $(( (e - s) / 1000 )); }
    med() { sort -n | awk "{a[NR]=\$1} END {printf \"%.3f\", a[int((NR+1)/2)] / 1e6}"; }
    raw=() build=() publish=()
    for i in $(seq "$1"); do
      raw+=("$(t $2 first-frame)")
      build+=("$(t $3 --data-dir "$5" --quit-after 0)")
      publish+=("$(t "$4/Tunelark" --data-dir "$5" --quit-after 0)")
    done
    r=$(printf "%s\n" "${raw[@]}" | med); b=$(printf "%s\n" "${build[@]}" | med); p=$(printf "%s\n" "${publish[@]}" | med)
    echo "raw first frame: $r"
    echo "game first Title frame, build: $b ($(echo "scale=2; $b / $r" | bc)x)"
    echo "game first Title frame, ready-to-run publish: $p ($(echo "scale=2; $p / $r" | bc)x)"
  ' _ "$rounds" "$raw" "$game" "$r2r" "$d"
  rm -rf "$r2r" "$d"
fi
