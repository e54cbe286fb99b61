"""Draws the chat sample's pictures into Resources/UI/Chat: the atlases Emotions (faces "#00" to
"#09"), Emoji (the emoji the sample knows) and Avatars (three portraits), and Mask.png (the round
shape the portraits are cut to). Run it again after changing a picture; it writes the PNG and JSON
of each."""
import json
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "Resources", "UI", "Chat")

CELL = 32


def canvas(w, h):
    return [[(0, 0, 0, 0)] * w for _ in range(h)]


def disc(px, cx, cy, r, colour):
    for y in range(int(cy - r) - 1, int(cy + r) + 2):
        for x in range(int(cx - r) - 1, int(cx + r) + 2):
            if 0 <= y < len(px) and 0 <= x < len(px[0]) and (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                px[y][x] = colour


def rect(px, x0, y0, w, h, colour):
    for y in range(y0, y0 + h):
        for x in range(x0, x0 + w):
            px[y][x] = colour


def arc(px, cx, cy, r, a0, a1, colour, thick=1.6):
    for y in range(int(cy - r) - 2, int(cy + r) + 3):
        for x in range(int(cx - r) - 2, int(cx + r) + 3):
            dx, dy = x + 0.5 - cx, y + 0.5 - cy
            d = math.hypot(dx, dy)
            a = math.degrees(math.atan2(dy, dx)) % 360
            if abs(d - r) <= thick / 2 and a0 <= a <= a1:
                px[y][x] = colour


def face(px, ox, oy, skin, mouth):
    cx, cy = ox + 16, oy + 16
    disc(px, cx, cy, 14, (60, 40, 20, 255))
    disc(px, cx, cy, 13, skin)
    ink = (60, 40, 20, 255)
    disc(px, cx - 5, cy - 4, 2, ink)
    disc(px, cx + 5, cy - 4, 2, ink)
    if mouth == "smile":
        arc(px, cx, cy, 7, 20, 160, ink)
    elif mouth == "sad":
        arc(px, cx, cy + 10, 6, 200, 340, ink)
    elif mouth == "open":
        disc(px, cx, cy + 6, 3.5, (150, 30, 30, 255))
    elif mouth == "flat":
        rect(px, cx - 5, cy + 6, 10, 2, ink)
    elif mouth == "grin":
        rect(px, cx - 7, cy + 4, 14, 5, (255, 255, 255, 255))
        rect(px, cx - 7, cy + 4, 14, 1, ink)
        rect(px, cx - 7, cy + 8, 14, 1, ink)


def heart(px, ox, oy, colour):
    disc(px, ox + 11, oy + 12, 7, colour)
    disc(px, ox + 21, oy + 12, 7, colour)
    for y in range(14, 28):
        half = max(0, 14 - (y - 14)) 
        rect(px, ox + 16 - half, oy + y, 2 * half, 1, colour)


def write(name, px, sprites, cell=CELL):
    h, w = len(px), len(px[0])
    raw = b"".join(b"\x00" + bytes(c for p in row for c in p) for row in px)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png)
    if sprites is None:
        return
    doc = {"name": name, "texture": name + ".png", "pixelSize": 1,
           "sprites": [{"name": n, "x": x, "y": y, "width": cell, "height": cell} for n, x, y in sprites]}
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as f:
        json.dump(doc, f, ensure_ascii=False, indent=2)
        f.write("\n")


# Emotions: ten faces in a row of five, two rows.
faces = [((255, 214, 70, 255), "smile"), ((255, 214, 70, 255), "sad"), ((255, 180, 60, 255), "open"),
         ((200, 220, 120, 255), "flat"), ((255, 150, 150, 255), "grin"), ((140, 200, 255, 255), "smile"),
         ((255, 214, 70, 255), "grin"), ((220, 160, 255, 255), "sad"), ((255, 120, 80, 255), "open"),
         ((180, 180, 180, 255), "flat")]
px = canvas(5 * CELL, 2 * CELL)
sprites = []
for i, (skin, mouth) in enumerate(faces):
    x, y = (i % 5) * CELL, (i // 5) * CELL
    face(px, x, y, skin, mouth)
    sprites.append(("#%02d" % i, x, y))
write("Emotions", px, sprites)

# Emoji: smile, tears of joy, red heart, the flag of China, thumbs up.
px = canvas(5 * CELL, CELL)
face(px, 0, 0, (255, 204, 51, 255), "grin")
face(px, CELL, 0, (255, 204, 51, 255), "open")
disc(px, CELL + 6, 14, 3, (90, 170, 255, 255))
disc(px, CELL + 26, 14, 3, (90, 170, 255, 255))
heart(px, 2 * CELL, 0, (220, 30, 50, 255))
rect(px, 3 * CELL + 1, 6, 30, 20, (222, 41, 16, 255))
disc(px, 3 * CELL + 8, 12, 3.5, (255, 222, 0, 255))
for i, (dx, dy) in enumerate([(14, 8), (16, 11), (16, 15), (14, 18)]):
    disc(px, 3 * CELL + dx, dy, 1.2, (255, 222, 0, 255))
rect(px, 4 * CELL + 9, 14, 16, 14, (255, 200, 120, 255))
rect(px, 4 * CELL + 13, 4, 6, 12, (255, 200, 120, 255))
rect(px, 4 * CELL + 5, 15, 4, 13, (80, 110, 200, 255))
write("Emoji", px, [("smile", 0, 0), ("joy", CELL, 0), ("heart", 2 * CELL, 0), ("cn", 3 * CELL, 0), ("thumbs", 4 * CELL, 0)])

# Avatars: three 64 x 64 portraits (a head and shoulders on a coloured ground), square until masked.
AV = 64
px = canvas(3 * AV, AV)
for i, (ground, shirt) in enumerate([((70, 130, 200, 255), (240, 240, 250, 255)),
                                     ((200, 90, 90, 255), (40, 50, 70, 255)),
                                     ((90, 170, 110, 255), (250, 210, 90, 255))]):
    ox = i * AV
    rect(px, ox, 0, AV, AV, ground)
    disc(px, ox + 32, 70, 26, shirt)
    disc(px, ox + 32, 26, 13, (250, 215, 180, 255))
    rect(px, ox + 19, 11, 26, 7, (60, 40, 30, 255))
write("Avatars", px, [("a%d" % i, i * AV, 0) for i in range(3)], cell=AV)

# Mask: a disc, opaque inside and clear outside, with a soft pixel at the rim.
px = canvas(AV, AV)
for y in range(AV):
    for x in range(AV):
        d = math.hypot(x + 0.5 - 32, y + 0.5 - 32)
        a = max(0.0, min(1.0, 31.0 - d))
        px[y][x] = (255, 255, 255, int(round(a * 255)))
write("Mask", px, None)
