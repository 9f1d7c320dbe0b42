#!/usr/bin/env python3
"""Draws the sample UI art (PNG, no dependencies). Run from this folder: python3 make_demo_art.py"""
import math, struct, zlib

def save(path, w, h, px):
    raw = b''.join(b'\0' + bytes(v for p in px[y * w:(y + 1) * w] for v in p) for y in range(h))
    def chunk(t, d):
        return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) \
        + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    open(path, 'wb').write(data)

def clamp(v): return max(0, min(255, int(round(v))))

def rounded(w, h, r, fill, edge, edge_w):
    """Rounded rectangle: fill(y) gives the inside colour, edge the rim colour; antialiased outside."""
    px = []
    for y in range(h):
        for x in range(w):
            cx = min(max(x + 0.5, r), w - r); cy = min(max(y + 0.5, r), h - r)
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)  # distance past the straight part
            inside = r - d                              # > 0 inside the shape
            a = max(0.0, min(1.0, inside + 0.5))
            c = edge if inside < edge_w else fill(y)
            px.append((c[0], c[1], c[2], clamp(255 * a)))
    return px

# A light panel, nine-sliced by a 16-pixel border.
save('UI/panel.png', 64, 64, rounded(64, 64, 14, lambda y: (255, 255, 255), (200, 204, 214), 3))
open('UI/panel.sprite', 'w').write('{ "border": [16, 16, 16, 16] }\n')

# A glossy button: vertical gradient, darker rim; border 12.
def button_fill(y):
    t = y / 47
    return (clamp(255 - 40 * t), clamp(255 - 40 * t), clamp(255 - 40 * t))
save('UI/button.png', 48, 48, rounded(48, 48, 10, button_fill, (150, 150, 160), 2))
open('UI/button.sprite', 'w').write('{ "border": [12, 12, 12, 12] }\n')

# A ring for radial fills.
px = []
for y in range(96):
    for x in range(96):
        d = math.hypot(x + 0.5 - 48, y + 0.5 - 48)
        a = max(0.0, min(1.0, 46 - d + 0.5)) * max(0.0, min(1.0, d - 30 + 0.5))
        px.append((255, 255, 255, clamp(255 * a)))
save('UI/ring.png', 96, 96, px)

# A star icon.
pts = [(48 + (44 if k % 2 == 0 else 18) * math.sin(k * math.pi / 5), 50 - (44 if k % 2 == 0 else 18) * math.cos(k * math.pi / 5)) for k in range(10)]
def in_poly(x, y):
    inside = False
    for i in range(10):
        (x1, y1), (x2, y2) = pts[i], pts[(i + 1) % 10]
        if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1):
            inside = not inside
    return inside
px = []
for y in range(96):
    for x in range(96):
        n = sum(in_poly(x + (i + 0.5) / 4, y + (j + 0.5) / 4) for i in range(4) for j in range(4))
        px.append((255, 206, 60, clamp(255 * n / 16)))
save('UI/star.png', 96, 96, px)

# A small landscape for the raw image: sky, sun, hills, grass.
W, H = 160, 120
px = []
for y in range(H):
    for x in range(W):
        t = y / H
        c = (clamp(90 + 100 * t), clamp(150 + 70 * t), clamp(235 - 20 * t))
        if math.hypot(x - 118, y - 30) < 14: c = (255, 236, 150)
        hill1 = 70 + 18 * math.sin(x / 23.0)
        hill2 = 84 + 10 * math.sin(x / 13.0 + 1.3)
        if y > hill1: c = (70, 120, 90)
        if y > hill2: c = (96, 170, 80)
        if y > 104: c = (120, 190, 90) if (x // 8 + y // 8) % 2 else (110, 180, 84)
        px.append(c + (255,))
save('photo.png', W, H, px)
