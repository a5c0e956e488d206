#!/usr/bin/env python3
"""The release's packing and checking, called by release/build and .ci/run (python3's standard library only).

  release.py notices FOLDER OUT          THIRD-PARTY-NOTICES.txt for what the folder holds
  release.py pack FOLDER ARCHIVE         FOLDER as ARCHIVE (.tar.gz or .zip), its top folder named as the archive
  release.py sums FOLDER                 SHA256SUMS over the archives in FOLDER
  release.py title PNG                   whether a picture of the start screen shows the title "TUNNEL SWING"
  release.py check FOLDER VERSION        every archive in FOLDER as a player gets it: files, layout, executable
                                         formats, notices against contents, checksums; one line per check
"""
import hashlib
import io
import os
import re
import stat
import struct
import sys
import tarfile
import zipfile

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)
NOTICES = os.path.join(HERE, "notices")
NUGET = os.environ.get("NUGET_PACKAGES") or os.path.join(os.path.expanduser("~"), ".nuget", "packages")
RULE = "=" * 78
PART_RULE = "-" * 78

# The game's own files, by name: everything else in an archive must be a listed component.
OWN = re.compile(
    r"(^|/)(tunnelswing|tunnelswing\.exe|tunnelswing\.dll|tunnelswing\.r2r\.dll|TunnelSwing\.[A-Za-z]+\.dll"
    r"|tunnelswing\.deps\.json|tunnelswing\.runtimeconfig\.json|LICENSE|README\.txt|THIRD-PARTY-NOTICES\.txt"
    r"|tunnelswing\.png|tunnelswing\.desktop|install\.sh|uninstall\.sh|Info\.plist|tunnelswing\.icns)$")
# The game's own binaries, searched for what was compiled into them.
OWN_BINARY = re.compile(r"(^|/)(tunnelswing|tunnelswing\.exe|tunnelswing\.dll|tunnelswing\.r2r\.dll|TunnelSwing\.[A-Za-z]+\.dll)$")

TARGETS = {
    # archive suffix: (executable inside the archive's top folder, its format check)
    "linux-x64.tar.gz": ("tunnelswing", "elf-x86-64"),
    "win-x64.zip": ("tunnelswing.exe", "pe-amd64"),
    "osx-arm64.zip": ("Tunnel Swing.app/Contents/MacOS/tunnelswing", "macho-arm64"),
    "osx-x64.zip": ("Tunnel Swing.app/Contents/MacOS/tunnelswing", "macho-x86-64"),
}


class Component:
    def __init__(self, name):
        self.name = name
        self.files, self.bytes, self.symbols = [], [], []
        self.part_of = None
        self.licences, self.licence_files, self.copyrights, self.notes = [], [], [], []

    def found_in(self, files):
        """Whether the archive's files (path -> bytes) hold this component."""
        for path in files:
            if any(re.search(p, path) for p in self.files):
                return True
        for path, data in files.items():
            if OWN_BINARY.search(path) and any(t in data for t in self.bytes):
                return True
        return False


