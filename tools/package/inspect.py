#!/usr/bin/env python3
"""Checks of the packaged player builds that a Linux machine can make (used by check.sh).

  inspect.py linux TARBALL        layout of the .tar.gz
  inspect.py windows ZIP ICON     layout of the .zip; pellor.exe is a GUI-subsystem PE holding the icon
  inspect.py macos ZIP            layout of the zipped .app; Info.plist names the program and icon; a signed Mach-O
  inspect.py no-charting FILE     the executable carries no plotting or Skia library
Each prints one line per check and exits 1 on the first that fails.
"""
import plistlib, stat, struct, sys, tarfile, zipfile

MAX_EXECUTABLE = 40 * 1024 * 1024


def fail(msg):
    print(f"FAIL: {msg}")
    sys.exit(1)


def ok(msg):
    print(f"ok: {msg}")


def check_only(names, top, allowed_files):
    """Beside the content folder the top folder holds exactly the allowed files (no .pdb, no loose native library)."""
    beside = sorted({n[len(top):].split("/")[0] for n in names if n.startswith(top) and n != top} - {"content"})
    if beside != sorted(allowed_files):
        fail(f"{top} holds {beside}, expected {sorted(allowed_files)}")
    ok(f"{top} holds {', '.join(sorted(allowed_files))} and content/")
    if f"{top}content/scenes.json" not in names:
        fail(f"{top}content/scenes.json is missing")
    ok("the content's scene list is inside")


def linux(path):
    with tarfile.open(path) as t:
        members = {m.name.rstrip("/") + ("/" if m.isdir() else ""): m for m in t.getmembers()}
        names = set(members) | {m.name for m in t.getmembers()}
        check_only(names, "pellor/", ["pellor", "pellor.desktop", "pellor.png"])
        exe = members["pellor/pellor"]
        if not exe.mode & stat.S_IXUSR:
            fail("pellor/pellor is not executable")
        if exe.size > MAX_EXECUTABLE:
            fail(f"pellor/pellor is {exe.size} bytes, more than 40 MB")
        ok(f"pellor/pellor is executable, {exe.size / 1e6:.1f} MB")
        desktop = t.extractfile("pellor/pellor.desktop").read().decode()
        for line in ("[Desktop Entry]", "Type=Application", "Exec=pellor", "Icon=pellor", "Terminal=false"):
            if line not in desktop.splitlines():
                fail(f"pellor.desktop lacks '{line}'")
        ok("pellor.desktop starts pellor with its icon")
        if not t.extractfile("pellor/pellor.png").read(8) == b"\x89PNG\r\n\x1a\n":
            fail("pellor.png is no PNG")
        ok("pellor.png is a PNG")


def pe_subsystem(data):
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[:2] != b"MZ" or data[pe:pe + 4] != b"PE\0\0":
        fail("pellor.exe is not a PE file")
    return struct.unpack_from("<H", data, pe + 24 + 68)[0]


def windows(path, icon):
    with zipfile.ZipFile(path) as z:
        names = set(z.namelist())
        check_only(names, "Pellor/", ["pellor.exe"])
        exe = z.read("Pellor/pellor.exe")
    if len(exe) > MAX_EXECUTABLE:
        fail(f"pellor.exe is {len(exe)} bytes, more than 40 MB")
    subsystem = pe_subsystem(exe)
    if subsystem != 2:
        fail(f"pellor.exe's PE subsystem is {subsystem}, not 2 (Windows GUI): a console would open beside the game")
    ok(f"pellor.exe's PE subsystem is 2 (Windows GUI), {len(exe) / 1e6:.1f} MB")
    # The icon's images are stored as they are in the .ico: its largest PNG must be inside the resources.
    ico = open(icon, "rb").read()
    count = struct.unpack_from("<H", ico, 4)[0]
    biggest = max((struct.unpack_from("<II", ico, 6 + 16 * i + 8) for i in range(count)), key=lambda e: e[0])
    if exe.find(ico[biggest[1]:biggest[1] + biggest[0]]) < 0:
        fail("pellor.exe does not carry the game's icon")
    ok("pellor.exe carries the game's icon")


def macos(path):
    with zipfile.ZipFile(path) as z:
        names = set(z.namelist())
        c = "Pellor.app/Contents/"
        for need in ("Info.plist", "MacOS/pellor", "Resources/pellor.icns", "Resources/content/scenes.json"):
            if c + need not in names:
                fail(f"{c}{need} is missing")
        extra = sorted(n for n in names if n.startswith(c + "MacOS/") and n != c + "MacOS/pellor")
        if extra:
            fail(f"MacOS/ holds more than the program: {extra}")
        if any(not n.startswith(c) for n in names):
            fail("the zip holds files outside Pellor.app")
        ok("Pellor.app holds Info.plist, MacOS/pellor alone, Resources/pellor.icns and Resources/content")
        info = z.getinfo(c + "MacOS/pellor")
        if not (info.external_attr >> 16) & stat.S_IXUSR:
            fail("MacOS/pellor is not executable in the zip")
        plist = plistlib.loads(z.read(c + "Info.plist"))
        exe = z.read(c + "MacOS/pellor")
        if z.read(c + "Resources/pellor.icns")[:4] != b"icns":
            fail("pellor.icns is no icns file")
    if plist.get("CFBundleExecutable") != "pellor" or plist.get("CFBundleIconFile") != "pellor.icns" or plist.get("CFBundlePackageType") != "APPL":
        fail(f"Info.plist does not name the program and icon: {plist}")
    if not plist.get("NSHighResolutionCapable"):
        fail("Info.plist does not ask for high-DPI drawing")
    ok(f"Info.plist names pellor and pellor.icns, version {plist.get('CFBundleShortVersionString')}")
    magic, _, _, _, ncmds = struct.unpack_from("<IiiII", exe, 0)
    if magic != 0xFEEDFACF:
        fail("MacOS/pellor is not a 64-bit Mach-O program")
    off, commands = 32, []
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", exe, off)
        commands.append(cmd)
        off += size
    if 0x1D not in commands:  # LC_CODE_SIGNATURE: Apple Silicon runs no unsigned program
        fail("MacOS/pellor carries no code signature")
    ok(f"MacOS/pellor is an executable signed Mach-O program, {len(exe) / 1e6:.1f} MB")


def no_charting(path):
    data = open(path, "rb").read()
    for name in (b"ScottPlot", b"SkiaSharp", b"HarfBuzz", b"libSkiaSharp"):
        if name in data:
            fail(f"{path} carries {name.decode()}")
    ok(f"{path} carries no ScottPlot, SkiaSharp or HarfBuzz")


if __name__ == "__main__":
    kind, *rest = sys.argv[1:]
    {"linux": linux, "windows": windows, "macos": macos, "no-charting": no_charting}[kind](*rest)
