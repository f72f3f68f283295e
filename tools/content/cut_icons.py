#!/usr/bin/python3
"""Cuts content/fonts/MaterialIcons-Regular.ttf down to the icons the app draws.

Reads every code point of src/Kelvro.App/UI/Icons.cs and keeps those glyphs of Debian's Material Icons
(fonts-material-design-icons-iconfont); needs python3-fonttools. Run from the repository root.
"""
import re
import sys
from fontTools import subset
from fontTools.ttLib import TTFont

SOURCE = "/usr/share/fonts/truetype/material-design-icons-iconfont/MaterialIcons-Regular.ttf"
ICONS = "src/Kelvro.App/UI/Icons.cs"
OUT = "content/fonts/MaterialIcons-Regular.ttf"

codepoints = sorted({int(h, 16) for h in re.findall(r'"\\u([0-9a-fA-F]{4})"', open(ICONS, encoding="utf-8").read())})
cmap = TTFont(SOURCE).getBestCmap()
missing = [f"{c:04x}" for c in codepoints if c not in cmap]
if missing:
    sys.exit("not in " + SOURCE + ": " + ", ".join(missing))
options = subset.Options()
options.layout_features = []
options.name_IDs = ["*"]
options.notdef_outline = True
font = TTFont(SOURCE)
subsetter = subset.Subsetter(options)
subsetter.populate(unicodes=codepoints)
subsetter.subset(font)
font.save(OUT)
print(f"{OUT}: {len(codepoints)} icons")
