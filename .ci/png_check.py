#!/usr/bin/env python3
"""Fails when a PNG is missing or blank (almost every pixel the same colour). Usage: png_check.py FILE..."""
import struct, sys, zlib
from collections import Counter

def pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, width, height, ctype, depth = 8, b"", 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8 or ctype not in (2, 6):
        raise ValueError(f"unsupported PNG (depth {depth}, colour type {ctype})")
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    out = []
    for y in range(height):
        f = raw[y * (stride + 1)]
        row = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for x in range(stride):
            a = row[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1: row[x] = (row[x] + a) & 255
            elif f == 2: row[x] = (row[x] + b) & 255
            elif f == 3: row[x] = (row[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[x] = (row[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        out.append(bytes(row))
        prev = row
    return width, height, bpp, out

def main():
    ok = True
    for path in sys.argv[1:]:
        try:
            w, h, bpp, rows = pixels(path)
        except (OSError, ValueError, zlib.error) as e:
            print(f"FAIL {path}: {e}")
            ok = False
            continue
        counts = Counter()
        for y in range(0, h, 4):
            row = rows[y]
            for x in range(0, w, 4):
                counts[row[x * bpp:x * bpp + 3]] += 1
        total = sum(counts.values())
        top = counts.most_common(1)[0][1] / total
        colours = len(counts)
        if top > 0.985 or colours < 8:
            print(f"FAIL {path}: blank picture ({colours} colours, {top:.1%} one colour)")
            ok = False
        else:
            print(f"ok   {path}: {w}x{h}, {colours} colours sampled, largest share {top:.1%}")
    sys.exit(0 if ok else 1)

main()
