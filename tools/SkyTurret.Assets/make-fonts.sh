#!/usr/bin/env bash
# Cuts the UI and title fonts from Debian's font packages into <out>/Fonts (default: assets/Fonts).
#   apt-get install fonts-droid-fallback fonts-dejavu-core fonttools python3-fonttools
# The UI font is DejaVu Sans (Latin) merged with Droid Sans Fallback (CJK), because Droid Sans
# Fallback carries no Latin letters at all and Noto Sans CJK ships only CFF outlines (OTC).
set -euo pipefail
out="${1:-assets}/Fonts"
mkdir -p "$out"
py=/usr/bin/python3            # Debian's python, which has fontTools
droid=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
dejavu=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
dejavu_bold=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
for f in "$droid" "$dejavu" "$dejavu_bold"; do
  [ -f "$f" ] || { echo "missing $f: apt-get install fonts-droid-fallback fonts-dejavu-core" >&2; exit 1; }
done
command -v pyftsubset >/dev/null || { echo "missing pyftsubset: apt-get install fonttools" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# Latin: ASCII printable, Latin-1 and the few typographic marks the game's texts use (dashes, ellipsis, minus, arrows).
latin="U+0020-007E,U+00A0-00FF,U+2010-2027,U+2030-203A,U+2190-2194,U+2212"
# CJK: the full-width forms (colon U+FF1A, digits), the CJK punctuation block, and the Chinese of the log texts.
cjk="U+3000-303F,U+FF01-FF5E"
cjk_text="只执行一次"

pyftsubset "$dejavu" --unicodes="$latin" --no-hinting --layout-features='kern,liga' \
  --output-file="$tmp/latin.ttf"
pyftsubset "$droid" --unicodes="$cjk" --text="$cjk_text" --no-hinting --layout-features='' \
  --output-file="$tmp/cjk.ttf"

# Droid uses 256 units per em, DejaVu 2048: scale Droid up (exact, by 8) and merge, Latin first so
# its metrics and names lead.
"$py" - "$tmp/latin.ttf" "$tmp/cjk.ttf" "$out/SkyTurretUI.ttf" <<'PY'
import sys
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem
from fontTools.merge import Merger
latin, cjk, out = sys.argv[1:4]
c = TTFont(cjk)
scale_upem(c, TTFont(latin)["head"].unitsPerEm)
keep = {"head", "hhea", "maxp", "OS/2", "hmtx", "cmap", "loca", "glyf", "name", "post", "gasp"}
for t in [t for t in c.keys() if t not in keep and t != "GlyphOrder"]:
    del c[t]
c.save(cjk + ".scaled.ttf")
l = TTFont(latin)
for t in [t for t in l.keys() if t not in keep and t != "GlyphOrder"]:
    del l[t]
l.save(latin + ".plain.ttf")
m = Merger().merge([latin + ".plain.ttf", cjk + ".scaled.ttf"])
name = m["name"]
for rec in list(name.names):
    if rec.nameID in (1, 4, 16):
        name.setName("SkyTurret UI", rec.nameID, rec.platformID, rec.platEncID, rec.langID)
    elif rec.nameID == 6:
        name.setName("SkyTurretUI", rec.nameID, rec.platformID, rec.platEncID, rec.langID)
m.save(out)
PY

# Title font: DejaVu Sans Bold, Latin only.
pyftsubset "$dejavu_bold" --unicodes="$latin" --layout-features='kern,liga' \
  --output-file="$out/SkyTurretTitle.ttf"

# Licences of the sources, copied as Debian ships them.
{ cat /usr/share/doc/fonts-droid-fallback/copyright; echo; echo "----- Apache License 2.0 -----"; cat /usr/share/common-licenses/Apache-2.0; } \
  > "$out/LICENSE-DroidSansFallback.txt"
cp /usr/share/doc/fonts-dejavu-core/copyright "$out/LICENSE-DejaVu.txt"
ls -l "$out"