def read_components():
    components, current = [], None
    with open(os.path.join(NOTICES, "components.txt"), encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if not line or line.startswith("#"):
                continue
            if line.startswith("["):
                current = Component(line[1:-1])
                components.append(current)
                continue
            key, _, value = line.partition(": ")
            if key == "found":
                kind, _, what = value.partition(" ")
                if kind == "file":
                    current.files.append(what)
                elif kind == "bytes":
                    current.bytes += [what.encode(), what.encode("utf-16-be")]
                elif kind == "symbol":
                    current.symbols.append(what.encode())
            elif key == "part-of":
                current.part_of = value
            elif key == "licence":
                current.licences.append(value)
            elif key == "licence-file":
                current.licence_files.append(value)
            elif key == "copyright":
                current.copyrights.append(value)
            elif key == "note":
                current.notes.append(value)
            else:
                raise SystemExit(f"components.txt: unknown line {line!r}")
    return components


def shipped(components, files):
    """The components the files hold: the top ones found, and the parts found inside their native libraries. A library
    stripped of its names (raylib.dll) is taken to hold the parts found in the same release's other builds of it."""
    found = [c for c in components if c.part_of is None and c.found_in(files)]
    names = {c.name for c in found}
    parts = []
    for c in components:
        if c.part_of not in names:
            continue
        owner = next(o for o in components if o.name == c.part_of)
        libraries = [d for p, d in files.items() if any(re.search(x, p) for x in owner.files)]
        if any(s in d for d in libraries for s in c.symbols) or (libraries and not any(named(d) for d in libraries)):
            parts.append(c)
    return found + parts


def named(library):
    """Whether a native library still carries its functions' names (raylib's own entry point, at least)."""
    return b"InitWindow" in library and b"glfwInit" in library


def licence_text(component):
    texts = []
    for key in component.licences:
        with open(os.path.join(NOTICES, f"licence-{key}.txt"), encoding="utf-8") as f:
            texts.append(f.read().strip("\n"))
    for ref in component.licence_files:
        path = os.path.join(REPO, ref[len("@repo/"):]) if ref.startswith("@repo/") else os.path.join(NUGET, ref)
        with open(path, encoding="utf-8-sig") as f:
            texts.append(f.read().replace("\r\n", "\n").strip("\n"))
    return texts


def notices_text(components):
    out = ["Tunnel Swing: third-party notices",
           "",
           "The game ships the following libraries and assets, each under its own licence, given in full below.",
           "The game's own code is under the licence in LICENSE.",
           ""]
    for c in components:
        out += ["", PART_RULE if c.part_of else RULE, c.name + (f" (part of {c.part_of})" if c.part_of else ""),
                PART_RULE if c.part_of else RULE, ""]
        out += c.notes + ([""] if c.notes else [])
        out += c.copyrights + ([""] if c.copyrights else [])
        for text in licence_text(c):
            out += [text, ""]
    return "\n".join(out).rstrip("\n") + "\n"


def folder_files(folder):
    files = {}
    for root, _, names in os.walk(folder):
        for name in names:
            path = os.path.join(root, name)
            with open(path, "rb") as f:
                files[os.path.relpath(path, folder).replace(os.sep, "/")] = f.read()
    return files


def archive_files(path):
    """path inside the archive -> (bytes, unix mode or None)."""
    files = {}
    if path.endswith(".tar.gz"):
        with tarfile.open(path) as t:
            for m in t.getmembers():
                if m.isfile():
                    files[m.name] = (t.extractfile(m).read(), m.mode)
    else:
        with zipfile.ZipFile(path) as z:
            for info in z.infolist():
                if not info.is_dir():
                    mode = info.external_attr >> 16
                    files[info.filename] = (z.read(info), mode if mode else None)
    return files


def pack(folder, archive):
    top = os.path.basename(archive)
    for suffix in (".tar.gz", ".zip"):
        if top.endswith(suffix):
            top = top[: -len(suffix)]
    entries = sorted(folder_files(folder))
    def mode(rel):
        return 0o755 if os.access(os.path.join(folder, rel), os.X_OK) else 0o644
    if archive.endswith(".tar.gz"):
        with tarfile.open(archive, "w:gz", compresslevel=9) as t:
            for rel in entries:
                info = t.gettarinfo(os.path.join(folder, rel), arcname=f"{top}/{rel}")
                info.mode, info.uid, info.gid, info.uname, info.gname = mode(rel), 0, 0, "", ""
                with open(os.path.join(folder, rel), "rb") as f:
                    t.addfile(info, f)
    else:
        with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
            for rel in entries:
                info = zipfile.ZipInfo(f"{top}/{rel}", date_time=(2020, 1, 1, 0, 0, 0))
                info.compress_type = zipfile.ZIP_DEFLATED
                # Unix permissions, so the executables stay executable when unpacked on macOS or Linux.
                info.external_attr = (stat.S_IFREG | mode(rel)) << 16
                info.create_system = 3
                with open(os.path.join(folder, rel), "rb") as f:
                    z.writestr(info, f.read(), compresslevel=9)


def sums(folder):
    lines = []
    for name in sorted(os.listdir(folder)):
        if name.endswith((".tar.gz", ".zip")):
            with open(os.path.join(folder, name), "rb") as f:
                lines.append(f"{hashlib.sha256(f.read()).hexdigest()}  {name}\n")
    with open(os.path.join(folder, "SHA256SUMS"), "w", encoding="ascii") as f:
        f.writelines(lines)


def executable_format(data):
    if data[:4] == b"\x7fELF":
        machine = struct.unpack_from("<H", data, 18)[0]
        return {0x3E: "elf-x86-64", 0xB7: "elf-arm64"}.get(machine, f"elf-{machine:#x}")
    if data[:2] == b"MZ":
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[pe:pe + 4] != b"PE\0\0":
            return "mz"
        machine = struct.unpack_from("<H", data, pe + 4)[0]
        return {0x8664: "pe-amd64", 0xAA64: "pe-arm64", 0x14C: "pe-i386"}.get(machine, f"pe-{machine:#x}")
    if data[:4] == b"\xcf\xfa\xed\xfe":
        cpu = struct.unpack_from("<I", data, 4)[0]
        return {0x01000007: "macho-x86-64", 0x0100000C: "macho-arm64"}.get(cpu, f"macho-{cpu:#x}")
    return "unknown"


def macho_signed(data):
    """Whether a 64-bit Mach-O file carries a code signature (Apple silicon runs no code without one, ad hoc or not)."""
    ncmds = struct.unpack_from("<I", data, 16)[0]
    at = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == 0x1D:
            return True
        at += size
    return False


def pe_subsystem(data):
    """A PE file's subsystem: 2 a window program, 3 a console one."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    return struct.unpack_from("<H", data, pe + 24 + 68)[0]


def pe_has_icon(data):
    """Whether a PE file's resources hold an icon group (resource type 14)."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    optional = struct.unpack_from("<H", data, pe + 20)[0]
    magic = struct.unpack_from("<H", data, pe + 24)[0]
    directories = pe + 24 + (112 if magic == 0x20B else 96)
    rva = struct.unpack_from("<I", data, directories + 2 * 8)[0]
    if rva == 0:
        return False
    table = pe + 24 + optional
    for i in range(sections):
        name, vsize, vaddr, rawsize, rawptr = struct.unpack_from("<8sIIII", data, table + 40 * i)
        if vaddr <= rva < vaddr + max(vsize, rawsize):
            root = rawptr + rva - vaddr
            named_count, id_count = struct.unpack_from("<HH", data, root + 12)
            for k in range(named_count + id_count):
                ident, _ = struct.unpack_from("<II", data, root + 16 + 8 * k)
                if ident == 14:
                    return True
    return False


def notice_headings(text):
    """The components a notices file names: each heading between two rule lines, with its text up to the next."""
    lines = text.split("\n")
    headings = {}
    i = 0
    while i + 2 < len(lines):
        if lines[i] in (RULE, PART_RULE) and lines[i + 2] == lines[i]:
            name = re.sub(r" \(part of .*\)$", "", lines[i + 1])
            j = i + 3
            while j + 2 < len(lines) and not (lines[j] in (RULE, PART_RULE) and lines[j + 2] == lines[j]):
                j += 1
            headings[name] = "\n".join(lines[i + 3:j])
            i = j
        else:
            i += 1
    return headings


def check(folder, version):
    components = read_components()
    results = []

    def report(ok, what):
        results.append(ok)
        print(("ok   " if ok else "FAIL ") + what)

    archives = {suffix: os.path.join(folder, f"tunnelswing-{version}-{suffix}") for suffix in TARGETS}
    for suffix, path in archives.items():
        name = os.path.basename(path)
        if not os.path.isfile(path):
            report(False, f"{name}: missing")
            continue
        files = archive_files(path)
        top = name[: -len(".tar.gz")] if name.endswith(".tar.gz") else name[: -len(".zip")]
        outside = [p for p in files if not p.startswith(top + "/")]
        report(not outside, f"{name}: everything inside one folder {top}/" + (f" (not: {outside[:3]})" if outside else ""))
        inner = {p[len(top) + 1:]: d for p, (d, _) in files.items() if p.startswith(top + "/")}
        modes = {p[len(top) + 1:]: m for p, (_, m) in files.items() if p.startswith(top + "/")}

        exe, expected = TARGETS[suffix]
        kind = executable_format(inner[exe]) if exe in inner else "missing"
        report(kind == expected, f"{name}: {exe} is {kind} (want {expected})")
        if not suffix.startswith("win"):
            report(modes.get(exe) is not None and modes[exe] & 0o111 != 0, f"{name}: {exe} is executable when unpacked")
        for must in ("LICENSE", "THIRD-PARTY-NOTICES.txt", "README.txt"):
            report(must in inner and len(inner[must]) > 200, f"{name}: {must} present")
        report(b"MIT License" in inner.get("LICENSE", b""), f"{name}: LICENSE is the game's MIT licence")
        readme = inner.get("README.txt", b"").decode("utf-8", "replace")
        report(version in readme and "save" in readme.lower(), f"{name}: README.txt names the version and the save")

        if suffix.startswith("linux"):
            for must in ("libraylib.so", "tunnelswing.png", "tunnelswing.desktop", "install.sh", "uninstall.sh"):
                report(must in inner, f"{name}: {must} present")
            report(inner.get("tunnelswing.png", b"")[:8] == b"\x89PNG\r\n\x1a\n", f"{name}: tunnelswing.png is a PNG picture")
            desktop = inner.get("tunnelswing.desktop", b"").decode("utf-8", "replace")
            report("[Desktop Entry]" in desktop and "Exec=" in desktop and "Icon=" in desktop,
                   f"{name}: tunnelswing.desktop is a desktop entry")
        if suffix.startswith("win"):
            report("raylib.dll" in inner and executable_format(inner["raylib.dll"]) == "pe-amd64", f"{name}: raylib.dll is pe-amd64")
            report(exe in inner and pe_has_icon(inner[exe]), f"{name}: {exe} carries the game's icon")
            report(exe in inner and pe_subsystem(inner[exe]) == 2, f"{name}: {exe} is a window program (no console window)")
            report("tunnelswing.r2r.dll" in inner, f"{name}: precompiled (ReadyToRun) image present")
        if suffix.startswith("osx"):
            contents = "Tunnel Swing.app/Contents/"
            plist = inner.get(contents + "Info.plist", b"").decode("utf-8", "replace")
            report(f"<string>{version}</string>" in plist and "<string>tunnelswing</string>" in plist
                   and "<string>tunnelswing.icns</string>" in plist, f"{name}: Info.plist names the version, executable and icon")
            report(inner.get(contents + "Resources/tunnelswing.icns", b"")[:4] == b"icns", f"{name}: the bundle's icon is an icns file")
            lib = contents + "MacOS/libraylib.dylib"
            report(lib in inner and executable_format(inner[lib]) == expected, f"{name}: libraylib.dylib is {expected}")
            if expected == "macho-arm64":
                signed = [p for p in (exe, lib) if p in inner and macho_signed(inner[p])]
                report(len(signed) == 2, f"{name}: executable and libraylib.dylib carry a (ad hoc) code signature")
            outside_bundle = [p for p in inner if not p.startswith("Tunnel Swing.app/") and p not in ("LICENSE", "README.txt", "THIRD-PARTY-NOTICES.txt")]
            report(not outside_bundle, f"{name}: the game lives in Tunnel Swing.app" + (f" (not: {outside_bundle[:3]})" if outside_bundle else ""))

        # Notices against contents: every file is the game's or a listed component's, and every component shipped has
        # its notice with a licence text under it.
        unknown = [p for p in inner if not OWN.search(p) and not any(re.search(x, p) for c in components for x in c.files)]
        report(not unknown, f"{name}: every file is the game's or a listed component's" + (f" (unknown: {unknown[:5]})" if unknown else ""))
        headings = notice_headings(inner.get("THIRD-PARTY-NOTICES.txt", b"").decode("utf-8", "replace"))
        wanted = shipped(components, inner)
        # Every build of the game carries each of these; one not found means its marker no longer finds it.
        for c in components:
            if c.part_of is None:
                report(c in wanted, f"{name}: {c.name} found in it (by its file, or the text it leaves in the game)")
        for c in wanted:
            body = headings.get(c.name, "")
            has_text = len(body) > 300 and re.search(r"(?i)permission|public domain|warranty|licen[cs]e", body) is not None
            report(has_text, f"{name}: notice of {c.name}")
        extra = sorted(set(headings) - {c.name for c in wanted})
        report(not extra, f"{name}: no notice of what it does not ship" + (f" (extra: {extra})" if extra else ""))

    sums_path = os.path.join(folder, "SHA256SUMS")
    listed = {}
    if os.path.isfile(sums_path):
        with open(sums_path, encoding="ascii") as f:
            for line in f:
                digest, _, file = line.rstrip("\n").partition("  ")
                listed[file] = digest
    for path in archives.values():
        name = os.path.basename(path)
        actual = hashlib.sha256(open(path, "rb").read()).hexdigest() if os.path.isfile(path) else None
        report(actual is not None and listed.get(name) == actual, f"SHA256SUMS: {name}")
    report(set(listed) == {os.path.basename(p) for p in archives.values()}, "SHA256SUMS: lists the four archives and nothing else")
    passed = sum(results)
    print(f"release check: {passed} passed, {len(results) - passed} failed")
    return 0 if all(results) else 1


def png_pixels(path):
    """A PNG file of 8-bit RGB or RGBA as (width, height, rows of (r, g, b) tuples)."""
    import zlib
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    at, idat, header = 8, b"", None
    while at < len(data):
        length, kind = struct.unpack_from(">I4s", data, at)
        body = data[at + 8:at + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        at += 12 + length
    width, height, depth, colour = header[:4]
    if depth != 8 or colour not in (2, 6):
        raise ValueError("not an 8-bit RGB or RGBA picture")
    channels = 4 if colour == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        kind = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up = previous[i]
            corner = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + left) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + up) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + (left + up) // 2) & 0xFF
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 0xFF
        rows.append([tuple(line[x * channels:x * channels + 3]) for x in range(width)])
        previous = line
    return width, height, rows


