#!/usr/bin/env python3
"""Draws the idle battle's art (PNG, no dependencies). Run from this folder: python3 make_battle_art.py"""
import math, random
from make_demo_art import save, clamp

random.seed(7)

def blend(a, b, t):
    return tuple(clamp(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))

def canvas(w, h):
    return [(0, 0, 0, 0)] * (w * h)

def disc(px, w, cx, cy, r, col, soft=1.0):
    for y in range(max(0, int(cy - r - 2)), min(len(px) // w, int(cy + r + 2))):
        for x in range(max(0, int(cx - r - 2)), min(w, int(cx + r + 2))):
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
            a = max(0.0, min(1.0, (r - d) / soft + 0.5)) * (col[3] / 255 if len(col) > 3 else 1)
            if a <= 0: continue
            o = px[y * w + x]
            oa = o[3] / 255
            na = a + oa * (1 - a)
            rgb = tuple(clamp((col[i] * a + o[i] * oa * (1 - a)) / na) for i in range(3)) if na > 0 else (0, 0, 0)
            px[y * w + x] = rgb + (clamp(na * 255),)

# The role: a small mage with a hat and a staff.
w, h = 96, 128
px = canvas(w, h)
for y in range(50, 120):  # robe
    half = 10 + (y - 50) * 0.35
    for x in range(int(48 - half), int(48 + half)):
        px[y * w + x] = blend((70, 90, 200), (40, 50, 130), (y - 50) / 70) + (255,)
disc(px, w, 48, 40, 16, (250, 215, 180, 255))          # face
for y in range(4, 30):                                    # hat
    half = (y - 4) * 0.9
    for x in range(int(48 - half), int(48 + half) + 1):
        px[y * w + x] = (60, 40, 150, 255)
disc(px, w, 42, 40, 2.5, (30, 30, 40, 255)); disc(px, w, 54, 40, 2.5, (30, 30, 40, 255))
for y in range(30, 122):                                  # staff
    for x in (78, 79, 80):
        px[y * w + x] = (140, 95, 50, 255)
disc(px, w, 79, 28, 7, (255, 170, 60, 255))
save('Battle/role.png', w, h, px)

# Monsters: round bodies with eyes and horns, one colour each.
monsters = [('slime', (90, 200, 110)), ('blob', (200, 90, 160)), ('golem', (150, 150, 160)), ('imp', (220, 80, 60)),
            ('ghost', (200, 220, 255)), ('beetle', (80, 120, 60)), ('shade', (110, 80, 170)), ('dragon', (230, 160, 40))]
for name, col in monsters:
    w = h = 160
    px = canvas(w, h)
    dark = tuple(clamp(c * 0.6) for c in col)
    disc(px, w, 80, 92, 58, dark + (255,))
    disc(px, w, 76, 86, 54, col + (255,))
    for sx in (-1, 1):
        for k in range(18):  # horns
            disc(px, w, 80 + sx * (30 + k * 0.9), 40 - k * 1.6, 8 - k * 0.35, (240, 235, 220, 255))
        disc(px, w, 80 + sx * 20, 80, 12, (255, 255, 255, 255))
        disc(px, w, 80 + sx * 20 + 3, 82, 6, (20, 20, 30, 255))
    for x in range(56, 104):  # mouth
        y = int(112 + 6 * math.sin((x - 56) / 48 * math.pi))
        for t in range(3):
            px[(y + t) * w + x] = (40, 20, 20, 255)
    save(f'Battle/{name}.png', w, h, px)

# Fire effects: glowing balls, three colours.
for i, (core, rim) in enumerate([((255, 250, 200), (255, 120, 20)), ((220, 250, 255), (60, 140, 255)), ((255, 230, 255), (220, 60, 200))], 1):
    w = h = 48
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            d = math.hypot(x + 0.5 - 24, y + 0.5 - 24) / 22
            if d >= 1: continue
            px[y * w + x] = blend(core, rim, d) + (clamp(255 * (1 - d ** 2)),)
    save(f'Battle/fire{i}.png', w, h, px)

# Map backgrounds: sky, hills, ground.
maps = [('meadow', (120, 190, 250), (90, 170, 80)), ('desert', (250, 200, 140), (220, 180, 100)),
        ('snow', (180, 200, 230), (235, 240, 250)), ('volcano', (90, 40, 50), (70, 50, 40)), ('night', (20, 30, 70), (40, 60, 70))]
for name, sky, ground in maps:
    w, h = 320, 180
    px = []
    hill = [100 + 18 * math.sin(x / 37) + 10 * math.sin(x / 13 + 1) for x in range(w)]
    for y in range(h):
        for x in range(w):
            if y < hill[x]:
                c = blend(tuple(clamp(c * 0.8) for c in sky), sky, y / 120)
            elif y < 130:
                c = blend(tuple(clamp(c * 0.75) for c in ground), ground, (y - hill[x]) / 40)
            else:
                c = blend(ground, tuple(clamp(c * 0.7) for c in ground), (y - 130) / 50)
            px.append(c + (255,))
    save(f'Battle/map_{name}.png', w, h, px)
print("battle art written")
