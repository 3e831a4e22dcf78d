#!/bin/sh
# Builds the game's two UI fonts: DejaVu Sans for Latin and symbols, with the few
# CJK glyphs the menus use taken from Droid Sans Fallback. Needs Debian's
# python3-fonttools, fonts-dejavu-core and fonts-droid-fallback.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
out="$here/../../src/Twinhand/assets/fonts"
py=/usr/bin/python3
dejavu=/usr/share/fonts/truetype/dejavu
droid=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf

# Latin, symbols, CJK. Keep this list in sync with README.txt.
symbols="·×←→↑↓…–—°★♪✓"
cjk="延迟设置校准开始选曲暂停继续退出重试"

for f in "$dejavu/DejaVuSans.ttf" "$dejavu/DejaVuSans-Bold.ttf" "$droid"; do
    [ -f "$f" ] || { echo "missing $f (apt-get install fonts-dejavu-core fonts-droid-fallback)" >&2; exit 1; }
done

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"

# Hinting and the vertical/maths tables are dropped: the game rasterises at
# run time and never lays text out vertically, and mismatched hinting programs
# cannot be merged anyway.
subset() {
    "$py" -m fontTools.subset "$1" --output-file="$2" --text="$3" $4 \
        --no-hinting --drop-tables+=vhea,vmtx,MATH,FFTM --layout-features='kern,liga' \
        --name-IDs='*' --notdef-outline --recalc-bounds
}

# The CJK part is shared by both weights (the fallback font has only one).
subset "$droid" "$tmp/cjk.ttf" "$cjk" ""

"$py" - "$tmp/cjk.ttf" "$tmp/cjk2048.ttf" <<'PY'
import sys
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem
f = TTFont(sys.argv[1])
scale_upem(f, 2048)  # DejaVu's em; fontTools.merge insists they agree
f.save(sys.argv[2])
PY

for pair in "DejaVuSans.ttf:twinhand.ttf:Twinhand" "DejaVuSans-Bold.ttf:twinhand-bold.ttf:Twinhand Bold"; do
    src=${pair%%:*}; rest=${pair#*:}; dst=${rest%%:*}; fam=${rest#*:}
    subset "$dejavu/$src" "$tmp/latin.ttf" "$symbols" "--unicodes=U+0020-007E"
    "$py" - "$tmp/latin.ttf" "$tmp/cjk2048.ttf" "$out/$dst" "$fam" <<'PY'
import sys
from fontTools.merge import Merger
from fontTools.ttLib import TTFont
latin, cjk, dst, family = sys.argv[1:5]
# DejaVu goes first so its glyphs and metrics win wherever both fonts overlap.
font = Merger().merge([latin, cjk])
name = font["name"]
style = "Bold" if family.endswith("Bold") else "Regular"
for nid, text in ((1, "Twinhand"), (2, style), (4, family), (6, family.replace(" ", "-"))):
    name.setName(text, nid, 3, 1, 0x409)
    name.setName(text, nid, 1, 0, 0)
name.removeNames(nameID=3)  # the source's unique id no longer describes this file
# The merger stamps the current time; keep the source's dates so reruns give the same bytes.
stamp = TTFont(latin)["head"]
font["head"].created, font["head"].modified = stamp.created, stamp.modified
font.recalcTimestamp = False
font.save(dst)
PY
done

# Every requested codepoint must have made it into both files.
"$py" - "$out/twinhand.ttf" "$out/twinhand-bold.ttf" "$symbols$cjk" <<'PY'
import sys
from fontTools.ttLib import TTFont
*files, extra = sys.argv[1:]
wanted = [chr(c) for c in range(32, 127)] + list(extra)
bad = 0
for path in files:
    cmap = TTFont(path).getBestCmap()
    missing = [c for c in wanted if ord(c) not in cmap]
    print(f"{path.split('/')[-1]}: {len(cmap)} codepoints, missing: {''.join(missing) or 'none'}")
    bad += len(missing)
sys.exit(1 if bad else 0)
PY

cp /usr/share/doc/fonts-dejavu-core/copyright "$out/LICENSE-DejaVu.txt"
{ cat /usr/share/doc/fonts-droid-fallback/copyright; echo; echo "----"; echo; cat /usr/share/common-licenses/Apache-2.0; } > "$out/LICENSE-DroidSansFallback.txt"

cat > "$out/README.txt" <<TXT
twinhand.ttf and twinhand-bold.ttf are subsets built by tools/font/build-font.sh.

From DejaVu Sans (twinhand.ttf) and DejaVu Sans Bold (twinhand-bold.ttf),
licence in LICENSE-DejaVu.txt:
  printable ASCII U+0020-U+007E and the symbols $symbols

From Droid Sans Fallback (same glyphs in both files, scaled from 256 to 2048
units per em), Apache License 2.0, licence in LICENSE-DroidSansFallback.txt:
  $cjk
TXT