def title_shown(path):
    """The start screen of the 540 x 960 window shows its title, "TUNNEL SWING" in white across the top: the columns of
    the band it stands in that hold white ink, as runs (a letter, or letters that touch)."""
    width, height, rows = png_pixels(path)
    if (width, height) != (540, 960):
        return False, f"a {width} x {height} picture"
    runs, left, right, inked = 0, -1, -1, False
    for x in range(width):
        ink = any(min(rows[y][x]) > 235 for y in range(175, 235))
        if ink and not inked:
            runs += 1
        if ink:
            left = x if left < 0 else left
            right = x
        inked = ink
    # Eleven letters, some of which may touch, across most of the window.
    return runs >= 8 and left < 120 and right > 420, f"title ink: {runs} runs from x {left} to {right}"


def main(argv):
    if len(argv) == 2 and argv[0] == "title":
        shown, what = title_shown(argv[1])
        print(what)
        return 0 if shown else 1
    if len(argv) >= 1 and argv[0] == "notices" and len(argv) == 3:
        components = read_components()
        text = notices_text(shipped(components, folder_files(argv[1])))
        with open(argv[2], "w", encoding="utf-8") as f:
            f.write(text)
        return 0
    if len(argv) == 3 and argv[0] == "pack":
        pack(argv[1], argv[2])
        return 0
    if len(argv) == 2 and argv[0] == "sums":
        sums(argv[1])
        return 0
    if len(argv) == 3 and argv[0] == "check":
        return check(argv[1], argv[2])
    print(__doc__, file=sys.stderr)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
