#!/usr/bin/env python3
"""Draws content/Web/demo/clock.png, the picture the kit's services demo downloads from the update server.
python3, no dependencies. Run from the repository root."""
import math, struct, zlib

W = H = 128

def px(x, y):
    cx, cy = x - W / 2 + 0.5, y - H / 2 + 0.5
    r = math.hypot(cx, cy)
    if r > 60: return (0, 0, 0, 0)
    if r > 54: return (250, 180, 60, 255)                      # rim
    t = y / H
    face = (int(40 + 30 * t), int(70 + 60 * t), int(140 + 80 * t), 255)
    ang = math.atan2(cx, -cy)                                  # 0 at twelve o'clock, clockwise
    for k in range(12):                                        # hour marks
        a = k * math.pi / 6
        if abs(math.remainder(ang - a, 2 * math.pi)) < 0.05 and 42 < r < 52: return (255, 255, 255, 255)
    def hand(a, length, width):
        ux, uy = math.sin(a), -math.cos(a)
        along = cx * ux + cy * uy
        across = abs(cx * uy - cy * ux)
        return -4 < along < length and across < width
    if hand(math.radians(300), 30, 3.5) or hand(math.radians(60), 44, 2.2): return (255, 240, 220, 255)
    if r < 5: return (250, 180, 60, 255)
    return face

rows = b"".join(b"\0" + bytes(c for x in range(W) for c in px(x, y)) for y in range(H))
def chunk(kind, data): return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
with open("content/Web/demo/clock.png", "wb") as f: f.write(png)
print("content/Web/demo/clock.png written")
