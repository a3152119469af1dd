#!/usr/bin/env bash
# Builds the game's one font: the bold Simplified Chinese face of Noto Sans CJK (SIL Open Font License 1.1),
# cut down to the characters of every text in src/Game/Content/Strings.json plus printable ASCII.
# Run it again after adding or changing a text; the font coverage test fails until you do.
# Needs Debian or Ubuntu with apt (run as root, or have the two packages installed already).
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
strings="$repo/src/Game/Content/Strings.json"
out_dir="$repo/src/Game/Content/Fonts"
out="$out_dir/NotoSansCJKsc-Bold.otf"
collection=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
face_name="Noto Sans CJK SC Bold"
copyright=/usr/share/doc/fonts-noto-cjk/copyright
python=/usr/bin/python3   # Debian's python, which has python3-fonttools

if ! dpkg -s fonts-noto-cjk python3-fonttools >/dev/null 2>&1; then
    apt-get install -y --no-install-recommends fonts-noto-cjk python3-fonttools
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Every character of every text of every language, and printable ASCII (digits, names typed in code, markup).
"$python" - "$strings" > "$work/unicodes.txt" <<'PY'
import json, sys
tables = json.load(open(sys.argv[1], encoding="utf-8"))
points = set(range(0x20, 0x7F))
for table in tables.values():
    for text in table.values():
        points.update(ord(c) for c in text)
for p in sorted(points):
    print(f"U+{p:04X}")
PY

# .ttc collections are not loadable by the game's renderer: pick the one face by its name.
index="$("$python" - "$collection" "$face_name" <<'PY'
import sys
from fontTools.ttLib import TTCollection
for i, font in enumerate(TTCollection(sys.argv[1]).fonts):
    if font["name"].getDebugName(4) == sys.argv[2]:
        print(i)
        break
else:
    sys.exit(f"no face named {sys.argv[2]!r} in {sys.argv[1]}")
PY
)"

mkdir -p "$out_dir"
"$python" -m fontTools.subset "$collection" --font-number="$index" \
    --unicodes-file="$work/unicodes.txt" --layout-features='' --no-hinting --desubroutinize \
    --output-file="$out"

# The licence travels with the font: the OFL text as Debian's copyright file gives it.
{
    "$python" -c 'import sys; from fontTools.ttLib import TTFont; print("Noto Sans CJK:", TTFont(sys.argv[1])["name"].getDebugName(0))' "$out"
    echo "The file $(basename "$out") is a subset of $face_name (fonts-noto-cjk, $(dpkg-query -W -f='${Version}' fonts-noto-cjk))."
    echo
    awk '/^License: SIL-1.1$/ { n++ } n == 2 && !/^License:/ { if (!/^ /) exit; sub(/^ /, ""); if ($0 == ".") $0 = ""; print }' "$copyright"
} > "$out_dir/OFL.txt"

echo "$(wc -l < "$work/unicodes.txt") codepoints -> $out ($(stat -c %s "$out") bytes)"
