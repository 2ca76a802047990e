"""Draws the pictures of the sample promotion feed: for each made-up game an interstitial and a
banner, upright and sideways. Plain Python only (zlib for PNG); run it from the repository root:

    python3 tools/FeedArt/draw_feed_art.py

It writes into src/Game/content/feed/pictures. The pictures are ours and show no real game.
"""
import math
import os
import struct
import zlib

OUT = os.path.join("src", "Game", "content", "feed", "pictures")

# A 5 x 7 block font for the titles.
FONT = {
    "A": ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    "B": ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
    "C": ["01111", "10000", "10000", "10000", "10000", "10000", "01111"],
    "D": ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
    "E": ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    "F": ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
    "G": ["01111", "10000", "10000", "10011", "10001", "10001", "01111"],
    "I": ["11111", "00100", "00100", "00100", "00100", "00100", "11111"],
    "K": ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
    "L": ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
    "M": ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
    "N": ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    "O": ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    "P": ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "S": ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    "T": ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    "V": ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
    "W": ["10001", "10001", "10001", "10101", "10101", "11011", "10001"],
    "Y": ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
    " ": ["00000"] * 7,
}

# Made-up games of our own: title, background, accent, motif.
GAMES = [
    ("brickorbit", "BRICK ORBIT", (43, 27, 74), (255, 170, 60), "rings"),
    ("marbledrift", "MARBLE DRIFT", (14, 59, 67), (120, 230, 210), "dots"),
    ("pocketcomet", "POCKET COMET", (61, 31, 18), (255, 214, 102), "comet"),
    ("wordgarden", "WORD GARDEN", (30, 58, 30), (190, 240, 140), "tiles"),
    ("salvo", "SALVO", (13, 14, 25), (63, 193, 255), "dots"),
]


class Canvas:
    def __init__(self, w, h, top, bottom):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)
        for y in range(h):
            t = y / max(1, h - 1)
            c = bytes(int(top[i] + (bottom[i] - top[i]) * t) for i in range(3)) + b"\xff"
            self.px[y * w * 4:(y + 1) * w * 4] = c * w

    def rect(self, x0, y0, x1, y1, c):
        x0, y0 = max(0, int(x0)), max(0, int(y0))
        x1, y1 = min(self.w, int(x1)), min(self.h, int(y1))
        if x1 <= x0:
            return
        row = bytes(c) + b"\xff"
        for y in range(y0, y1):
            at = (y * self.w + x0) * 4
            self.px[at:at + (x1 - x0) * 4] = row * (x1 - x0)

    def disc(self, cx, cy, r, c, hole=0.0):
        for y in range(max(0, int(cy - r)), min(self.h, int(cy + r) + 1)):
            dy = y - cy
            span = r * r - dy * dy
            if span < 0:
                continue
            half = math.sqrt(span)
            inner = math.sqrt(max(0.0, hole * hole - dy * dy)) if hole > abs(dy) else -1
            for x in range(max(0, int(cx - half)), min(self.w, int(cx + half) + 1)):
                if inner >= 0 and abs(x - cx) < inner:
                    continue
                at = (y * self.w + x) * 4
                self.px[at:at + 3] = bytes(c)

    def text(self, s, cx, cy, cell, c):
        width = len(s) * 6 * cell - cell
        x = cx - width / 2
        for ch in s:
            glyph = FONT.get(ch, FONT[" "])
            for gy, line in enumerate(glyph):
                for gx, bit in enumerate(line):
                    if bit == "1":
                        self.rect(x + gx * cell, cy - 3.5 * cell + gy * cell, x + (gx + 1) * cell, cy - 3.5 * cell + (gy + 1) * cell, c)
            x += 6 * cell

    def png(self, path):
        raw = b"".join(b"\x00" + bytes(self.px[y * self.w * 4:(y + 1) * self.w * 4]) for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        head = struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)
        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", head) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def dim(c, k):
    return tuple(max(0, min(255, int(v * k))) for v in c)


def motif(cv, kind, accent, x0, y0, x1, y1, scale):
    w, h = x1 - x0, y1 - y0
    if kind == "rings":
        for i in range(5):
            cv.disc(x0 + w * (0.2 + 0.15 * i), y0 + h * (0.5 + 0.25 * math.sin(i)), scale * (0.9 - 0.1 * i), accent, hole=scale * (0.6 - 0.1 * i))
    elif kind == "dots":
        for i in range(9):
            cv.disc(x0 + w * (0.1 + 0.1 * i), y0 + h * (0.5 + 0.3 * math.sin(i * 1.3)), scale * 0.35, dim(accent, 0.6 + 0.05 * i))
    elif kind == "comet":
        for i in range(12):
            cv.disc(x0 + w * (0.15 + 0.05 * i), y0 + h * (0.75 - 0.04 * i), scale * (0.1 + 0.06 * i), dim(accent, 0.4 + 0.05 * i))
    else:
        for i in range(6):
            cv.rect(x0 + w * (0.1 + 0.14 * i), y0 + h * 0.35, x0 + w * (0.1 + 0.14 * i) + scale, y0 + h * 0.35 + scale, dim(accent, 0.7 + 0.05 * i))


def interstitial(name, title, bg, accent, kind, w, h):
    cv = Canvas(w, h, dim(bg, 1.5), bg)
    short = min(w, h)
    motif(cv, kind, accent, w * 0.1, h * 0.15, w * 0.9, h * 0.55, short * 0.12)
    cv.text(title, w / 2, h * 0.68, max(2, min(short // 60, int(w * 0.86 / (len(title) * 6)))), (245, 246, 255))
    cv.rect(w * 0.3, h * 0.8, w * 0.7, h * 0.8 + short * 0.12, accent)
    cv.text("PLAY FREE", w / 2, h * 0.8 + short * 0.06, max(2, short // 110), bg)
    return cv


def banner(name, title, bg, accent, kind, w, h):
    cv = Canvas(w, h, dim(bg, 1.4), bg)
    motif(cv, kind, accent, 0, 0, h * 2.2, h, h * 0.3)
    cv.text(title, (h * 2.4 + w) / 2, h * 0.5, max(2, min(h // 14, int((w - h * 2.6) / (len(title) * 6)))), (245, 246, 255))
    return cv


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, title, bg, accent, kind in GAMES:
        interstitial(name, title, bg, accent, kind, 540, 960).png(os.path.join(OUT, f"{name}-int-port.png"))
        interstitial(name, title, bg, accent, kind, 960, 540).png(os.path.join(OUT, f"{name}-int-land.png"))
        banner(name, title, bg, accent, kind, 720, 120).png(os.path.join(OUT, f"{name}-banner-port.png"))
        banner(name, title, bg, accent, kind, 1280, 120).png(os.path.join(OUT, f"{name}-banner-land.png"))


if __name__ == "__main__":
    main()
