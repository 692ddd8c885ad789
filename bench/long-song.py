#!/usr/bin/env python3
"""Writes a library bundle "Long/Song" into the data folder given: a 600 s silent track and a chart of about
100,000 notes over both sides, for measuring the memory of a long song's end (bench/figures.sh endofsong)."""
import json, os, struct, sys

data = sys.argv[1]
song = os.path.join(data, "Bundles", "Long", "Song")
os.makedirs(song, exist_ok=True)
json.dump({"bundleName": "Long", "authorName": "Bench"}, open(os.path.join(data, "Bundles", "Long", "bundle-meta.json"), "w"))
json.dump({"Song Name": "Song", "Song Credits": {}, "Song Difficulties": {"Hard": {"r": 1.0, "g": 0.0, "b": 0.0, "a": 1.0}}, "Song Description": ""},
          open(os.path.join(song, "meta.json"), "w"))
seconds, bpm, total = 600.0, 150, 100_000
section_ms = 60 / bpm * 4 * 1000
step_ms = (seconds - 3) * 1000 / total
sections, t, n = [], 1000.0, 0
for s in range(int((seconds - 3) * 1000 / section_ms)):
    end, notes = (s + 1) * section_ms, []
    while t < end and n < total:
        notes.append([round(t, 2), n % 8, 0])
        t += step_ms
        n += 1
    sections.append({"lengthInSteps": 16, "mustHitSection": s % 2 == 0, "sectionNotes": notes})
chart = {"song": {"song": "Song", "notes": sections, "bpm": bpm, "needsVoices": False, "player1": "lark", "player2": "vandrel", "speed": 1}}
json.dump(chart, open(os.path.join(song, "Chart-hard.json"), "w"))
rate = 8000
frames = int(seconds * rate)
# A WAV of silence: the track reader goes by content, so it may carry the name Inst.ogg.
with open(os.path.join(song, "Inst.ogg"), "wb") as f:
    f.write(b"RIFF" + struct.pack("<I", 36 + frames * 2) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16))
    f.write(b"data" + struct.pack("<I", frames * 2) + bytes(frames * 2))
