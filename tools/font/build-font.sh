#!/bin/sh
# Builds the game's font set:
#   twinhand.ttf, twinhand-bold.ttf  DejaVu Sans / Sans Bold: Latin, Greek, Cyrillic, punctuation, symbols
#   twinhand-cjk.ttf                 Droid Sans Fallback: kana, CJK punctuation, full-width forms, common Han
# The game tries the faces in that order (bold text: the bold face, then the regular ones).
# Needs Debian's python3-fonttools, fonts-dejavu-core, fonts-droid-fallback and unicode-data.
# Reruns give the same bytes.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
out="$here/../../src/Twinhand/assets/fonts"
py=/usr/bin/python3
dejavu=/usr/share/fonts/truetype/dejavu
droid=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
unihan=/usr/share/unicode

for f in "$dejavu/DejaVuSans.ttf" "$dejavu/DejaVuSans-Bold.ttf" "$droid" "$unihan/Unihan_OtherMappings.txt.bz2"; do
    [ -f "$f" ] || { echo "missing $f (apt-get install fonts-dejavu-core fonts-droid-fallback unicode-data python3-fonttools)" >&2; exit 1; }
done

# Latin (with Vietnamese and combining marks), Greek, Cyrillic, punctuation, currency,
# letter-like, number forms, arrows, shapes, symbols, dingbats, the replacement character.
# Keep in sync with README.txt (written below).
latin="U+0020-007E,U+00A0-024F,U+0250-02FF,U+0300-036F,U+0370-03FF,U+0400-052F,U+1E00-1EFF,U+1F00-1FFF"
signs="U+2000-206F,U+20A0-20CF,U+2100-214F,U+2150-218F,U+2190-21FF,U+2460-24FF,U+2500-257F,U+25A0-25FF,U+2600-26FF,U+2700-27BF,U+FFFD"

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"

# Hinting, vertical metrics and layout tables are dropped: glyphs are rasterised one by one
# at run time, never shaped or laid out vertically.
subset() {
    "$py" -m fontTools.subset "$1" --output-file="$2" --unicodes-file="$3" \
        --no-hinting --drop-tables+=vhea,vmtx,MATH,FFTM,GSUB,GPOS,GDEF,kern --layout-features='' \
        --name-IDs='*' --notdef-outline --recalc-bounds
}

# Common Han: the characters of the national standard and education lists (simplified and
# traditional Chinese, Japanese kanji, Korean hanja) that the fallback font draws.
"$py" - "$unihan" "$droid" "$tmp/cjk.txt" <<'PY'
import bz2, sys
from fontTools.ttLib import TTFont
unihan, font, dst = sys.argv[1:4]
lists = {"kGB0", "kBigFive", "kJis0", "kJoyoKanji", "kJinmeiyoKanji", "kTGH", "kFrequency",
         "kGradeLevel", "kKoreanEducationHanja"}
han = set()
for part in ("OtherMappings", "DictionaryLikeData"):
    for line in bz2.open(f"{unihan}/Unihan_{part}.txt.bz2", "rt", encoding="utf-8"):
        if line.startswith("U+"):
            cp, key, _ = line.split("\t", 2)
            if key in lists:
                han.add(int(cp[2:], 16))
# CJK punctuation, kana, kana extensions, half- and full-width forms.
other = set(range(0x3000, 0x3100)) | set(range(0x31F0, 0x3200)) | set(range(0xFF00, 0xFFF0))
have = TTFont(font).getBestCmap()
keep = sorted((han | other) & have.keys())
open(dst, "w").write("\n".join(f"U+{c:04X}" for c in keep) + "\n")
print(f"cjk: {len(keep)} codepoints")
PY

echo "$latin,$signs" | tr ',' '\n' > "$tmp/latin.txt"

