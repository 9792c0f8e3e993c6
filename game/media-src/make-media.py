#!/usr/bin/env python3
"""Makes the demo's sounds, intro video and mascot GIF from nothing but code.

Run from the repository root:  python3 game/media-src/make-media.py
Needs Python 3 (standard library only) and ffmpeg (libvorbis and the mpeg4 encoder, Debian's
build has both). Everything it writes goes to game/Assets/StreamingAssets/{Sounds,videos,Gifs}.
"""
import math
import os
import random
import struct
import subprocess
import sys
import tempfile
import wave

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "game", "Assets", "StreamingAssets")
FONT = os.path.join(ROOT, "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf")
RATE = 22050


def ffmpeg(*args):
    # Bit-exact output (no random stream serials or encoder stamps): the same script makes the same files.
    *inputs, output = args
    subprocess.run(["ffmpeg", "-y", "-hide_banner", "-loglevel", "error", *inputs,
                    "-fflags", "+bitexact", "-flags", "+bitexact", output], check=True)


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


# ---- sounds -------------------------------------------------------------------------------

def click():
    """A short wooden tick: a falling sine blip with a fast decay, 45 ms."""
    n = int(RATE * 0.045)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        freq = 1900 - 14000 * t
        phase += 2 * math.pi * freq / RATE
        env = math.exp(-t * 110)
        out.append(0.8 * env * math.sin(phase))
    return out


def note_freq(semitone):
    return 440.0 * 2 ** ((semitone - 9) / 12.0)  # semitone 0 = middle C


def lobby_loop():
    """Four bars at 120 beats a minute (8 s) that end where they begin, so the loop is seamless."""
    beat = 0.5
    bars = 4
    total = int(RATE * beat * 4 * bars)
    mix = [0.0] * total
    # Lead: C major pentatonic, eighth notes; None rests.
    lead = [0, 4, 7, 9, 7, 4, 2, None, 2, 4, 7, 12, 9, 7, 4, None,
            0, 4, 7, 9, 12, 9, 7, 4, 2, 4, 2, 0, -3, None, 0, None]
    bass = [-24, -24, -20, -20, -15, -15, -17, -19]  # one per half bar
    eighth = beat / 2

    def add(start, length, freq, kind, gain):
        s0 = int(start * RATE)
        n = int(length * RATE)
        for i in range(n):
            if s0 + i >= total:
                break
            t = i / RATE
            x = (freq * t) % 1.0
            if kind == "square":
                v = 1.0 if x < 0.25 else -1.0
            else:  # triangle
                v = 4 * abs(x - 0.5) - 1
            env = min(1.0, t / 0.005) * max(0.0, 1 - t / length) ** 0.6
            mix[s0 + i] += gain * env * v

    for i, semi in enumerate(lead):
        if semi is not None:
            add(i * eighth, eighth * 0.9, note_freq(semi + 12), "square", 0.16)
    for i, semi in enumerate(bass):
        add(i * beat * 2, beat * 2 * 0.95, note_freq(semi + 12), "triangle", 0.32)
    rnd = random.Random(20)
    for i in range(bars * 8):  # soft hats on every eighth
        s0 = int(i * eighth * RATE)
        for k in range(int(0.03 * RATE)):
            if s0 + k < total:
                mix[s0 + k] += 0.05 * math.exp(-k / (0.006 * RATE)) * (rnd.random() * 2 - 1)
    return mix


# ---- pictures -----------------------------------------------------------------------------

BG = (0x14, 0x1B, 0x2D)
ACCENT = (0xF5, 0xA5, 0x24)
CREAM = (0xFF, 0xF3, 0xE0)
DARK = (0x1F, 0x2A, 0x44)
MUTED = (0x9A, 0xA6, 0xC1)


