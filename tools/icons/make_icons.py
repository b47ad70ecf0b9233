#!/usr/bin/python3
"""Draws the icon sheet that rich text's <sprite=N> shows: a 4 x 4 grid of 128-pixel icons, numbered left
to right, top to bottom. Icons are light so that a tinted icon (tint=1) takes the text colour well.
Needs Debian's python3-pil:  /usr/bin/python3 tools/icons/make_icons.py  -> content/icons/icons.png
"""
import math
import os

from PIL import Image, ImageDraw

CELL = 128
GRID = 4
SCALE = 4  # drawn large and scaled down for smooth edges
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "icons", "icons.png")

WHITE = (255, 255, 255, 255)
LIGHT = (225, 230, 238, 255)
GREY = (150, 158, 170, 255)
DARK = (60, 66, 78, 255)
ORANGE = (253, 131, 36, 255)
BLUE = (40, 132, 213, 255)
RED = (230, 60, 50, 255)


def p(x, y):
    """Cell coordinates 0..1 to drawing pixels."""
    return (x * CELL * SCALE, y * CELL * SCALE)


def box(x0, y0, x1, y1):
    return [p(x0, y0), p(x1, y1)]


def width(w):
    return max(1, int(w * CELL * SCALE))


def star(d, cx, cy, r_out, r_in, fill, outline=None):
    points = []
    for k in range(10):
        a = -math.pi / 2 + k * math.pi / 5
        r = r_out if k % 2 == 0 else r_in
        points.append(p(cx + r * math.cos(a), cy + r * math.sin(a)))
    d.polygon(points, fill=fill, outline=outline)


def badge(d, fill):
    """The round badge behind the rank icons."""
    d.ellipse(box(0.06, 0.06, 0.94, 0.94), fill=DARK)
    d.ellipse(box(0.11, 0.11, 0.89, 0.89), fill=fill)


def icon_health(d):
    d.rectangle(box(0.38, 0.15, 0.62, 0.85), fill=WHITE)
    d.rectangle(box(0.15, 0.38, 0.85, 0.62), fill=WHITE)


def icon_shield(d):
    d.polygon([p(0.5, 0.1), p(0.85, 0.22), p(0.8, 0.6), p(0.5, 0.9), p(0.2, 0.6), p(0.15, 0.22)], fill=LIGHT)
    d.polygon([p(0.5, 0.2), p(0.75, 0.29), p(0.71, 0.57), p(0.5, 0.79)], fill=GREY)


def icon_speed(d):
    d.polygon([p(0.58, 0.08), p(0.22, 0.55), p(0.47, 0.55), p(0.38, 0.92), p(0.78, 0.42), p(0.53, 0.42)], fill=WHITE)


def icon_ammo(d):
    for x in (0.22, 0.42, 0.62):
        d.rectangle(box(x, 0.4, x + 0.16, 0.88), fill=LIGHT)
        d.pieslice(box(x, 0.2, x + 0.16, 0.56), 180, 360, fill=WHITE)
        d.rectangle(box(x, 0.78, x + 0.16, 0.88), fill=GREY)


def icon_rocket(d):
    d.polygon([p(0.5, 0.06), p(0.64, 0.3), p(0.64, 0.72), p(0.36, 0.72), p(0.36, 0.3)], fill=WHITE)
    d.polygon([p(0.36, 0.52), p(0.2, 0.82), p(0.36, 0.74)], fill=GREY)
    d.polygon([p(0.64, 0.52), p(0.8, 0.82), p(0.64, 0.74)], fill=GREY)
    d.polygon([p(0.42, 0.74), p(0.5, 0.95), p(0.58, 0.74)], fill=ORANGE)


def icon_flame(d):
    d.polygon([p(0.5, 0.06), p(0.78, 0.5), p(0.72, 0.8), p(0.5, 0.94), p(0.28, 0.8), p(0.22, 0.5), p(0.4, 0.32), p(0.45, 0.5)], fill=WHITE)
    d.polygon([p(0.5, 0.45), p(0.64, 0.7), p(0.5, 0.86), p(0.36, 0.7)], fill=ORANGE)


def icon_laser(d):
    d.rectangle(box(0.08, 0.44, 0.92, 0.56), fill=WHITE)
    d.ellipse(box(0.72, 0.32, 0.96, 0.68), fill=LIGHT)
    d.rectangle(box(0.04, 0.36, 0.24, 0.64), fill=GREY)


def icon_spread(d):
    for a in (-30, 0, 30):
        r = math.radians(a - 90)
        x, y = 0.5 + 0.36 * math.cos(r), 0.78 + 0.62 * math.sin(r)
        d.line([p(0.5, 0.82), p(x, y)], fill=LIGHT, width=width(0.06))
        d.ellipse(box(x - 0.07, y - 0.07, x + 0.07, y + 0.07), fill=WHITE)


