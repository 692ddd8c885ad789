#!/usr/bin/env python3
"""Input latency of the game in a window: real key presses through the X server, timed to the frame that shows them.

Usage (under a display; bench/figures.sh latency runs it under Xvfb):
    python3 bench/latency.py GAME [--presses N] [--fps N]
GAME is the game's start program or Tunelark.dll. The game plays a song made here (the opponent sings, the player
side has no notes, so no press is a miss and nothing ends the song early) with the player at the keys, at --fps
frames per second with vsync asked for. Keys are pressed through the X server's XTest extension at random moments
(one every 0.2 to 0.35 s, held 60 ms), each noted on the system's monotonic clock just before it is sent. The game,
with TUNELARK_LATENCY_LOG set, notes per press when its poll read it, when it judged it, when the frame showing it
was drawn (the software renderer's drawing waited for; raylib swaps it to the screen right after) and when that
frame ended (raylib waits for the frame's deadline after the swap, then polls input). Prints the latency of each
step from the key event (median, 90th percentile, longest, in ms) as one JSON line, and the audio path's buffering:
the game's mixer fills raylib's stream buffer in sub-buffers of 1,024 frames at 48 kHz.
"""
import ctypes
import json
import os
import random
import shutil
import statistics
import subprocess
import sys
import tempfile
import threading
import time

STREAM_SUBBUFFER_FRAMES = 1024  # RaylibAudioDevice: SetAudioStreamBufferSizeDefault(1024)
SAMPLE_RATE = 48000  # AudioSystem.PreferredSampleRate


def xtest():
    x11 = ctypes.CDLL("libX11.so.6")
    xt = ctypes.CDLL("libXtst.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XStringToKeysym.restype = ctypes.c_ulong
    x11.XStringToKeysym.argtypes = [ctypes.c_char_p]
    x11.XKeysymToKeycode.restype = ctypes.c_ubyte
    x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
    xt.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
    xt.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("no X display (run under Xvfb: bench/figures.sh latency)")
    return x11, xt, display


def make_song(data, assets):
    """A bundle song of silence-free music whose notes are all the opponent's (mustHitSection false, lanes 0-3)."""
    folder = os.path.join(data, "Bundles", "Latency", "Quiet")
    os.makedirs(folder)
    with open(os.path.join(data, "Bundles", "Latency", "bundle-meta.json"), "w") as f:
        json.dump({"bundleName": "Latency", "authorName": "bench"}, f)
    with open(os.path.join(folder, "meta.json"), "w") as f:
        json.dump({"Song Name": "Quiet", "Song Credits": {"Composer": "bench"}, "Song Difficulties": {"Hard": {"r": 1, "g": 0, "b": 0, "a": 1}},
                   "Song Description": "The latency benchmark's song."}, f)
    sections = [{"lengthInSteps": 16, "mustHitSection": False, "sectionNotes": [[s * 1600 + i * 400, i % 4, 0] for i in range(4)]} for s in range(60)]
    with open(os.path.join(folder, "Chart-hard.json"), "w") as f:
        json.dump({"song": {"song": "Quiet", "notes": sections, "bpm": 150, "needsVoices": True, "player1": "lark", "player2": "vandrel", "speed": 2}}, f)
    for track in ("Inst.ogg", "Voices.ogg"):
        shutil.copy(os.path.join(assets, "songs", "Skyline", track), os.path.join(folder, track))


def summary(values):
    if not values:
        return None
    v = sorted(values)
    return {"median": round(statistics.median(v), 2), "p90": round(v[min(len(v) - 1, int(len(v) * 0.9))], 2), "max": round(v[-1], 2)}


def main():
    args = sys.argv[1:]
    if not args or args[0].startswith("-"):
        sys.exit(__doc__)
    game = os.path.abspath(args[0])
    presses = int(args[args.index("--presses") + 1]) if "--presses" in args else 60
    fps = int(args[args.index("--fps") + 1]) if "--fps" in args else 60
    command = ["dotnet", game] if game.endswith(".dll") else [game]
    assets = os.path.join(os.path.dirname(game), "assets")
    work = tempfile.mkdtemp(prefix="tunelark-latency-")
    try:
        make_song(os.path.join(work, "data"), assets)
        log = os.path.join(work, "latency.txt")
        env = dict(os.environ, TUNELARK_LATENCY_LOG=log)
        seconds = 8 + presses * 0.35
        proc = subprocess.Popen(command + ["--data-dir", os.path.join(work, "data"), "--play", "Latency/Quiet", "--difficulty", "hard", "--mode", "1",
                                           "--fps", str(fps), "--vsync", "--quit-after", f"{seconds:.0f}"],
                                env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        ready = threading.Event()
        lines = []

        def read():
            for line in proc.stdout:
                lines.append(line)
                if "The song runs and can be paused" in line:
                    ready.set()

        threading.Thread(target=read, daemon=True).start()
        if not ready.wait(60):
            proc.kill()
            sys.exit("the song did not start:\n" + "".join(lines[-30:]))
        x11, xt, display = xtest()
        left = x11.XKeysymToKeycode(display, x11.XStringToKeysym(b"Left"))
        xt.XTestFakeMotionEvent(display, -1, 640, 360, 0)
        x11.XSync(display, 0)
        time.sleep(1.0)
        sent = []
        rng = random.Random(26)
        for _ in range(presses):
            time.sleep(rng.uniform(0.2, 0.35))
            t = time.monotonic_ns()
            xt.XTestFakeKeyEvent(display, left, 1, 0)
            x11.XSync(display, 0)
            sent.append(t)
            time.sleep(0.06)
            xt.XTestFakeKeyEvent(display, left, 0, 0)
            x11.XSync(display, 0)
        proc.wait(timeout=seconds + 60)
        rows = [list(map(int, l.split())) for l in open(log) if l.strip() and not l.startswith("#")]
        if len(rows) != len(sent):
            print(f"warning: {len(sent)} presses sent, {len(rows)} polled; paired in order", file=sys.stderr)
        steps = {"polled": [], "judged": [], "drawn": [], "frameEnded": []}
        for t, row in zip(sent, rows):
            for name, value in zip(steps, row):
                if value:
                    steps[name].append((value - t) / 1e6)
        sub_ms = STREAM_SUBBUFFER_FRAMES * 1000 / SAMPLE_RATE
        device = "no audio device (output not opened)" if any("Failed to initialize playback device" in l for l in lines) else "opened"
        out = {"fps": fps, "presses": len(sent), "judged": len(steps["judged"]), "frameMs": round(1000 / fps, 2),
               **{f"keyTo{k[0].upper() + k[1:]}Ms": summary(v) for k, v in steps.items()},
               "audio": {"streamSubBufferFrames": STREAM_SUBBUFFER_FRAMES, "sampleRate": SAMPLE_RATE, "subBufferMs": round(sub_ms, 2),
                         "streamBufferMs": round(2 * sub_ms, 2), "device": device}}
        print(json.dumps(out))
        # Each step as a ratio of the frame time: a press waits for the next frame's poll (half a frame on average).
        print(", ".join(f"{k} {v['median'] / (1000 / fps):.2f}x" for k, v in out.items() if k.startswith("keyTo") and v) + " of a frame (median)")
        return 0 if steps["judged"] else 1
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
