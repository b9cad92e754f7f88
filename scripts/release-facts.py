#!/usr/bin/env python3
"""Facts scripts/release reads off what it built, so the archives cannot contradict their contents.

  release-facts.py macos-minimum FILE...        the highest macOS minimum the Mach-O files declare
  release-facts.py notices RID FOLDER ASSETS NOTICES
                                                fails naming every shipped library with no notice
  release-facts.py selftest                     the Mach-O reader and the notice check against files
                                                it writes itself
"""
import json
import os
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
PLATFORM_MACOS = 1


def version_text(v):
    # xxxx.yy.zz in nibbles; a zero patch is left off, as Info.plist writes it.
    major, minor, patch = v >> 16, (v >> 8) & 0xFF, v & 0xFF
    return f"{major}.{minor}" + (f".{patch}" if patch else "")


def thin_minimums(data, base):
    """The macOS minimums one architecture's load commands declare."""
    magic = struct.unpack_from("<I", data, base)[0]
    if magic == 0xFEEDFACF:
        header = 32
    elif magic == 0xFEEDFACE:
        header = 28
    else:
        raise ValueError(f"not a little-endian Mach-O at offset {base}")
    ncmds = struct.unpack_from("<I", data, base + 16)[0]
    at = base + header
    found = []
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, at + 8)
            if platform == PLATFORM_MACOS:
                found.append(minos)
        elif cmd == LC_VERSION_MIN_MACOSX:
            found.append(struct.unpack_from("<I", data, at + 8)[0])
        if size < 8:
            raise ValueError("a load command shorter than its own header")
        at += size
    return found


def minimums(path):
    """Every macOS minimum the file declares, over all its architectures; None when it is no Mach-O."""
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 8:
        return None
    magic = struct.unpack_from(">I", data, 0)[0]
    if magic in (0xCAFEBABE, 0xCAFEBABF):
        count = struct.unpack_from(">I", data, 4)[0]
        found = []
        for i in range(count):
            if magic == 0xCAFEBABE:
                offset = struct.unpack_from(">I", data, 8 + i * 20 + 8)[0]
            else:
                offset = struct.unpack_from(">Q", data, 8 + i * 32 + 8)[0]
            found += thin_minimums(data, offset)
        return found
    if struct.unpack_from("<I", data, 0)[0] in (0xFEEDFACF, 0xFEEDFACE):
        return thin_minimums(data, 0)
    return None


def macos_minimum(paths):
    highest = 0
    for path in paths:
        found = minimums(path)
        if found is None:
            continue
        if not found:
            raise SystemExit(f"release-facts: {path} declares no macOS minimum")
        highest = max(highest, max(found))
    if highest == 0:
        raise SystemExit("release-facts: none of the files is a Mach-O binary")
    return version_text(highest)


def covered(notices_path):
    """The names the notices' 'Shipped as:' lines list."""
    names = set()
    with open(notices_path, encoding="utf-8") as f:
        for line in f:
            if line.startswith("Shipped as:"):
                text = line[len("Shipped as:"):].split("(", 1)[0]
                for word in text.replace(",", " ").split():
                    if word not in ("package", "packages"):
                        names.add(word)
    return names


def is_library(name):
    return name.endswith((".so", ".dylib", ".dll")) or ".so." in name


def notices(rid, folder, assets_path, notices_path):
    names = covered(notices_path)
    missing = []
    # Native (and any loose managed) libraries beside the game's executable.
    for root, _, files in os.walk(folder):
        for name in sorted(files):
            if is_library(name) and name not in names:
                missing.append(f"{os.path.relpath(os.path.join(root, name), folder)} (a library in the archive)")
    # Everything the build compiled in or copied from a package, and the .NET runtime itself.
    with open(assets_path, encoding="utf-8") as f:
        assets = json.load(f)
    target = next((libs for key, libs in assets["targets"].items() if key.endswith("/" + rid)), None)
    if target is None:
        raise SystemExit(f"release-facts: {assets_path} has no target for {rid}")
    shipped = {"Microsoft.NETCore.App"}
    for key, lib in target.items():
        if lib.get("type") != "package":
            continue
        for kind in ("runtime", "native", "runtimeTargets"):
            if any(not p.endswith("_._") for p in lib.get(kind, {})):
                shipped.add(key.split("/", 1)[0])
    for package in sorted(shipped - names):
        missing.append(f"package {package}")
    for what in missing:
        print(f"release-facts: {rid}: {what} is shipped with no notice (no 'Shipped as:' line in {os.path.basename(notices_path)} names it)", file=sys.stderr)
    return 1 if missing else 0


