#!/usr/bin/env python3
"""Draws the screens' sprites (white shapes on transparency, tinted in the templates) into content/Sprites/,
and the window's icon (AppIcon, in its own colours).

Pure standard library: shapes are signed distance functions, edges anti-aliased over one pixel.
Run from the repository root: python3 tools/ui/make_sprites.py
"""
import json
import math
import os
import re
import struct
import zlib

CONTENT = os.path.join(os.path.dirname(__file__), "..", "..", "content")
OUT = os.path.join(CONTENT, "Sprites")


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes((clamp8(r), clamp8(g), clamp8(b), clamp8(a)))

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def clamp8(v):
    return max(0, min(255, int(round(v * 255))))


def cover(d):
    """Coverage of a pixel whose centre is d pixels outside a shape (negative: inside)."""
    return max(0.0, min(1.0, 0.5 - d))


def rounded_box(x, y, cx, cy, hw, hh, r):
    qx = abs(x - cx) - hw + r
    qy = abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def segment(x, y, ax, ay, bx, by):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t)


def white(a):
    return (1, 1, 1, a)


def card(w, h, r):
    # Filled rounded card, a little brighter at the top so a tint reads as a lit panel.
    def px(x, y):
        a = cover(rounded_box(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, r))
        shade = 1.0 - 0.22 * (y / h)
        return (shade, shade, shade, a)
    return px


def frame(w, h, r, t):
    def px(x, y):
        d = rounded_box(x, y, w / 2, h / 2, w / 2 - 1 - t / 2, h / 2 - 1 - t / 2, r)
        return white(cover(abs(d) - t / 2))
    return px


def lock(s):
    def px(x, y):
        body = rounded_box(x, y, s * 0.5, s * 0.64, s * 0.3, s * 0.22, s * 0.06)
        ring = abs(math.hypot(x - s * 0.5, y - s * 0.42) - s * 0.17) - s * 0.055
        ring = ring if y < s * 0.5 else 1e9
        legs = min(segment(x, y, s * 0.33, s * 0.42, s * 0.33, s * 0.5), segment(x, y, s * 0.67, s * 0.42, s * 0.67, s * 0.5)) - s * 0.055
        hole = min(math.hypot(x - s * 0.5, y - s * 0.6) - s * 0.055, segment(x, y, s * 0.5, s * 0.6, s * 0.5, s * 0.72) - s * 0.025)
        shape = min(body, ring, legs)
        return white(cover(max(shape, -hole)))
    return px


def chevron(s):
    # Points left; the right cursor mirrors it.
    def px(x, y):
        d = min(segment(x, y, s * 0.62, s * 0.22, s * 0.36, s * 0.5), segment(x, y, s * 0.36, s * 0.5, s * 0.62, s * 0.78)) - s * 0.085
        return white(cover(d))
    return px


def disc(s):
    def px(x, y):
        a = cover(math.hypot(x - s / 2, y - s / 2) - (s / 2 - 1))
        shade = 1.0 - 0.2 * (y / s)
        return (shade, shade, shade, a)
    return px


def glow(s):
    def px(x, y):
        d = math.hypot(x - s / 2, y - s / 2) / (s / 2)
        return white(max(0.0, 1.0 - d) ** 2)
    return px


def play_icon(w, h):
    # A film frame with a play triangle cut out: the "watch a video" mark.
    def px(x, y):
        box = rounded_box(x, y, w / 2, h / 2, w / 2 - 2, h / 2 - 2, h * 0.18)
        cx, cy, r = w * 0.52, h / 2, h * 0.26
        tri = max(-(x - (cx - r * 0.6)), (x - (cx + r)) * 0.5 + abs(y - cy) * 0.866 * 1.2 - r * 0.35)
        return white(cover(max(box, -tri)))
    return px


def spinner(s):
    def px(x, y):
        ang = math.atan2(y - s / 2, x - s / 2)
        d = abs(math.hypot(x - s / 2, y - s / 2) - s * 0.36) - s * 0.07
        fade = ((ang + math.pi) / (2 * math.pi)) ** 1.5
        return white(cover(d) * fade)
    return px


def star(s):
    def px(x, y):
        dx, dy = x - s / 2, y - s / 2
        ang = math.atan2(dy, dx)
        r = math.hypot(dx, dy)
        k = 0.5 + 0.5 * math.cos(5 * (ang + math.pi / 2))
        edge = s * (0.2 + 0.26 * k ** 2)
        return white(cover(r - edge))
    return px


def app_icon(s):
    # A light blade cutting across a night-blue tile, a red nick where it bites.
    def px(x, y):
        u, v = x / s, y / s
        tile = cover(rounded_box(x, y, s / 2, s / 2, s / 2 - 2, s / 2 - 2, s * 0.2))
        r, g, b = 0.07 + 0.08 * (1 - v), 0.1 + 0.1 * (1 - v), 0.2 + 0.16 * (1 - v)
        blade = cover(segment(x, y, s * 0.2, s * 0.8, s * 0.8, s * 0.2) - s * 0.045)
        r, g, b = r + (0.9 - r) * blade, g + (0.95 - g) * blade, b + (1.0 - b) * blade
        guard = cover(segment(x, y, s * 0.2, s * 0.62, s * 0.38, s * 0.8) - s * 0.04)
        r, g, b = r + (0.95 - r) * guard, g + (0.75 - g) * guard, b + (0.3 - b) * guard
        nick = cover(math.hypot(x - s * 0.66, y - s * 0.34) - s * 0.07) * (1 - blade)
        r, g, b = r + (0.85 - r) * nick, g + (0.12 - g) * nick, b + (0.15 - b) * nick
        return (r, g, b, tile)
    return px