# name ids 1, 2, 4, 6 describe the new files; the sources' unique ids (3) no longer do.
rename() {
    "$py" - "$1" "$2" "$3" "$4" <<'PY'
import sys
from fontTools.ttLib import TTFont
src, dst, family, style = sys.argv[1:5]
font = TTFont(src)
name = font["name"]
full = family if style == "Regular" else f"{family} {style}"
for nid, text in ((1, family), (2, style), (4, full), (6, full.replace(" ", "-"))):
    name.setName(text, nid, 3, 1, 0x409)
    name.setName(text, nid, 1, 0, 0)
name.removeNames(nameID=3)
font.recalcTimestamp = False
font.save(dst)
PY
}

subset "$dejavu/DejaVuSans.ttf" "$tmp/regular.ttf" "$tmp/latin.txt"
subset "$dejavu/DejaVuSans-Bold.ttf" "$tmp/bold.ttf" "$tmp/latin.txt"
subset "$droid" "$tmp/cjkfont.ttf" "$tmp/cjk.txt"
rename "$tmp/regular.ttf" "$out/twinhand.ttf" "Twinhand" "Regular"
rename "$tmp/bold.ttf" "$out/twinhand-bold.ttf" "Twinhand" "Bold"
rename "$tmp/cjkfont.ttf" "$out/twinhand-cjk.ttf" "Twinhand CJK" "Regular"

# The texts the game itself shows must all be there.
"$py" - "$out" <<'PY'
import sys
from fontTools.ttLib import TTFont
out = sys.argv[1]
need = {
    "twinhand.ttf": [chr(c) for c in range(32, 127)] + list("·×←→↑↓…–—°★♪✓éüßΩλЖук"),
    "twinhand-bold.ttf": [chr(c) for c in range(32, 127)] + list("·×←→↑↓…–—°★♪✓éüßΩλЖук"),
    "twinhand-cjk.ttf": list("延迟设置校准开始选曲暂停继续退出重试夜明けアイウ、。"),
}
bad = 0
for file, wanted in need.items():
    cmap = TTFont(f"{out}/{file}").getBestCmap()
    missing = [c for c in wanted if ord(c) not in cmap]
    print(f"{file}: {len(cmap)} codepoints, missing: {''.join(missing) or 'none'}")
    bad += len(missing)
sys.exit(1 if bad else 0)
PY

cp /usr/share/doc/fonts-dejavu-core/copyright "$out/LICENSE-DejaVu.txt"
{ cat /usr/share/doc/fonts-droid-fallback/copyright; echo; echo "----"; echo; cat /usr/share/common-licenses/Apache-2.0; } > "$out/LICENSE-DroidSansFallback.txt"

cat > "$out/README.txt" <<TXT
The game's font set, built by tools/font/build-font.sh from Debian packages.
Text is drawn with the first face that has a character: twinhand.ttf, then
twinhand-cjk.ttf (bold text: twinhand-bold.ttf first). Characters no face has
draw as an outlined box.

twinhand.ttf and twinhand-bold.ttf: subsets of DejaVu Sans and DejaVu Sans Bold
(Debian fonts-dejavu-core), renamed "Twinhand" as the Bitstream Vera licence
asks of modified fonts; hinting and layout tables removed. Licence in
LICENSE-DejaVu.txt. Ranges kept:
  $latin
  $signs

twinhand-cjk.ttf: a subset of Droid Sans Fallback (Debian fonts-droid-fallback),
renamed "Twinhand CJK"; hinting, layout and vertical tables removed. Apache
License 2.0, licence in LICENSE-DroidSansFallback.txt. Kept: CJK punctuation,
kana, half- and full-width forms (U+3000-30FF, U+31F0-31FF, U+FF00-FFEF), and
the Han characters listed in the Unicode Han database (Debian unicode-data) under
kGB0, kBigFive, kJis0, kJoyoKanji, kJinmeiyoKanji, kTGH, kFrequency, kGradeLevel
and kKoreanEducationHanja, where the font has them.
TXT