def selftest():
    import tempfile

    def thin(commands):
        body = b"".join(commands)
        return struct.pack("<IiiIIIII", 0xFEEDFACF, 0x01000007, 3, 2, len(commands), len(body), 0, 0) + body

    def build(platform, minos):
        return struct.pack("<IIIIII", LC_BUILD_VERSION, 24, platform, minos, 0, 0)

    def min_macosx(v):
        return struct.pack("<IIII", LC_VERSION_MIN_MACOSX, 16, v, 0)

    segment = struct.pack("<II", 0x19, 72) + bytes(64)
    arm = thin([segment, build(PLATFORM_MACOS, 0x0F0000)])
    intel = thin([min_macosx(0x0A0F00), segment])
    fat = bytearray(struct.pack(">II", 0xCAFEBABE, 2))
    offsets = [4096, 8192]
    for offset, part in zip(offsets, (intel, arm)):
        fat += struct.pack(">IIIII", 0x01000007, 3, offset, len(part), 12)
    fat = bytes(fat).ljust(offsets[0], b"\0") + intel.ljust(offsets[1] - offsets[0], b"\0") + arm
    ios_only = thin([build(2, 0x120000), min_macosx(0x0E0000)])
    cases = [
        ([arm], "15.0"),
        ([intel], "10.15"),
        ([intel, ios_only], "14.0"),  # another platform's minimum does not count
        ([fat], "15.0"),  # the highest of a universal file's architectures
        ([b"#!/bin/sh\n", intel], "10.15"),  # files that are no Mach-O are passed over
    ]
    failed = 0
    with tempfile.TemporaryDirectory() as tmp:
        for n, (contents, expected) in enumerate(cases):
            paths = []
            for i, data in enumerate(contents):
                paths.append(os.path.join(tmp, f"{n}-{i}"))
                with open(paths[-1], "wb") as f:
                    f.write(data)
            got = macos_minimum(paths)
            if got != expected:
                print(f"release-facts selftest: case {n}: {got}, expected {expected}", file=sys.stderr)
                failed += 1
    # The notice check: a shipped library or package no 'Shipped as:' line names stops the release.
    notice_text = "Shipped as: libraylib.so, raylib.dll (the window)\nShipped as: packages Jitter2, Microsoft.NETCore.App\n"
    notice_cases = [
        (["libraylib.so"], ["Jitter2/2.13.0"], 0),
        (["libraylib.so", "libe_sqlite3.so"], ["Jitter2/2.13.0"], 1),  # a native library with no notice
        (["lib/raylib.dll", "plummet"], ["Jitter2/2.13.0", "Raylib-cs/7.0.2"], 1),  # a package with no notice
        (["libraylib.so", "readme.txt"], ["Jitter2/2.13.0", "Analyzers/1.0.0!"], 0),  # no library; nothing shipped
    ]
    with tempfile.TemporaryDirectory() as tmp:
        notices_path = os.path.join(tmp, "NOTICES")
        with open(notices_path, "w", encoding="utf-8") as f:
            f.write(notice_text)
        for n, (files, packages, expected) in enumerate(notice_cases):
            folder = os.path.join(tmp, f"archive-{n}")
            for name in files:
                os.makedirs(os.path.dirname(os.path.join(folder, name)), exist_ok=True)
                open(os.path.join(folder, name), "wb").close()
            libs = {}
            for key in packages:
                shipped = not key.endswith("!")
                libs[key.rstrip("!")] = {"type": "package", "runtime": {"lib/net10.0/x.dll" if shipped else "lib/net10.0/_._": {}}}
            assets_path = os.path.join(tmp, f"assets-{n}.json")
            with open(assets_path, "w", encoding="utf-8") as f:
                json.dump({"targets": {"net10.0/linux-x64": libs}}, f)
            got = notices("linux-x64", folder, assets_path, notices_path)
            if got != expected:
                print(f"release-facts selftest: notice case {n}: {got}, expected {expected}", file=sys.stderr)
                failed += 1
    total = len(cases) + len(notice_cases)
    print(f"release-facts selftest: {total - failed} of {total} cases right", file=sys.stderr)
    return 1 if failed else 0


def main(argv):
    if len(argv) >= 2 and argv[0] == "macos-minimum":
        print(macos_minimum(argv[1:]))
        return 0
    if len(argv) == 5 and argv[0] == "notices":
        return notices(*argv[1:])
    if argv == ["selftest"]:
        return selftest()
    print(__doc__.strip(), file=sys.stderr)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
