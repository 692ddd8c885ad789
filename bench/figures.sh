#!/usr/bin/env bash
# Prints the performance figures of the play scene and the start-up, side by side with the raw Raylib-cs program.
# Usage: bench/figures.sh [draw|charts|memory|endofsong|startup|rates|pacing|latency|all] (default all). Builds Release first.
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
  rounds="${DRAW_ROUNDS:-3}"
  echo "# dense play frame in a window, uncapped: game in autoplay against the raw program drawing the same content; $rounds rounds in turn, medians"
  # --live is the number of notes spawned at once; about 0.4 of them are inside the view, and one run of eight
  # notes in eight is a hold. The raw program then draws as many arrows, hold pieces and hold ends as the game
  # showed on average, and everything else the play frame shows where and as large as the game draws it
  # (--as-shown: stage, figures, receptors, ratings, combo counts, health bar and icons, six score lines). The
  # software renderer shares the machine's cores, so the two are run in turn, round after round.
  for live in 0 750 5500 7200; do
    lines=() rawlines=()
    for _ in $(seq "$rounds"); do
      line=$(x $bench play --window --live "$live" --seconds "$secs" 2>/dev/null | grep '^{')
      read -r shown pieces ends < <(python3 -c "import json,sys; g=json.loads(sys.argv[1]); print(*(round(g[k]) for k in ('notesOnScreenMean','holdPiecesOnScreenMean','holdEndsOnScreenMean')))" "$line")
      rawline=$(x $raw dense "$shown" "$secs" --as-shown --holds "$pieces" "$ends" 2>/dev/null | grep '^{')
      echo "$line"; echo "$rawline"
      lines+=("$line"); rawlines+=("$rawline")
    done
    python3 - "$rounds" "${lines[@]}" "${rawlines[@]}" <<'PY'
import json, statistics, sys
n = int(sys.argv[1])
game = [json.loads(a) for a in sys.argv[2:2 + n]]
raw = [json.loads(a) for a in sys.argv[2 + n:2 + 2 * n]]
g = statistics.median(x["fps"] for x in game)
r = statistics.median(x["fps"] for x in raw)
k = raw[len(raw) // 2]
print(f'arrows ~{k["arrows"]}, hold pieces ~{k["holdPieces"]}, ends ~{k["holdEnds"]}: game {g:.0f} fps, raw {r:.0f} fps, game/raw {g / r:.2f}x (goal >= 0.90x)')
PY
  done
fi
if [ "$what" = charts ] || [ "$what" = all ]; then
  echo "# headless frame mean at the same density (300 live notes), charts of 1k, 10k and 100k notes"
  # 4 s of play measured from 3.5 s: the 1k-note chart (150 notes a second from 2.5 s) still fills the view at the end.
  chartlines=()
  for total in 1000 10000 100000; do
    line=$($bench play --live 300 --notes "$total" --seconds 4 2>/dev/null | grep '^{')
    echo "$line"; chartlines+=("$line")
  done
  python3 - "${chartlines[@]}" <<'PY'
import json, sys
one, ten, hundred = (json.loads(a)["frameMsMean"] for a in sys.argv[1:4])
print(f"frame mean 1k {one:.3f} ms, 10k {ten:.3f} ms ({ten / one:.2f}x), 100k {hundred:.3f} ms ({hundred / one:.2f}x the 1k chart's; goal <= 1.2x)")
PY
fi
if [ "$what" = memory ] || [ "$what" = all ]; then
  echo "# peak RSS of the 4-minute song (Last Call) in autoplay, headless and in a window (fixed frame time, uncapped), in MB (10^6 bytes)"
  d=$(mktemp -d)
  # /usr/bin/time reports KiB; the budgets are written in MB.
  mb() { python3 -c "import sys; kb=int(sys.argv[1]); mb=kb*1024/1e6; b=float(sys.argv[3]); print(f'peak RSS {sys.argv[2]}: {mb:.1f} MB ({kb} KiB), {mb / b:.2f}x the budget of {b:.0f} MB')" "$@"; }
  /usr/bin/time -o "$d/rss" -f '%M' $game --data-dir "$d" --headless --play "Last Call" --mode 4 --quit-after-song >/dev/null 2>&1
  mb "$(tail -1 "$d/rss")" headless 150
  x /usr/bin/time -o "$d/rss" -f '%M' $game --data-dir "$d" --play "Last Call" --mode 4 --quit-after-song --fixed-dt 0.05 --fps 0 >/dev/null 2>&1
  mb "$(tail -1 "$d/rss")" window 200
  rm -rf "$d"
fi
if [ "$what" = endofsong ] || [ "$what" = all ]; then
  echo "# peak RSS of a 10-minute song of 100,000 hits in autoplay, headless: play alone, then to its end with --stats"
  d=$(mktemp -d)
  python3 bench/long-song.py "$d"
  /usr/bin/time -f '{"peakRssKB":%M,"run":"play until 590 s"}' $game --data-dir "$d" --headless --play "Long/Song" --difficulty hard --mode 4 --quit-after 590 2>&1 >/dev/null | tail -1
  /usr/bin/time -f '{"peakRssKB":%M,"run":"to the end, with --stats"}' $game --data-dir "$d" --headless --play "Long/Song" --difficulty hard --mode 4 --quit-after-song --stats "$d/stats.json" 2>&1 >/dev/null | tail -1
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
  # and a line of text). Each side is timed in both of its forms: the plain build (what `dotnet run` starts) and
  # the publish the README gives players (self-contained, the runtime and the program compiled ahead into one
  # ready-to-run image); each form of the game is compared with the same form of the raw program. The four are run
  # in turn, round after round, so that a busy machine weighs on each alike; medians of the rounds.
  # TUNELARK_STARTUP_TRACE=1 on a game run prints where its time goes.
  rounds="${STARTUP_ROUNDS:-11}"
  echo "# start to the first Title frame (process start to exit after that frame), $rounds rounds in turn, median seconds"
  d=$(mktemp -d)
  publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$2" -v q -nologo >/dev/null; }
  publish src/game "$d/game"
  publish bench/Tunelark.RawDraw "$d/raw"
  x bash -c '
    t() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1; e=$(date +%s%N); echo $(( (e - s) / 1000 )); }
    med() { sort -n | awk "{a[NR]=\$1} END {printf \"%.3f\", a[int((NR+1)/2)] / 1e6}"; }
    rb=() rp=() gb=() gp=()
    for i in $(seq "$1"); do
      rb+=("$(t $2 first-frame)")
      gb+=("$(t $3 --data-dir "$4/data" --quit-after 0)")
      rp+=("$(t "$4/raw/Tunelark.RawDraw" first-frame)")
      gp+=("$(t "$4/game/Tunelark" --data-dir "$4/data" --quit-after 0)")
    done
    ratio() { awk -v a="$1" -v b="$2" "BEGIN { printf \"%.2f\", a / b }"; }
    m() { printf "%s\n" "$@" | med; }
    RB=$(m "${rb[@]}"); GB=$(m "${gb[@]}"); RP=$(m "${rp[@]}"); GP=$(m "${gp[@]}")
    echo "plain build: game $GB s, raw $RB s, game/raw $(ratio "$GB" "$RB")x (goal <= 1.5x)"
    echo "ready-to-run publish: game $GP s, raw $RP s, game/raw $(ratio "$GP" "$RP")x (goal <= 1.3x)"
  ' _ "$rounds" "$raw" "$game" "$d"
  rm -rf "$d"
