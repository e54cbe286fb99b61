#!/usr/bin/env python3
"""Writes script file list bodies ([MS-NRBF] streams of a string-to-string dictionary) for the
tests, straight from the record layouts of the public [MS-NRBF] document, independently of the
host's own writer. Each case NAME gives NAME.nrbf (the stream) and NAME.json (the expected pairs,
in order). Run it in this folder: python3 make_script_lists.py"""
import json
import struct

MSCORLIB = "System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089"
DICT = "System.Collections.Generic.Dictionary`2[[%s],[%s]]" % (MSCORLIB, MSCORLIB)
COMPARER = "System.Collections.Generic.GenericEqualityComparer`1[[%s]]" % MSCORLIB
PAIR = "System.Collections.Generic.KeyValuePair`2[[%s],[%s]]" % (MSCORLIB, MSCORLIB)


def lps(text):
    """LengthPrefixedString: 7 bits of length per byte, low bits first, high bit = more follows."""
    data = text.encode("utf-8")
    n, prefix = len(data), bytearray()
    while True:
        byte = n & 0x7F
        n >>= 7
        prefix.append(byte | (0x80 if n else 0))
        if not n:
            return bytes(prefix) + data


def i32(value):
    return struct.pack("<i", value)


def stream(pairs, with_array=True):
    out = bytearray()
    out += b"\x00" + i32(1) + i32(-1) + i32(1) + i32(0)          # SerializationHeaderRecord
    members = ["Version", "Comparer", "HashSize"] + (["KeyValuePairs"] if with_array else [])
    out += b"\x04" + i32(1) + lps(DICT) + i32(len(members))       # SystemClassWithMembersAndTypes
    for m in members:
        out += lps(m)
    out += bytes([0, 3, 0] + ([3] if with_array else []))          # Primitive, SystemClass, Primitive, SystemClass
    out += b"\x08" + lps(COMPARER) + b"\x08"                       # Int32, class name, Int32
    if with_array:
        out += lps(PAIR + "[]")
    out += i32(len(pairs) + 3)                                     # Version
    out += b"\x09" + i32(2)                                        # MemberReference -> comparer
    out += i32(17 if pairs else 0)                                 # HashSize
    if with_array:
        out += b"\x09" + i32(3)                                    # MemberReference -> array
    out += b"\x04" + i32(2) + lps(COMPARER) + i32(0)              # the comparer, no members
    if not with_array:
        return bytes(out + b"\x0b")
    out += b"\x07" + i32(3) + b"\x00" + i32(1) + i32(len(pairs))   # BinaryArray, Single, rank 1
    out += b"\x03" + lps(PAIR)                                     # element type SystemClass
    seen, next_string_id = {}, 100
    first_pair_id = None
    for index, (key, value) in enumerate(pairs):
        pair_id = -(4 + index)                                     # value-type elements carry negative ids
        if first_pair_id is None:
            first_pair_id = pair_id
            out += b"\x04" + i32(pair_id) + lps(PAIR) + i32(2) + lps("key") + lps("value") + bytes([1, 1])
        else:
            out += b"\x01" + i32(pair_id) + i32(first_pair_id)     # ClassWithId reusing the metadata
        for text in (key, value):
            if text in seen:
                out += b"\x09" + i32(seen[text])                   # MemberReference to the same string
            else:
                seen[text] = next_string_id
                out += b"\x06" + i32(next_string_id) + lps(text)   # BinaryObjectString
                next_string_id += 3
    return bytes(out + b"\x0b")                                    # MessageEnd


CASES = {
    "one": [("luaCodeVersion", "7")],
    "many": [("Lua/Module%02d.ludat" % i, "%032x" % (i % 5 * 0x1234567)) for i in range(40)] + [("luaCodeVersion", "12")],
    "nonascii": [("Lua/界面/主城.ludat", "摘要"), ("Lua/émoji😀.ludat", "d41d8cd98f00b204e9800998ecf8427e"), ("Lua/x.ludat", "摘要")],
    "long": [("Lua/" + "k" * 20000 + ".ludat", "v" * 200), ("Lua/short.ludat", "v" * 200), ("value-is-a-key", "Lua/short.ludat")],
}

for name, pairs in CASES.items():
    with open(name + ".nrbf", "wb") as f:
        f.write(stream(pairs))
    with open(name + ".json", "w", encoding="utf-8") as f:
        json.dump(pairs, f, ensure_ascii=False)
with open("empty.nrbf", "wb") as f:
    f.write(stream([], with_array=False))
with open("empty.json", "w", encoding="utf-8") as f:
    json.dump([], f)
