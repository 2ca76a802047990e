"""Draws the game's icon: a volley of balls rising from the launcher towards a few blocks.
Plain Python only (zlib for PNG); run it from the repository root:

    python3 tools/IconArt/draw_icon.py

It writes src/Desktop/assets/icon.png (256 x 256), which the window and the Linux menu entry show,
and src/Desktop/icon.ico, the same picture for the Windows executable.
"""
import math
import os
import struct
import zlib

SIZE = 256
OUT = os.path.join("src", "Desktop", "assets", "icon.png")
ICO = os.path.join("src", "Desktop", "icon.ico")

TOP, BOTTOM = (31, 34, 56), (13, 14, 25)
BLOCKS = [
    # centre x, centre y, colour
    (70, 66, (63, 193, 255)),
    (128, 66, (255, 209, 102)),
    (186, 66, (46, 212, 138)),
    (99, 116, (255, 120, 150)),
    (157, 116, (63, 193, 255)),
]
BLOCK_HALF, BLOCK_ROUND = 24, 8
LAUNCHER = (128, 212)
AIM = (175, 140)


def rounded_box(px, py, cx, cy, half_w, half_h, r):
    """Signed distance to a rounded box (negative inside)."""
    qx, qy = abs(px - cx) - (half_w - r), abs(py - cy) - (half_h - r)
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - r


def circle(px, py, cx, cy, r):
    return math.hypot(px - cx, py - cy) - r


def cover(d):
    """How much of a pixel a shape covers, from its signed distance at the pixel's centre."""
    return min(1.0, max(0.0, 0.5 - d))


def blend(under, over, a):
    return tuple(u + (o - u) * a for u, o in zip(under, over))


def pixel(x, y):
    px, py = x + 0.5, y + 0.5
    t = py / SIZE
    c = blend(TOP, BOTTOM, t)
    for bx, by, colour in BLOCKS:
        c = blend(c, colour, cover(rounded_box(px, py, bx, by, BLOCK_HALF, BLOCK_HALF, BLOCK_ROUND)))
    # The volley: balls growing as they near the launcher, along the aim.
    lx, ly = LAUNCHER
    ax, ay = AIM
    for i in range(1, 5):
        f = i / 5
        c = blend(c, (244, 246, 255), cover(circle(px, py, lx + (ax - lx) * f, ly + (ay - ly) * f, 5 + 3 * (1 - f))))
    c = blend(c, (244, 246, 255), cover(circle(px, py, lx, ly, 14)))
    # The icon's own rounded square; outside it the picture is clear.
    alpha = cover(rounded_box(px, py, SIZE / 2, SIZE / 2, SIZE / 2 - 4, SIZE / 2 - 4, 44))
    return tuple(int(round(v)) for v in c) + (int(round(alpha * 255)),)


def png(path, w, h, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def ico(path, png_path):
    """An icon file holding the one PNG picture, as Windows reads 256-pixel icons."""
    with open(png_path, "rb") as f:
        data = f.read()
    header = struct.pack("<HHH", 0, 1, 1)
    # Width and height 0 mean 256; one plane, 32 bits a pixel; the picture follows the directory.
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(data), 6 + 16)
    with open(path, "wb") as f:
        f.write(header + entry + data)


def main():
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            row.extend(pixel(x, y))
        rows.append(row)
    png(OUT, SIZE, SIZE, rows)
    ico(ICO, OUT)
    print(f"wrote {OUT} and {ICO}")


if __name__ == "__main__":
    main()
