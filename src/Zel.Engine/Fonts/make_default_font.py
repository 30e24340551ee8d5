#!/usr/bin/python3
"""Writes DefaultFont.ttf, the engine's built-in font: DejaVu Sans cut down to the scripts and symbols a game's
default text and the engine's overlays use (Latin with its extensions, Greek, Cyrillic, punctuation, currency,
arrows, mathematical operators, box drawing, blocks and geometric shapes), without hinting or layout tables,
which the engine's rasteriser does not read.

Needs fontTools and the DejaVu fonts (Debian: apt-get install python3-fonttools fonts-dejavu-core); run it with
the system's Python from the repository: /usr/bin/python3 src/Zel.Engine/Fonts/make_default_font.py
"""
import os
from fontTools import subset

SOURCE = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
RANGES = "U+0020-007E,U+00A0-017F,U+0370-03FF,U+0400-04FF,U+2000-206F,U+20A0-20BF,U+2190-21FF,U+2200-22FF,U+2500-259F,U+25A0-25FF,U+FFFD"
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "DefaultFont.ttf")

subset.main([SOURCE, "--unicodes=" + RANGES, "--output-file=" + OUT, "--no-hinting", "--layout-features=",
             "--drop-tables+=GPOS,GSUB,GDEF,kern,FFTM", "--name-IDs=*", "--notdef-outline"])
print("wrote", OUT, os.path.getsize(OUT), "bytes")
