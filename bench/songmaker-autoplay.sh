#!/usr/bin/env bash
# Makes a song of each built-in instrumental and each synthetic track (written by the songmaker figures) and
# plays every difficulty in autoplay headless; prints the judgements of both sides.
# Usage: bench/songmaker-autoplay.sh [SYNTH_DIR] (default /tmp/tunelark-synth). Builds Release first.
set -euo pipefail
cd "$(dirname "$0")/.."
synth="${1:-/tmp/tunelark-synth}"
dotnet build Tunelark.sln -c Release -v q -nologo >/dev/null
dotnet bench/Tunelark.Bench/bin/Release/net10.0/Tunelark.Bench.dll songmaker --write "$synth" >/dev/null
game="dotnet src/game/bin/Release/net10.0/Tunelark.dll"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for f in src/game/assets/songs/*/Inst.ogg "$synth"/*.wav; do
  name=$(basename "$(dirname "$f")")
  [ "$name" = "$(basename "$synth")" ] && name=$(basename "$f" .wav)
  song=$($game --data-dir "$data" --new-song "$f" --title "$name" 2>/dev/null | tail -1)
  for d in Easy Normal Hard; do
    $game --data-dir "$data" --headless --play "$song" --difficulty "$d" --mode 4 --quit-after-song --stats "$data/stats.json" >/dev/null 2>&1
    python3 - "$data/stats.json" "$song" "$d" <<'PY'
import json, sys
p = json.load(open(sys.argv[1]))["lastPlay"]
a, b = p["playerOneStats"], p["playerTwoStats"]
ok = all(s["totalSicks"] == s["totalNoteHits"] and s["missedHits"] == 0 for s in (a, b))
print(f'{sys.argv[2]} {sys.argv[3]}: player {a["totalSicks"]}/{a["totalNoteHits"]} sick, opponent {b["totalSicks"]}/{b["totalNoteHits"]} sick, misses {a["missedHits"]}+{b["missedHits"]} {"ALL SICK" if ok else "NOT ALL SICK"}')
PY
  done
done
