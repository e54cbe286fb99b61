"""Draws the sample atlas (Sample.png) of the widget screen; run it again after changing a sprite."""
import struct
import zlib

W, H = 128, 64
px = [[(0, 0, 0, 0)] * W for _ in range(H)]


def rect(x0, y0, w, h, colour):
    for y in range(y0, y0 + h):
        for x in range(x0, x0 + w):
            px[y][x] = colour


def frame(x0, y0, w, h, border, outer, inner):
    rect(x0, y0, w, h, outer)
    rect(x0 + border, y0 + border, w - 2 * border, h - 2 * border, inner)


# "panel_bg" 48x48 at (0, 0): a light frame 12 px wide around a dark slate middle.
frame(0, 0, 48, 48, 12, (222, 196, 140, 255), (40, 52, 72, 235))
rect(4, 4, 40, 2, (250, 236, 200, 255))
# "button" 48x32 at (48, 0): a blue body with a pale 8 px rim.
frame(48, 0, 48, 32, 8, (170, 210, 255, 255), (40, 110, 200, 255))
for y in range(8, 24):
    rect(56, y, 32, 1, (40 + (24 - y) * 4, 110 + (24 - y) * 4, 200 + (24 - y) * 2, 255))
# "white" 4x4 at (98, 2), inside an 8x8 white block so that filtering at its edges stays white.
rect(96, 0, 8, 8, (255, 255, 255, 255))
# "bar" 28x12 at (98, 18): green progress fill, inside a 32x16 block of the same colours.
rect(96, 16, 32, 16, (90, 200, 110, 255))
rect(96, 16, 32, 5, (160, 240, 170, 255))

raw = b"".join(b"\x00" + bytes(c for p in row for c in p) for row in px)


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
with open("Sample.png", "wb") as f:
    f.write(png)
