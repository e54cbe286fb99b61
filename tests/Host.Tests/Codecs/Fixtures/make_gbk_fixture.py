#!/usr/bin/env python3
"""Writes the GBK fixtures that the codec tests compare against, from Python's own "gbk" codec.

gbk-encode.bin.z: two bytes (lead, trail) per UTF-16 unit U+0000..U+FFFE; units below 0x80 hold
                  (0, unit); units without a two-byte GBK code hold (0, 0).
gbk-decode.bin.z: one little-endian uint16 per byte pair (index lead * 256 + trail) for every
                  pair 0x0000..0xFFFF; 0 where the pair does not decode to exactly one character.
Both are zlib streams. Run from this folder: python3 make_gbk_fixture.py
"""
import struct
import zlib

encode = bytearray(0xFFFF * 2)
for u in range(0xFFFF):
    if u < 0x80:
        encode[u * 2 + 1] = u
        continue
    if 0xD800 <= u <= 0xDFFF:
        continue
    try:
        b = chr(u).encode("gbk")
    except UnicodeEncodeError:
        continue
    if len(b) == 2:
        encode[u * 2], encode[u * 2 + 1] = b[0], b[1]

decode = [0] * 0x10000
for lead in range(0x80, 0x100):
    for trail in range(0x100):
        try:
            s = bytes((lead, trail)).decode("gbk")
        except UnicodeDecodeError:
            continue
        if len(s) == 1:
            decode[lead * 256 + trail] = ord(s)

with open("gbk-encode.bin.z", "wb") as f:
    f.write(zlib.compress(bytes(encode), 9))
with open("gbk-decode.bin.z", "wb") as f:
    f.write(zlib.compress(struct.pack("<65536H", *decode), 9))

mapped = sum(1 for u in range(0x80, 0xFFFF) if encode[u * 2] != 0)
pairs = sum(1 for v in decode if v)
print(f"{mapped} units encoded, {pairs} pairs decoded")
