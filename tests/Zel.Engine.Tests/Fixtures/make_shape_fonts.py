#!/usr/bin/python3
"""Writes Shapes.ttf and Shapes.otf, two small fonts of plain shapes whose pixels the font tests know.

1000 units a size (ascent 800, descent -200), so at size 100 a unit is a tenth of a pixel and the baseline is 80
pixels below the top of the line. Both fonts draw the same shapes:

  A  a square from (105, 5) to (395, 295): its edges cut pixels in half, its corners in quarters
  B  a square ring: (100, 0)-(400, 300) with a hole (200, 100)-(300, 200) wound the other way
  C  two squares wound the same way, overlapping in (200, 100)-(300, 200)
  D  a circle of radius 140 about (250, 150), as quadratic arcs (the CFF font has the same arcs as cubics)
  E  a triangle (100, 0), (400, 0), (250, 300)
  K  a composite (TrueType): A moved right by 400, and E scaled by a half; the CFF font draws the same outline
  M  (TrueType only) hostile: a composite of two copies of a composite of two copies of ... (16 levels) of a square,
     262,144 points in all from a few hundred bytes

In Shapes.otf several glyphs are written by hand to use the charstring operators a font compiler may emit, each
beside a reference glyph drawn with only rmoveto, rlineto and rrcurveto, which must come out the same:

  A  a width, stem hints, a hint mask, a local subroutine that calls a global one (stack shared between them)
  B  hmoveto, rlineto, vlineto
  F G H I  a rectangle whose top is two curves, by flex, hflex, hflex1 and flex1; references f, g, h (h for H and I)
  J  hhcurveto, vvcurveto, hvcurveto, vhcurveto and rcurveline; reference j
  X Y Z  hostile: a subroutine that calls itself, a call of a subroutine that does not exist, a stack overflow

Needs fontTools (Debian: apt-get install python3-fonttools); run it from this folder with the system's Python.
"""
from fontTools.fontBuilder import FontBuilder
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.pens.t2CharStringPen import T2CharStringPen
from fontTools.pens.transformPen import TransformPen
from fontTools.misc.psCharStrings import T2CharString
from fontTools.cffLib import SubrsIndex

UPEM, ASCENT, DESCENT, ADVANCE = 1000, 800, -200, 500


def rect(pen, x0, y0, x1, y1, clockwise=False):
    points = [(x0, y0), (x1, y0), (x1, y1), (x0, y1)]
    if clockwise:
        points.reverse()
    pen.moveTo(points[0])
    for p in points[1:]:
        pen.lineTo(p)
    pen.closePath()


def square(pen):
    rect(pen, 105, 5, 395, 295)


def ring(pen):
    rect(pen, 100, 0, 400, 300)
    rect(pen, 200, 100, 300, 200, clockwise=True)


def overlap(pen):
    rect(pen, 100, 0, 300, 200)
    rect(pen, 200, 100, 400, 300)


def circle(pen):
    # Eight quadratic arcs: on-curve points on the circle, off-curve points where the tangents meet.
    import math
    cx, cy, r = 250, 150, 140
    k = r / math.cos(math.pi / 8)
    pen.moveTo((cx + r, cy))
    for i in range(8):
        a0, a1 = i * math.pi / 4, (i + 1) * math.pi / 4
        am = (a0 + a1) / 2
        pen.qCurveTo((cx + k * math.cos(am), cy + k * math.sin(am)), (cx + r * math.cos(a1), cy + r * math.sin(a1)))
    pen.closePath()


def triangle(pen):
    pen.moveTo((100, 0))
    pen.lineTo((400, 0))
    pen.lineTo((250, 300))
    pen.closePath()


def composite_outline(pen):
    square(TransformPen(pen, (1, 0, 0, 1, 400, 0)))
    triangle(TransformPen(pen, (0.5, 0, 0, 0.5, 0, 0)))


SHAPES = {"A": square, "B": ring, "C": overlap, "D": circle, "E": triangle}
NAMES = [".notdef", "space", "A", "B", "C", "D", "E", "K", "F", "G", "H", "I", "J", "f", "g", "h", "j", "X", "Y", "Z"]


BOMB = ["bomb%d" % level for level in range(17)]


def base(is_ttf):
    names = NAMES + BOMB if is_ttf else NAMES
    fb = FontBuilder(UPEM, isTTF=is_ttf)
    fb.setupGlyphOrder(names)
    fb.setupCharacterMap({ord(n): n for n in NAMES if len(n) == 1} | {0x20: "space"} | ({ord("M"): BOMB[-1]} if is_ttf else {}))
    return fb


def finish(fb, path):
    fb.font["head"].xMin, fb.font["head"].yMin, fb.font["head"].xMax, fb.font["head"].yMax = 0, -200, 900, 800
    fb.setupHorizontalMetrics({n: (250 if n == "space" else 900 if n == "K" else ADVANCE, 0) for n in fb.font.getGlyphOrder()})
    fb.setupHorizontalHeader(ascent=ASCENT, descent=DESCENT)
    fb.setupNameTable({"familyName": "Zel Shapes", "styleName": "Regular"})
    fb.setupOS2(sTypoAscender=ASCENT, sTypoDescender=DESCENT, usWinAscent=ASCENT, usWinDescent=-DESCENT)
    fb.setupPost()
    fb.save(path)