def mascot_frame(size, k, frames):
    """The lantern sprite: a round amber body bobbing on a sine, two eyes that blink once a loop."""
    px = bytearray()
    bob = math.sin(2 * math.pi * k / frames) * size * 0.06
    cx, cy = size / 2, size * 0.55 + bob
    r = size * 0.32
    blink = k == frames // 2
    glow = 0.55 + 0.45 * (0.5 + 0.5 * math.cos(2 * math.pi * k / frames))
    for y in range(size):
        for x in range(size):
            dx, dy = x + 0.5 - cx, y + 0.5 - cy
            d = math.hypot(dx, dy)
            c = BG
            if d < r * 1.45:  # halo
                a = (1 - d / (r * 1.45)) * 0.5 * glow
                c = tuple(int(BG[i] + (ACCENT[i] - BG[i]) * a) for i in range(3))
            # handle on top
            if abs(dx) < r * 0.35 and -r * 1.35 < dy < -r * 0.9 and not (abs(dx) < r * 0.2 and dy > -r * 1.2):
                c = MUTED
            if d < r:
                c = ACCENT
                # eyes
                for ex in (-r * 0.38, r * 0.38):
                    if blink:
                        if abs(dx - ex) < r * 0.16 and abs(dy + r * 0.05) < r * 0.04:
                            c = DARK
                    elif math.hypot(dx - ex, dy + r * 0.05) < r * 0.13:
                        c = DARK
                # smile
                if abs(math.hypot(dx, dy - r * 0.05) - r * 0.42) < r * 0.05 and dy > r * 0.22:
                    c = DARK
            px += bytes(c)
    return bytes(px)


def write_gif(path, size=96, frames=8):
    raw = b"".join(mascot_frame(size, k, frames) for k in range(frames))
    with tempfile.TemporaryDirectory() as tmp:
        src = os.path.join(tmp, "frames.rgb")
        with open(src, "wb") as f:
            f.write(raw)
        ffmpeg("-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{size}x{size}", "-r", "10", "-i", src,
               "-vf", "split[a][b];[a]palettegen=max_colors=32:reserve_transparent=0[p];[b][p]paletteuse=dither=none",
               "-loop", "0", path)


def write_intro(path, seconds=2):
    """A lantern that lights up and rises, then the title fades in: 2 s, 270 x 480, 24 frames a second."""
    glow = (f"geq=r='{BG[0]}+({ACCENT[0]}-{BG[0]})*max(0,1-hypot(X-135,Y-(300-50*min(T,0.8)))/(8+90*min(T,0.8)))':"
            f"g='{BG[1]}+({ACCENT[1]}-{BG[1]})*max(0,1-hypot(X-135,Y-(300-50*min(T,0.8)))/(8+90*min(T,0.8)))':"
            f"b='{BG[2]}+({ACCENT[2]}-{BG[2]})*max(0,1-hypot(X-135,Y-(300-50*min(T,0.8)))/(8+90*min(T,0.8)))'")
    title = (f"drawtext=fontfile={FONT}:text='Lanterns':fontsize=44:fontcolor=0xfff3e0:"
             "x=(w-text_w)/2:y=330:alpha='min(1,max(0,(t-0.5)*3))'")
    sub = (f"drawtext=fontfile={FONT}:text='made with Zorva':fontsize=18:fontcolor=0x9aa6c1:"
           "x=(w-text_w)/2:y=392:alpha='min(1,max(0,(t-0.9)*3))'")
    ffmpeg("-f", "lavfi", "-i", f"color=c=0x141b2d:s=270x480:r=24:d={seconds}",
           "-vf", ",".join([glow, title, sub]), "-an", "-c:v", "mpeg4", "-q:v", "6", "-pix_fmt", "yuv420p", path)


def main():
    for d in ("Sounds", "videos", "Gifs"):
        os.makedirs(os.path.join(OUT, d), exist_ok=True)
    write_wav(os.path.join(OUT, "Sounds", "click.wav"), click())
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "lobby.wav")
        write_wav(wav, lobby_loop())
        ffmpeg("-i", wav, "-c:a", "libvorbis", "-q:a", "0", os.path.join(OUT, "Sounds", "lobby.ogg"))
    write_intro(os.path.join(OUT, "videos", "intro.mp4"))
    write_gif(os.path.join(OUT, "Gifs", "mascot.gif"))
    for d in ("Sounds", "videos", "Gifs"):
        for f in sorted(os.listdir(os.path.join(OUT, d))):
            print(f"{d}/{f}: {os.path.getsize(os.path.join(OUT, d, f))} bytes")


if __name__ == "__main__":
    sys.exit(main())
