#!/usr/bin/env python3
"""Checks one published build of the game: usage: check_build.py RID BUILD_DIR ASSETS_DIR

A build holds the game's start program for its system (of that system's format and processor), the game's own
assemblies, the .NET runtime (it is self-contained), raylib's native library for that system, and every file of
the game's assets folder, byte for byte. Prints one line per build; exits 1 and names each fault otherwise.
"""
import os
import struct
import sys

# Per system: start program, runtime library and raylib's library, each with (format, processor).
SYSTEMS = {
    "linux-x64": ("Tunelark", "libcoreclr.so", "libraylib.so", ("elf", "x86_64")),
    "win-x64": ("Tunelark.exe", "coreclr.dll", "raylib.dll", ("pe", "x86_64")),
    "osx-x64": ("Tunelark", "libcoreclr.dylib", "libraylib.dylib", ("macho", "x86_64")),
    "osx-arm64": ("Tunelark", "libcoreclr.dylib", "libraylib.dylib", ("macho", "arm64")),
}
MANAGED = ["Tunelark.dll", "Tunelark.Platform.dll", "Raylib-cs.dll", "Tunelark.runtimeconfig.json", "Tunelark.deps.json"]


def binary_kinds(path):
    """The (format, processor) pairs a native file is built for; a universal Mach-O file can hold several."""
    with open(path, "rb") as f:
        head = f.read(4096)
    if head[:4] == b"\x7fELF":
        machine = struct.unpack_from("<H", head, 18)[0]
        return {("elf", {0x3E: "x86_64", 0xB7: "arm64"}.get(machine, hex(machine)))}
    if head[:2] == b"MZ":
        pe = struct.unpack_from("<I", head, 0x3C)[0]
        if head[pe:pe + 4] != b"PE\0\0":
            return set()
        machine = struct.unpack_from("<H", head, pe + 4)[0]
        return {("pe", {0x8664: "x86_64", 0xAA64: "arm64", 0x14C: "x86"}.get(machine, hex(machine)))}
    cpu = {0x01000007: "x86_64", 0x0100000C: "arm64"}
    if head[:4] == b"\xcf\xfa\xed\xfe":
        t = struct.unpack_from("<I", head, 4)[0]
        return {("macho", cpu.get(t, hex(t)))}
    if head[:4] == b"\xca\xfe\xba\xbe":
        n = struct.unpack_from(">I", head, 4)[0]
        return {("macho", cpu.get(struct.unpack_from(">I", head, 8 + 20 * i)[0], "?")) for i in range(n)}
    return set()


def asset_files(root):
    """Files of the assets folder as the game's project copies them (no .tmp files, nothing hidden)."""
    for folder, dirs, files in os.walk(root):
        dirs[:] = [d for d in dirs if not d.startswith(".")]
        for name in files:
            if name.startswith(".") or name.endswith(".tmp"):
                continue
            yield os.path.relpath(os.path.join(folder, name), root)


def check(rid, build, assets):
    faults = []
    start, runtime, raylib, kind = SYSTEMS[rid]
    for name in (start, runtime, raylib):
        path = os.path.join(build, name)
        if not os.path.isfile(path):
            faults.append(f"{name} is missing")
        elif kind not in binary_kinds(path):
            faults.append(f"{name} is built for {sorted(binary_kinds(path)) or 'no known system'}, not {kind}")
    if not rid.startswith("win") and os.path.isfile(os.path.join(build, start)) and not os.access(os.path.join(build, start), os.X_OK):
        faults.append(f"{start} is not executable")
    for name in MANAGED:
        if not os.path.isfile(os.path.join(build, name)):
            faults.append(f"{name} is missing")
    count = size = 0
    for rel in asset_files(assets):
        copy = os.path.join(build, "assets", rel)
        if not os.path.isfile(copy):
            faults.append(f"assets/{rel} is missing")
            continue
        with open(os.path.join(assets, rel), "rb") as a, open(copy, "rb") as b:
            if a.read() != b.read():
                faults.append(f"assets/{rel} differs from the source")
        count += 1
        size += os.path.getsize(copy)
    if count == 0:
        faults.append("no assets")
    total = sum(os.path.getsize(os.path.join(d, f)) for d, _, fs in os.walk(build) for f in fs)
    return faults, count, size, total


def main():
    if len(sys.argv) != 4 or sys.argv[1] not in SYSTEMS:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    rid, build, assets = sys.argv[1:]
    faults, count, size, total = check(rid, build, assets)
    for f in faults:
        print(f"{rid}: {f}", file=sys.stderr)
    if faults:
        return 1
    print(f"{rid}: game, runtime and raylib for {'/'.join(SYSTEMS[rid][3])}, {count} asset files ({size / 1e6:.1f} MB); {total / 1e6:.1f} MB in all")
    return 0


if __name__ == "__main__":
    sys.exit(main())
