#!/usr/bin/python3
"""Builds the game's font, "Ostravane Sans SC": the Chinese of Droid Sans Fallback (Debian's
fonts-droid-fallback, Apache 2.0) and the Latin of DejaVu Sans (fonts-dejavu-core, Bitstream Vera
licence), since the fallback font has no Latin letters. It holds every character our texts use plus the
3755 common simplified Chinese characters, so texts added later still draw. Run with Debian's python3
(it has fontTools):

    /usr/bin/python3 tools/fonts/make_font.py

Writes content/fonts/ostravane-sc.ttf, content/fonts/charset.txt (the characters the texts use, which the
game rasterises at start) and the licence beside them.
"""
import os
import re
import shutil
import subprocess
import sys
import tempfile

from fontTools.merge import Merger
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem

# fixed font timestamps, so running the script again gives the same file
os.environ.setdefault("SOURCE_DATE_EPOCH", "1704067200")

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SOURCE_FONT = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"
LATIN_FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
LATIN_COPYRIGHT = "/usr/share/doc/fonts-dejavu-core/copyright"
LICENCE = "/usr/share/common-licenses/Apache-2.0"
FAMILY = "Ostravane Sans SC"
# tables the merge cannot combine or the game does not use
DROP = "kern,GSUB,GPOS,GDEF,FFTM,MATH,vhea,vmtx,VORG"
OUT_DIR = os.path.join(ROOT, "content", "fonts")
OUT_FONT = os.path.join(OUT_DIR, "ostravane-sc.ttf")
OUT_CHARSET = os.path.join(OUT_DIR, "charset.txt")

# C# string literals: regular (with escapes), verbatim and raw strings are close enough to this pattern
LITERAL = re.compile(r'"(?:[^"\\\n]|\\.)*"|@"(?:[^"]|"")*"')
TEXT_EXTENSIONS = (".txt", ".ini", ".json", ".csv", ".stage", ".yaml", ".yml", ".md")
SKIP_DIRS = {"bin", "obj", ".git", "fonts", "icons", "node_modules"}


def repository_characters():
    chars = set()
    for base in ("src", "content"):
        for folder, dirs, files in os.walk(os.path.join(ROOT, base)):
            dirs[:] = [d for d in dirs if d not in SKIP_DIRS]
            for name in files:
                path = os.path.join(folder, name)
                try:
                    with open(path, encoding="utf-8") as f:
                        text = f.read()
                except (UnicodeDecodeError, OSError):
                    continue
                if name.endswith(".cs"):
                    for literal in LITERAL.findall(text):
                        chars.update(literal)
                elif name.endswith(TEXT_EXTENSIONS):
                    chars.update(text)
    return chars


def common_chinese():
    """GB 2312's first level (the 3755 most common hanzi) and its punctuation and full-width rows."""
    chars = set()
    rows = list(range(0xA1, 0xAA)) + list(range(0xB0, 0xD8))
    for hi in rows:
        for lo in range(0xA1, 0xFF):
            try:
                chars.update(bytes([hi, lo]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def subset(source, chars, output, folder):
    text_file = os.path.join(folder, os.path.basename(output) + ".txt")
    with open(text_file, "w", encoding="utf-8") as f:
        f.write("".join(sorted(chars)))
    subprocess.run([
        "/usr/bin/python3", "-m", "fontTools.subset", source,
        f"--text-file={text_file}", f"--output-file={output}",
        "--no-hinting", "--layout-features=", f"--drop-tables+={DROP}", "--notdef-outline",
    ], check=True)


def rename(font):
    names = font["name"]
    for record in list(names.names):
        if record.nameID in (1, 3, 4, 6, 16, 17, 21, 22):
            names.removeNames(nameID=record.nameID)
    for name_id, value in ((1, FAMILY), (2, "Regular"), (3, FAMILY + " Regular"), (4, FAMILY),
                           (6, FAMILY.replace(" ", "") + "-Regular")):
        names.setName(value, name_id, 3, 1, 0x409)
        names.setName(value, name_id, 1, 0, 0)


def main():
    for path in (SOURCE_FONT, LATIN_FONT):
        if not os.path.exists(path):
            sys.exit(f"{path} is missing: apt-get install fonts-droid-fallback fonts-dejavu-core")
    used = {c for c in repository_characters() if c.isprintable() and ord(c) >= 0x20}
    used.update(chr(c) for c in range(0x20, 0x7F))
    wanted = set(used) | common_chinese() | {chr(c) for c in range(0xA0, 0x100)} | set("…—–‘’“”•×·←↑→↓")
    latin_cmap = TTFont(LATIN_FONT).getBestCmap()
    # Latin, Greek, Cyrillic and general punctuation come from DejaVu; everything else from Droid.
    latin = {c for c in wanted if ord(c) < 0x2E80 and ord(c) in latin_cmap}
    chinese = wanted - latin
    os.makedirs(OUT_DIR, exist_ok=True)
    with tempfile.TemporaryDirectory() as folder:
        cjk_path = os.path.join(folder, "cjk.ttf")
        latin_path = os.path.join(folder, "latin.ttf")
        subset(SOURCE_FONT, chinese, cjk_path, folder)
        subset(LATIN_FONT, latin, latin_path, folder)
        cjk = TTFont(cjk_path)
        scale_upem(cjk, TTFont(latin_path)["head"].unitsPerEm)
        scaled = os.path.join(folder, "cjk2048.ttf")
        cjk.save(scaled)
        merged = Merger().merge([scaled, latin_path])
        rename(merged)
        merged.save(OUT_FONT)
    cmap = TTFont(OUT_FONT).getBestCmap()
    missing = sorted(c for c in used if ord(c) not in cmap and not c.isspace())
    if missing:
        print("characters the texts use that neither font has: " + "".join(missing))
    with open(OUT_CHARSET, "w", encoding="utf-8") as f:
        f.write("".join(sorted(c for c in used if not c.isspace())) + "\n")
    with open(os.path.join(OUT_DIR, "LICENSE.txt"), "w", encoding="utf-8") as f:
        f.write(f"{os.path.basename(OUT_FONT)} ({FAMILY}) is made by tools/fonts/make_font.py from two fonts:\n\n"
                "1. Droid Sans Fallback (DroidSansFallbackFull.ttf, Debian package fonts-droid-fallback):\n"
                "   Copyright (c) 2006, 2007, 2008, 2009, 2010 Google Corp.\n"
                "   Droid is a trademark of Google Corp.\n"
                "   Licensed under the Apache License, Version 2.0 (full text at the end of this file).\n\n"
                "2. DejaVu Sans (DejaVuSans.ttf, Debian package fonts-dejavu-core), under the Bitstream Vera\n"
                "   licence; the font is renamed as that licence asks of modified fonts. Its copyright file:\n\n")
        with open(LATIN_COPYRIGHT, encoding="utf-8") as c:
            f.write(c.read())
        f.write("\n\n==== Apache License, Version 2.0 ====\n\n")
        with open(LICENCE, encoding="utf-8") as lic:
            f.write(lic.read())
    print(f"{OUT_FONT}: {os.path.getsize(OUT_FONT)} bytes, {len(cmap)} characters ({len(used)} used by the texts)")


if __name__ == "__main__":
    main()
