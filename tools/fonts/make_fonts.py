"""Builds one subset font per script family for the game.

Each output font holds the glyphs of the string-table columns that use it plus fixed base sets (printable ASCII,
Latin-1, Latin Extended-A, Cyrillic, common punctuation, and for Korean/Japanese the common syllabaries so typed
chat mostly renders). CFF outlines are converted to TrueType outlines so every renderer that reads .ttf can load
them, and the family name is changed, as the fonts' licences require for modified versions.
"""
import argparse
import json
import os
import sys

from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.subset import Options, Subsetter
from fontTools.ttLib import TTFont, newTable

NOTO = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
NANUM = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf"
LOMA = "/usr/share/fonts/truetype/tlwg/Loma.ttf"


def rng(a, b):
    return set(range(a, b + 1))


BASE = (rng(0x20, 0x7E) | rng(0xA0, 0xFF) | rng(0x100, 0x17F) | rng(0x400, 0x45F) | {0x490, 0x491}
        | rng(0x2010, 0x2027) | rng(0x2030, 0x203A) | {0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25CF, 0x25CB}
        | rng(0x3000, 0x3003) | rng(0x3008, 0x3011) | rng(0xFF01, 0xFF5E))


def ks_x_1001_hangul():
    """The 2,350 everyday Hangul syllables of the Korean national character set."""
    out = set()
    for hi in range(0xB0, 0xC9):
        for lo in range(0xA1, 0xFF):
            try:
                out.add(ord(bytes([hi, lo]).decode("euc-kr")))
            except UnicodeDecodeError:
                pass
    return out


KANA = rng(0x3040, 0x309F) | rng(0x30A0, 0x30FF) | rng(0x31F0, 0x31FF) | rng(0xFF61, 0xFF9F)

# name -> (source file, face name to pick from a collection or None, string columns, extra code points)
FONTS = {
    "Latin": (NOTO, "Noto Sans CJK KR", ["English", "French", "Spanish", "German", "Russian"], set()),
    "Korean": (NANUM, None, ["Korean"], ks_x_1001_hangul() | rng(0x3131, 0x318E)),
    "Chinese": (NOTO, "Noto Sans CJK SC", ["Chinese"], set()),
    "Japanese": (NOTO, "Noto Sans CJK JP", ["Japanese"], KANA),
    "Thai": (LOMA, None, ["Thai"], rng(0x0E01, 0x0E5B)),
}


def open_face(path, face):
    if face is None:
        return TTFont(path)
    from fontTools.ttLib import TTCollection
    coll = TTCollection(path)
    for i, f in enumerate(coll.fonts):
        if f["name"].getDebugName(1) == face or f["name"].getDebugName(4) == face:
            return TTFont(path, fontNumber=i)
    sys.exit(f"face {face!r} not found in {path}")


def cff_to_glyf(font):
    """Replaces CFF outlines with quadratic TrueType outlines (max error 1 unit)."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyphs[name] = pen.glyph()
    font["loca"] = newTable("loca")
    glyf = font["glyf"] = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = glyphs
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    glyf.compile(font)
    maxp = font["maxp"] = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                 "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, attr, 0)
    maxp.maxZones = 1
    maxp.compile(font)
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = order
    font.sfntVersion = "\000\001\000\000"


def rename(font, family):
    name = font["name"]
    full = f"IdleParty {family}"
    ps = f"IdleParty-{family}"
    for rec in list(name.names):
        if rec.nameID in (1, 16):
            rec.string = full
        elif rec.nameID in (4, 18):
            rec.string = full
        elif rec.nameID == 6:
            rec.string = ps
        elif rec.nameID == 3:
            rec.string = ps + "-Regular"
        elif rec.nameID == 2 or rec.nameID == 17:
            rec.string = "Regular"


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--strings", required=True)
    ap.add_argument("--out", required=True)
    ap.add_argument("--texts", help="folder of long texts named NAME.COLUMN.txt (the policies), drawn in that column's font")
    args = ap.parse_args()

    with open(args.strings, encoding="utf-8") as f:
        rows = json.load(f)
    if isinstance(rows, dict):
        rows = rows["stringDataList"]
    # Each long text counts as one more row holding its text in its language's column.
    if args.texts:
        for name in sorted(os.listdir(args.texts)):
            parts = name.split(".")
            if len(parts) == 3 and parts[2] == "txt":
                with open(os.path.join(args.texts, name), encoding="utf-8") as f:
                    # Zero-width spaces only mark line breaks (Thai words); nothing draws them.
                    rows.append({parts[1]: f.read().replace("\n", " ").replace("\u200b", "")})
    os.makedirs(args.out, exist_ok=True)

    for family, (src, face, columns, extra) in FONTS.items():
        wanted = set(BASE) | extra
        for row in rows:
            for col in columns:
                wanted |= {ord(c) for c in row.get(col, "")}
        font = open_face(src, face)
        have = set(font.getBestCmap())
        opts = Options()
        opts.layout_features = ["*"]
        opts.name_IDs = ["*"]
        opts.name_languages = ["*"]
        opts.notdef_outline = True
        opts.hinting = False
        opts.desubroutinize = True
        opts.glyph_names = False
        opts.drop_tables += ["DSIG", "VORG", "BASE", "JSTF", "MATH", "vhea", "vmtx"]
        sub = Subsetter(opts)
        sub.populate(unicodes=sorted(wanted & have))
        sub.subset(font)
        if "CFF " in font:
            cff_to_glyf(font)
        rename(font, family)
        path = os.path.join(args.out, f"IdleParty-{family}.ttf")
        # Keep the source face's timestamps, so the same strings give the same bytes (no churn in git).
        font.recalcTimestamp = False
        font.save(path)
        print(f"{path}: {len(font.getBestCmap())} characters, {os.path.getsize(path) // 1024} KiB")
        used = {ord(c) for row in rows for col in columns for c in row.get(col, "")}
        text_missing = sorted(used - have)
        if text_missing:
            print(f"  WARNING {family}: no glyph for " + " ".join(f"U+{c:04X}" for c in text_missing), file=sys.stderr)


if __name__ == "__main__":
    main()
