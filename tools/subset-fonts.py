#!/usr/bin/python3
"""Cut the shipped fonts from Debian's Noto packages.

The Latin/Greek/Cyrillic and Thai fonts keep their whole scripts; the
Japanese, Korean and Chinese fonts are cut to the characters that the
localisation table actually uses (plus CJK punctuation), so the repository
stays small. Run this again whenever the table gains new texts:

    apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools
    tools/subset-fonts.py

The UI test that checks every text's codepoints against the shipped fonts
fails when a text needs a glyph that the subsets lack.
"""

import json
import os
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
TABLE_DIR = os.path.join(ROOT, "src", "Velmora", "content", "localisation")
OUT = os.path.join(ROOT, "src", "Velmora", "content", "fonts")
NOTO = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto"

# Basic Latin, Latin-1, Latin Extended-A/B (Polish, Turkish, Nordic letters),
# combining marks, Greek, Cyrillic, general punctuation, currency, arrows
# and a few symbols the UI uses.
LATIN_RANGES = "U+0020-007E,U+00A0-024F,U+0300-036F,U+0370-03FF,U+0400-04FF," \
               "U+1E00-1EFF,U+2000-206F,U+20A0-20BF,U+2100-214F,U+2190-21FF,U+2212,U+25A0-25FF,U+FFFD"
THAI_RANGES = "U+0020-007E,U+00A0,U+0E00-0E7F,U+200B-200D,U+25CC"
# CJK punctuation and full-width forms are always kept (not the tall vertical
# repeat marks U+3031/3032, which no horizontal text uses): texts added later
# mostly differ in their ideographs, not in their punctuation.
CJK_ALWAYS = "U+0020-007E,U+3000-3030,U+3033-303F,U+30FB-30FC,U+FF01-FF5E,U+FF61-FF65"

CJK_FACES = {"JP": 0, "KR": 1, "SC": 2, "TC": 3}


def table_texts():
    texts = []
    for name in sorted(os.listdir(TABLE_DIR)):
        if not name.endswith(".json"):
            continue
        with open(os.path.join(TABLE_DIR, name), encoding="utf-8") as f:
            data = json.load(f)
        texts.extend(data.get("languages", []))
        for per_language in data.get("texts", {}).values():
            texts.extend(per_language.values())
    return texts


def is_cjk(cp):
    return (0x1100 <= cp <= 0x11FF or 0x2E80 <= cp <= 0x9FFF or 0xA960 <= cp <= 0xA97F
            or 0xAC00 <= cp <= 0xD7FF or 0xF900 <= cp <= 0xFAFF or 0xFE30 <= cp <= 0xFE4F
            or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x3FFFF)


def subset(source, target, unicodes, font_number=None):
    # raylib rasterises outlines by codepoint, so no substitutions (GSUB) and no hinting; the
    # Latin, Greek, Cyrillic and Thai faces keep their positioning (kerning and mark anchors),
    # which the labels shape with.
    positioning = font_number is None
    args = [sys.executable, "-m", "fontTools.subset", source,
            "--output-file=" + target,
            "--unicodes=" + unicodes,
            "--layout-features=" + ("kern,mark,mkmk,dist" if positioning else ""), "--no-hinting",
            "--drop-tables+=" + ("GSUB,BASE,VORG,vhea,vmtx" if positioning else "GSUB,GPOS,GDEF,BASE,VORG,vhea,vmtx"),
            "--name-IDs=0,1,2,3,4,5,6,13,14", "--notdef-outline"]
    if font_number is not None:
        args.append("--font-number=%d" % font_number)
    subprocess.run(args, check=True)
    print("%-32s %7d bytes" % (os.path.basename(target), os.path.getsize(target)))


def main():
    try:
        import fontTools.subset  # noqa: F401
    except ImportError:
        sys.exit("fontTools is missing: apt-get install -y python3-fonttools, then run with /usr/bin/python3")
    for folder in (NOTO, CJK):
        if not os.path.isdir(folder):
            sys.exit("%s is missing: apt-get install -y fonts-noto-core fonts-noto-cjk" % folder)
    os.makedirs(OUT, exist_ok=True)
    used = sorted({ord(c) for text in table_texts() for c in text})
    cjk = ",".join("U+%04X" % cp for cp in used if is_cjk(cp))
    cjk_unicodes = CJK_ALWAYS + ("," + cjk if cjk else "")

    for weight in ("Regular", "Bold"):
        subset(os.path.join(NOTO, "NotoSans-%s.ttf" % weight),
               os.path.join(OUT, "NotoSans-%s.ttf" % weight), LATIN_RANGES)
        subset(os.path.join(NOTO, "NotoSansThai-%s.ttf" % weight),
               os.path.join(OUT, "NotoSansThai-%s.ttf" % weight), THAI_RANGES)
        for face, number in CJK_FACES.items():
            subset(os.path.join(CJK, "NotoSansCJK-%s.ttc" % weight),
                   os.path.join(OUT, "NotoSans%s-%s.otf" % (face, weight)), cjk_unicodes, number)


if __name__ == "__main__":
    main()
