#!/usr/bin/env python3
"""Makes the demo's generated art:
- the launch screen's lantern animation from the lantern illustration: the paper's inner glow
  flickers and a small flame sways inside it, over eight frames of one loop
  (game/Assets/ZVAssets/UI/Illustrations/LanternFrames/);
- the shop's sparkle, a soft four-pointed star on transparent black for additive particles
  (game/Assets/ZVAssets/UI/Icons/Sparkle.png).
    tools/demo-art.py"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
SOURCE = os.path.join(ROOT, "game/Assets/ZVAssets/UI/Illustrations/Lantern.png")
OUT = os.path.join(ROOT, "game/Assets/ZVAssets/UI/Illustrations/LanternFrames")
SPARKLE = os.path.join(ROOT, "game/Assets/ZVAssets/UI/Icons/Sparkle.png")
GLOW = (255, 217, 138)
FRAMES = 8


def read_png(path):
    data = open(path, "rb").read()
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", chunk[:10])
            assert depth == 8 and colour == 6, "8-bit RGBA expected"
        elif kind == b"IDAT":
            idat += chunk
    raw, stride, rows, prev, i = zlib.decompress(idat), width * 4, [], bytearray(width * 4), 0
    for _ in range(height):
        kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - 4] if x >= 4 else 0
            b = prev[x]
            c = prev[x - 4] if x >= 4 else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, rows


def write_png(path, width, height, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def sparkle(size=32):
    rows = []
    c = (size - 1) / 2.0
    for y in range(size):
        row = bytearray()
        for x in range(size):
            dx, dy = abs(x - c) / c, abs(y - c) / c
            core = max(0.0, 1.0 - math.hypot(dx, dy) * 2.2)
            # Two thin rays across, fading to their tips.
            rays = max(max(0.0, 1.0 - dx) * max(0.0, 1.0 - dy * 9.0), max(0.0, 1.0 - dy) * max(0.0, 1.0 - dx * 9.0))
            a = min(1.0, core + rays ** 1.5)
            row += bytes((255, 255, 255, int(round(255 * a))))
        rows.append(row)
    os.makedirs(os.path.dirname(SPARKLE), exist_ok=True)
    write_png(SPARKLE, size, size, rows)


def lantern_frames():
    width, height, source = read_png(SOURCE)
    glow = [(x, y) for y in range(height) for x in range(width) if tuple(source[y][x * 4:x * 4 + 3]) == GLOW]
    cx = sum(x for x, _ in glow) / len(glow)
    cy = sum(y for _, y in glow) / len(glow)
    rx = max(abs(x - cx) for x, _ in glow)
    ry = max(abs(y - cy) for _, y in glow)
    os.makedirs(OUT, exist_ok=True)
    for k in range(FRAMES):
        phase = 2 * math.pi * k / FRAMES
        # Brightness breathes once per loop with a faster flicker on top; the flame leans with it.
        strength = 0.78 + 0.14 * math.sin(phase) + 0.08 * math.sin(3 * phase + 1.0)
        lean = 5.0 * math.sin(phase)
        rows = [bytearray(r) for r in source]
        for x, y in glow:
            dx, dy = (x - cx - lean * 0.4) / rx, (y - cy - 6) / ry
            centre = max(0.0, 1.0 - math.sqrt(dx * dx + dy * dy))
            warm = strength * (0.55 + 0.45 * centre)
            colour = (255, 160 + 95 * warm, 60 + 150 * warm * centre)
            # The flame: a drop that narrows upward, its tip swaying.
            fy = (y - (cy + 10)) / 24.0
            if -1.0 <= fy <= 0.6:
                half = 7.0 * (1.0 - abs(fy) if fy < 0 else 1.0 - fy / 0.6) ** 0.7
                mid = cx + lean * max(0.0, -fy)
                if abs(x - mid) <= half:
                    colour = (255, 250, 225 if abs(x - mid) < half * 0.5 else 190)
            rows[y][x * 4:x * 4 + 3] = bytes(min(255, int(round(c))) for c in colour)
        write_png(os.path.join(OUT, "Lantern%d.png" % k), width, height, rows)


if __name__ == "__main__":
    lantern_frames()
    sparkle()