def polygon(x, y, pts):
    """Signed distance to a closed polygon (negative inside)."""
    d = min(segment(x, y, *pts[i], *pts[(i + 1) % len(pts)]) for i in range(len(pts)))
    inside = False
    for i in range(len(pts)):
        (ax, ay), (bx, by) = pts[i], pts[(i + 1) % len(pts)]
        if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
            inside = not inside
    return -d if inside else d


def rating_star(s):
    # Five points, one straight up: the star of a rating, not a sparkle.
    pts = []
    for i in range(10):
        r = s * (0.47 if i % 2 == 0 else 0.19)
        a = -math.pi / 2 + i * math.pi / 5
        pts.append((s / 2 + r * math.cos(a), s * 0.53 + r * math.sin(a)))
    def px(x, y):
        return white(cover(polygon(x, y, pts)))
    return px


# Colours of a sword's material slots: blade, grip, guard.
SWORD_COLOURS = [(0.90, 0.93, 0.97), (0.23, 0.16, 0.13), (0.91, 0.71, 0.23)]


def sword_parts(name):
    """The side view of a sword template's shapes: (kind, centre, half size, tilt, material), lengths along its z."""
    with open(os.path.join(CONTENT, "Swords", name + ".json"), encoding="utf-8") as f:
        data = json.loads(re.sub(r"^\s*//.*$", "", f.read(), flags=re.M))
    renderer = next(c for c in data["components"] if c["type"] == "MeshRenderer")
    parts = []
    for p in renderer["parts"]:
        _, py, pz = p.get("position", [0, 0, 0])
        sx, sy, sz = p.get("scale", [1, 1, 1])
        tilt = math.radians(p.get("euler", [0, 0, 0])[0])
        if p["primitive"] == "Cylinder":
            # Lies along z (turned 90 degrees about x): two units long, one across.
            parts.append(("box", (py, pz), (sx / 2, sy), 0.0, p.get("material", 0)))
        elif p["primitive"] == "Sphere":
            parts.append(("ellipse", (py, pz), (sy / 2, sz / 2), 0.0, p.get("material", 0)))
        else:
            parts.append(("box", (py, pz), (sy / 2, sz / 2), tilt, p.get("material", 0)))
    return parts


def sword(name, w, h):
    """The sword as the game builds it, seen from the side, tip up, filling the sprite's height."""
    parts = sword_parts(name)
    lo = min(c[1] - max(hs) for _, c, hs, _, _ in parts)
    hi = max(c[1] + max(hs) for _, c, hs, _, _ in parts)
    scale = (h - 8) / (hi - lo)

    tip = True

    def dist(kind, c, hs, tilt, x, y):
        # Sword space: u across, v along the blade (up).
        u = (x - w / 2) / scale
        v = (h - 4 - y) / scale + lo
        du, dv = u - c[0], v - c[1]
        cu = du * math.cos(tilt) + dv * math.sin(tilt)
        cv = -du * math.sin(tilt) + dv * math.cos(tilt)
        if kind == "ellipse":
            k = math.hypot(cu / hs[0], cv / hs[1])
            return (k - 1) * min(hs) * scale
        # At least two pixels across, so a thin blade still shows.
        hu = max(hs[0], 1.0 / scale)
        if tip and c[1] + hs[1] >= hi - 1e-6:
            # The blade's last stretch narrows to its point.
            taper = max(hu * 2.5, 3.0 / scale)
            if cv > hs[1] - taper:
                hu *= max(0.0, (hs[1] - cv) / taper)
                if hu <= 0:
                    return 1.0
        return rounded_box(cu, cv, 0, 0, hu, hs[1], 0) * scale

    def px(x, y):
        colour, alpha = (0, 0, 0), 0.0
        for kind, c, hs, tilt, mat in parts:
            a = cover(dist(kind, c, hs, tilt, x, y))
            if a <= 0:
                continue
            r, g, b = SWORD_COLOURS[min(mat, len(SWORD_COLOURS) - 1)]
            colour = tuple(colour[i] * (1 - a) + (r, g, b)[i] * a for i in range(3))
            alpha = alpha + a * (1 - alpha)
        if alpha <= 0:
            return (0, 0, 0, 0)
        return (*colour, alpha)
    return px


SPRITES = {
    "AppIcon": (128, 128, app_icon(128)),
    "Card": (256, 400, card(256, 400, 30)),
    "CardFrame": (256, 400, frame(256, 400, 30, 7)),
    "Lock": (128, 128, lock(128)),
    "Chevron": (128, 128, chevron(128)),
    "Disc": (128, 128, disc(128)),
    "Pill": (480, 128, card(480, 128, 62)),
    "Glow": (256, 256, glow(256)),
    "PlayIcon": (128, 96, play_icon(128, 96)),
    "Spinner": (128, 128, spinner(128)),
    "Star": (128, 128, star(128)),
    "RatingStar": (128, 128, rating_star(128)),
    "SwordKatana": (96, 512, sword("Katana", 96, 512)),
    "SwordRapier": (96, 512, sword("Rapier", 96, 512)),
    "SwordBroadsword": (96, 512, sword("Broadsword", 96, 512)),
}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, (w, h, fn) in SPRITES.items():
        png(os.path.join(OUT, name + ".png"), w, h, fn)
        print("wrote", name + ".png")