fi
if [ "$what" = pacing ] || [ "$what" = all ]; then
  # Frame times at 60 frames per second with vsync asked for: the game's frames of "Last Call" in autoplay (from the
  # first second of play; the stats file's countedFrameMs) against the raw program drawing a light play frame at the
  # same pace. Under Xvfb there is no display to wait for: both are paced by raylib's own timer.
  secs_pace="${PACING_SECONDS:-60}"
  echo "# frame pacing at 60 fps with vsync, $secs_pace s: median and 99th percentile frame time, and their ratio (goal <= 1.25x)"
  d=$(mktemp -d)
  x $game --data-dir "$d/data" --play "Last Call" --mode 4 --fps 60 --vsync --quit-after "$secs_pace" --stats "$d/pace.json" >/dev/null 2>&1
  rawline=$(x $raw dense 20 "$secs_pace" --as-shown --holds 4 2 --fps 60 2>/dev/null | grep '^{')
  python3 - "$d/pace.json" "$rawline" <<'PY'
import json, sys
g = json.load(open(sys.argv[1]))["countedFrameMs"]
r = json.loads(sys.argv[2])
print(f'game, Last Call: {g["frames"]} frames, median {g["p50"]:.2f} ms, p99 {g["p99"]:.2f} ms, longest {g["max"]:.1f} ms, p99/median {g["p99"] / g["p50"]:.2f}x')
print(f'raw program: {r["frames"]} frames, median {r["frameMsP50"]:.2f} ms, p99 {r["frameMsP99"]:.2f} ms, longest {r["frameMsMax"]:.1f} ms, p99/median {r["frameMsP99"] / r["frameMsP50"]:.2f}x')
PY
  rm -rf "$d"
fi
if [ "$what" = latency ] || [ "$what" = all ]; then
  # Real key presses through the X server (XTest) to the game's poll, judgement and the frame that shows them,
  # at 60 fps with vsync asked for; bench/latency.py says how.
  echo "# input latency at 60 fps: key event to poll, judgement, frame drawn and frame ended (ms), and the audio path's buffering"
  x python3 bench/latency.py src/game/bin/Release/net10.0/Tunelark.dll --presses "${LATENCY_PRESSES:-60}"
fi