def icon_canon_badge(d):
    badge(d, LIGHT)
    d.polygon([p(0.22, 0.62), p(0.7, 0.28), p(0.78, 0.38), p(0.32, 0.7)], fill=DARK)  # barrel
    d.ellipse(box(0.26, 0.52, 0.5, 0.76), fill=DARK)  # wheel
    d.ellipse(box(0.33, 0.59, 0.43, 0.69), fill=LIGHT)
    d.rectangle(box(0.2, 0.76, 0.62, 0.8), fill=DARK)


def icon_soldier(d):
    d.ellipse(box(0.38, 0.08, 0.62, 0.32), fill=WHITE)
    d.rectangle(box(0.32, 0.34, 0.68, 0.64), fill=LIGHT)
    d.rectangle(box(0.34, 0.64, 0.47, 0.92), fill=GREY)
    d.rectangle(box(0.53, 0.64, 0.66, 0.92), fill=GREY)


def icon_tank(d):
    d.rounded_rectangle(box(0.08, 0.58, 0.92, 0.86), radius=width(0.12), fill=GREY)
    d.rectangle(box(0.18, 0.44, 0.82, 0.6), fill=LIGHT)
    d.rectangle(box(0.34, 0.3, 0.66, 0.46), fill=WHITE)
    d.rectangle(box(0.64, 0.34, 0.94, 0.4), fill=WHITE)


def icon_walker(d):
    d.rectangle(box(0.25, 0.14, 0.75, 0.44), fill=WHITE)
    d.line([p(0.32, 0.44), p(0.18, 0.66), p(0.3, 0.9)], fill=LIGHT, width=width(0.08))
    d.line([p(0.68, 0.44), p(0.82, 0.66), p(0.7, 0.9)], fill=LIGHT, width=width(0.08))


def icon_turret(d):
    d.polygon([p(0.18, 0.9), p(0.3, 0.56), p(0.7, 0.56), p(0.82, 0.9)], fill=GREY)
    d.pieslice(box(0.26, 0.34, 0.74, 0.78), 180, 360, fill=LIGHT)
    d.rectangle(box(0.46, 0.1, 0.54, 0.46), fill=WHITE)


def icon_skull(d):
    d.ellipse(box(0.2, 0.1, 0.8, 0.66), fill=WHITE)
    d.rectangle(box(0.32, 0.56, 0.68, 0.86), fill=WHITE)
    d.ellipse(box(0.3, 0.32, 0.46, 0.48), fill=DARK)
    d.ellipse(box(0.54, 0.32, 0.7, 0.48), fill=DARK)
    for x in (0.38, 0.5, 0.62):
        d.line([p(x, 0.7), p(x, 0.86)], fill=DARK, width=width(0.03))


def icon_star_badge(d):
    badge(d, LIGHT)
    star(d, 0.5, 0.53, 0.34, 0.14, WHITE, outline=DARK)


def icon_drop_pod(d):
    d.polygon([p(0.5, 0.06), p(0.72, 0.3), p(0.72, 0.7), p(0.28, 0.7), p(0.28, 0.3)], fill=WHITE)
    d.rectangle(box(0.33, 0.34, 0.67, 0.46), fill=BLUE)  # window band
    d.polygon([p(0.28, 0.56), p(0.12, 0.9), p(0.34, 0.8), p(0.34, 0.7)], fill=ORANGE)
    d.polygon([p(0.72, 0.56), p(0.88, 0.9), p(0.66, 0.8), p(0.66, 0.7)], fill=ORANGE)
    d.polygon([p(0.4, 0.7), p(0.5, 0.94), p(0.6, 0.7)], fill=GREY)


ICONS = [
    icon_health, icon_shield, icon_speed, icon_ammo,
    icon_rocket, icon_flame, icon_laser, icon_spread,
    icon_canon_badge, icon_soldier, icon_tank, icon_walker,
    icon_turret, icon_skull, icon_star_badge, icon_drop_pod,
]


def main():
    sheet = Image.new("RGBA", (CELL * GRID, CELL * GRID), (0, 0, 0, 0))
    for index, draw in enumerate(ICONS):
        big = Image.new("RGBA", (CELL * SCALE, CELL * SCALE), (0, 0, 0, 0))
        draw(ImageDraw.Draw(big))
        small = big.resize((CELL, CELL), Image.LANCZOS)
        sheet.paste(small, ((index % GRID) * CELL, (index // GRID) * CELL))
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    sheet.save(OUT, optimize=True)
    print(f"{OUT}: {len(ICONS)} icons")


if __name__ == "__main__":
    main()