def truetype():
    fb = base(True)
    glyphs = {}
    for name in NAMES:
        pen = TTGlyphPen(glyphs)
        if name in SHAPES:
            SHAPES[name](pen)
        elif name == "K":
            pen.addComponent("A", (1, 0, 0, 1, 400, 0))
            pen.addComponent("E", (0.5, 0, 0, 0.5, 0, 0))
        glyphs[name] = pen.glyph()
    for level, name in enumerate(BOMB):
        pen = TTGlyphPen(glyphs)
        if level == 0:
            square(pen)
        else:
            pen.addComponent(BOMB[level - 1], (1, 0, 0, 1, 0, 0))
            pen.addComponent(BOMB[level - 1], (1, 0, 0, 1, 1, 0))
        glyphs[name] = pen.glyph()
    fb.setupGlyf(glyphs)
    # The bomb's point count does not fit the maximum profile's fields: they are left as they are.
    fb.font.recalcBBoxes = False
    finish(fb, "Shapes.ttf")


def generic(draw):
    pen = T2CharStringPen(ADVANCE, None)
    draw(pen)
    return pen.getCharString(optimize=False)


def bump_rectangle(top):
    """The program of a rectangle (100, 0)-(400, 300) whose top, from (400, 300) back to (100, 300), is `top`."""
    return [100, 0, "rmoveto", 300, 300, "hlineto"] + top + ["endchar"]


def opentype():
    fb = base(False)
    cs = {}
    for name in NAMES:
        cs[name] = generic(SHAPES.get(name, composite_outline if name == "K" else lambda pen: None))
    # The local subroutine draws the square's first two sides and leaves -290 for the global one's hlineto.
    cs["A"] = T2CharString(program=[ADVANCE, 0, 10, "hstemhm", 0, 10, "hintmask", bytes([0xC0]),
                                    105, 5, "rmoveto", 0 - 107, "callsubr", "endchar"])
    cs["B"] = T2CharString(program=[100, "hmoveto", 300, 0, 0, 300, -300, 0, "rlineto",
                                    100, -200, "rmoveto", 100, 100, -100, "vlineto", "endchar"])
    cs["F"] = T2CharString(program=bump_rectangle([-50, 60, -50, 0, -50, 0, -50, 0, -50, 0, -50, -60, 50, "flex"]))
    cs["f"] = T2CharString(program=bump_rectangle([-50, 60, -50, 0, -50, 0, -50, 0, -50, 0, -50, -60, "rrcurveto"]))
    cs["G"] = T2CharString(program=bump_rectangle([-50, -50, 60, -50, -50, -50, -50, "hflex"]))
    cs["g"] = T2CharString(program=bump_rectangle([-50, 0, -50, 60, -50, 0, -50, 0, -50, -60, -50, 0, "rrcurveto"]))
    cs["H"] = T2CharString(program=bump_rectangle([-50, 30, -50, 30, -50, -50, -50, -20, -50, "hflex1"]))
    cs["I"] = T2CharString(program=bump_rectangle([-50, 30, -50, 30, -50, 0, -50, 0, -50, -20, -50, "flex1"]))
    cs["h"] = T2CharString(program=bump_rectangle([-50, 30, -50, 30, -50, 0, -50, 0, -50, -20, -50, -40, "rrcurveto"]))
    # From (100, 0): hhcurveto to (250, 50), vvcurveto to (300, 200), hvcurveto to (210, 300), vhcurveto to
    # (100, 200), rcurveline down to (100, 50) and to (100, 0).
    cs["J"] = T2CharString(program=[100, 0, "rmoveto", 20, 50, 50, 30, 50, "hhcurveto", 30, 50, 20, 50, 50, "vvcurveto",
                                    -50, -50, 50, 50, 10, "hvcurveto", -50, -50, -50, -60, "vhcurveto",
                                    0, -50, 0, -50, 0, -50, 0, -50, "rcurveline", "endchar"])
    cs["j"] = T2CharString(program=[100, 0, "rmoveto", 50, 20, 50, 30, 50, 0, "rrcurveto", 30, 50, 20, 50, 0, 50, "rrcurveto",
                                    -50, 0, -50, 50, 10, 50, "rrcurveto", 0, -50, -50, -50, -60, 0, "rrcurveto",
                                    0, -50, 0, -50, 0, -50, "rrcurveto", 0, -50, "rlineto", "endchar"])
    cs["X"] = T2CharString(program=[1 - 107, "callsubr", "endchar"])
    cs["Y"] = T2CharString(program=[99 - 107, "callsubr", "endchar"])
    cs["Z"] = T2CharString(program=list(range(49)) + ["rlineto", "endchar"])
    fb.setupCFF("ZelShapes", {"FullName": "Zel Shapes", "FontBBox": [0, -200, 900, 800]}, cs, {})
    # The hostile glyphs cannot be measured (one never ends): the boxes are given, not computed.
    fb.font.recalcBBoxes = False
    cff = fb.font["CFF "].cff
    top = cff.topDictIndex[0]
    private = top.Private
    private.Subrs = SubrsIndex()
    private.Subrs.append(T2CharString(program=[290, 290, 0 - 107, "callgsubr", "return"], private=private,
                                      globalSubrs=cff.GlobalSubrs))
    private.Subrs.append(T2CharString(program=[1 - 107, "callsubr", "return"], private=private, globalSubrs=cff.GlobalSubrs))
    cff.GlobalSubrs.append(T2CharString(program=[-290, "hlineto", "return"], private=private, globalSubrs=cff.GlobalSubrs))
    finish(fb, "Shapes.otf")


truetype()
opentype()
print("wrote Shapes.ttf and Shapes.otf")
