#!/usr/bin/python3
"""Cuts Noto Sans CJK (Debian's fonts-noto-cjk) down to the characters the game shows.

The game's texts all come from the tables under content/Table plus a few engine texts
listed in extra-chars.txt, so the subset covers exactly those characters, printable
ASCII and the fallback glyph. Rerun after the tables change:

    tools/FontSubset/subset.py            # writes content/Fonts/*.otf
    tools/FontSubset/subset.py --check    # exits 1 when a table character is missing

Needs the Debian packages fonts-noto-cjk and python3-fonttools.
"""
import argparse
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SOURCE_DIR = "/usr/share/fonts/opentype/noto"
# One face for every language: Hangul and kana are the same in every regional face,
# and the Japanese face also carries every simplified and traditional Han form the
# tables use.
FACE_NAME = "Noto Sans CJK JP"
WEIGHTS = {"Regular": "NotoSansCJK-Regular.ttc", "Bold": "NotoSansCJK-Bold.ttc"}


def table_characters():
    chars = set()
    table_dir = os.path.join(ROOT, "content", "Table")
    if os.path.isdir(table_dir):
        for name in sorted(os.listdir(table_dir)):
            path = os.path.join(table_dir, name)
            if os.path.isfile(path):
                with open(path, encoding="utf-8-sig") as f:
                    chars.update(f.read())
    with open(os.path.join(os.path.dirname(__file__), "extra-chars.txt"), encoding="utf-8") as f:
        for line in f:
            if not line.startswith("#"):
                chars.update(line.rstrip("\n"))
    chars.update(chr(c) for c in range(0x20, 0x7F))
    # Latin-1 letters (song titles such as "Frère Jacques", "Für Elise") and the symbols UI
    # code draws: arrows, stars, hearts, notes, check marks, the fallback box.
    chars.update(chr(c) for c in range(0xA0, 0x100))
    chars.update("\u2026\u2022\u2190\u2191\u2192\u2193\u2605\u2606\u2661\u2665\u266a\u266b"
                 "\u25a0\u25a1\u25b2\u25b3\u25b6\u25bc\u25bd\u25c0\u25cb\u25cf\u2713\u3000\u301c")
    return {c for c in chars if ord(c) >= 0x20 and c not in "\r\n\t\ufeff"}


def open_face(file_name):
    collection = TTCollection(os.path.join(SOURCE_DIR, file_name))
    for font in collection.fonts:
        if font["name"].getDebugName(1) == FACE_NAME:
            return font
    sys.exit(f"{FACE_NAME} not found in {file_name}")


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--check", action="store_true", help="only report missing characters")
    args = parser.parse_args()

    chars = table_characters()
    out_dir = os.path.join(ROOT, "content", "Fonts")
    os.makedirs(out_dir, exist_ok=True)
    missing_any = False
    for weight, file_name in WEIGHTS.items():
        font = open_face(file_name)
        cmap = font.getBestCmap()
        missing = sorted(c for c in chars if ord(c) not in cmap)
        if missing:
            missing_any = True
            print(f"{weight}: not in the font: {''.join(missing)!r}", file=sys.stderr)
        if args.check:
            continue
        options = subset.Options()
        options.layout_features = ["kern", "palt", "vert", "liga"]
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.hinting = False
        options.desubroutinize = True
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=[ord(c) for c in chars if ord(c) in cmap])
        subsetter.subset(font)
        out = os.path.join(out_dir, f"NotoSansCJK-{weight}.otf")
        font.save(out)
        print(f"{out}: {len(chars)} characters, {os.path.getsize(out)} bytes")
    return 1 if (args.check and missing_any) else 0


if __name__ == "__main__":
    sys.exit(main())
