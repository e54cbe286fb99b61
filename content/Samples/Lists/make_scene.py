#!/usr/bin/env python3
"""Writes content/Scenes/SampleLists.scene.json: the list samples screen (see README.md)."""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_parts import box, comp, label, obj, quad, ref  # noqa: E402


def view(name, pos, w, h, movement, depth, children):
    return obj(name, pos, [
        comp("Widgets.Panel", depth=depth, clipping="SoftClip", baseClipRegion=[0, 0, w, h], clipSoftness=[4, 4]),
        comp("Widgets.ScrollView", movement=movement),
    ], children)


def caption(text, y):
    return obj("Caption", (0, y, 0), [label(text, 22, 380, 30, 3, "#C8D2E6FF")])


def frame(w, h, y=0):
    return obj("Frame", (0, y, 0), [quad(w, h, "#1C2640FF", 0)])


def entry_template(w, h, color):
    """An entry of a line list: a tile with its number on the first child, dragging the view."""
    return obj("Entry", (0, 0, 0), [
        quad(w, h, color, 2, "TopLeft"), box(w / 2, -h / 2, w, h), comp("Widgets.DragScrollView"),
    ], [obj("Label", (w / 2, -h / 2, 0), [label("", 26, w - 12, h - 10, 3)])], active=False)


def line_list(w, cell_w, cell_h, per_line):
    return comp("Kel.KelSuperScrollListWrapper", _grid={
        "arrangement": "Vertical", "cellWidth": cell_w, "cellHeight": cell_h, "_maxPerLine": per_line})


# Column 1: a line list of 1000 entries, two per line, opened at entry 137.
list1 = obj("List", (-180, 260, 0), [line_list(360, 180, -64, 2)])
entry1 = entry_template(172, 58, "#34507AFF")
column1 = obj("Line List", (-420, -20, 0), [], [
    caption("线列表 · 1000 项 · 每行两项", 290), frame(380, 540),
    view("Scroll View", (0, 0, 0), 360, 520, "Vertical", 1, [list1]), entry1,
])
column1["components"] = [
    comp("SuperScrollListExample1", wrapper=ref(list1), elementPrefab=ref(entry1), dataSize=1000, progress=0),
    comp("SampleListOpening", list=ref(list1), index=137),
]

# Column 2: a line list of 500 entries that a toggle shows in reverse order.
list2 = obj("List", (-180, 225, 0), [line_list(360, 360, -60, 1)])
entry2 = entry_template(352, 54, "#3C6A5AFF")
check = obj("Check", (-62, 0, 0), [quad(22, 22, "#FFD600FF", 4)])
toggle = obj("Toggle", (0, 250, 0), [quad(170, 40, "#2E3B5CFF", 3), box(0, 0, 170, 40)],
             [check, obj("Label", (14, 0, 0), [label("倒序 Reverse", 22, 120, 30, 4)])])
toggle["components"].append(comp("Widgets.Toggle", activeSprite=ref(check)))
column2 = obj("Reversed", (0, -20, 0), [], [
    caption("倒序列表 · 500 项", 290), frame(380, 540), toggle,
    view("Scroll View", (0, -35, 0), 360, 450, "Vertical", 1, [list2]), entry2,
])
column2["components"] = [comp("SuperScrollListExample2", wrapper=ref(list2), elementPrefab=ref(entry2),
                              reverseToggle=ref(toggle), dataSize=500, reversed=False)]

# Column 3, top: an item ring of 200 entries whose widths follow the entry.
ring = obj("List", (-180, 0, 0), [comp("SuperScrollTableWrapper", maxItemCount=10, padding=6)])
ring_entry = obj("Entry", (0, 0, 0), [quad(60, 80, "#6A4A8AFF", 2, "Left")], [
    obj("Label", (0, 0, 0), [label("", 24, 56, 30, 3, pivot="Left")]),
    obj("Collider", (0, 0, 0), [box(40, 0, 80, 80), comp("Widgets.DragScrollView")]),
], active=False)
# Column 3, bottom: records that can be selected (tap), inserted (+) and deleted (−).
list3 = obj("List", (-180, 170, 0), [line_list(360, 360, -66, 1)])
selected = obj("Selected", (0, -30, 0), [quad(8, 60, "#FFD600FF", 4, "Left")], active=False)
index_label = obj("Index", (16, -30, 0), [label("", 24, 60, 30, 4, pivot="Left")])
name_label = obj("Name", (80, -30, 0), [label("", 24, 160, 30, 4, "#DCE6FFFF", "Left")])
insert = obj("Insert", (270, -30, 0), [quad(40, 40, "#3C8A4AFF", 4), box(0, 0, 40, 40)],
             [obj("Label", (0, 0, 0), [label("+", 28, 30, 30, 5)])])
delete = obj("Delete", (320, -30, 0), [quad(40, 40, "#9A3C3CFF", 4), box(0, 0, 40, 40)],
             [obj("Label", (0, 0, 0), [label("−", 28, 30, 30, 5)])])
entry3 = obj("Entry", (0, 0, 0), [quad(352, 60, "#2E4466FF", 2, "TopLeft"), box(176, -30, 352, 60), comp("Widgets.DragScrollView")],
             [selected, index_label, name_label, insert, delete], active=False)
entry3["components"].append(comp("SuperScrollListExample3Element", indexLabel=ref(index_label), nameLabel=ref(name_label),
                                 selectedGo=ref(selected), insertButton=ref(insert), deleteButton=ref(delete)))
column3 = obj("Ring And Records", (420, -20, 0), [], [
    caption("项环 · 宽度随项变化", 290), frame(380, 120, 215),
    view("Ring View", (0, 215, 0), 360, 100, "Horizontal", 1, [ring]), ring_entry,
    obj("Caption 2", (0, 130, 0), [label("选择 · 增加 · 删除", 22, 380, 30, 3, "#C8D2E6FF")]),
    frame(380, 360, -80), view("Scroll View", (0, -80, 0), 360, 340, "Vertical", 1, [list3]), entry3,
])
column3["components"] = [
    comp("SuperScrollListExample5", wrapper=ref(ring), elementPrefab=ref(ring_entry), dataSize=200),
    comp("SuperScrollListExample3", wrapper=ref(list3), elementPrefab=ref(entry3), dataSize=50, randomSeed=20),
]

camera = obj("Camera", (0, 0, -100), [
    comp("Kiln.Camera", Orthographic=True, OrthographicSize=1, NearClipPlane=-10, FarClipPlane=10,
         ClearFlags="SolidColor", BackgroundColor="#101624FF"),
    comp("Widgets.EventSystem"),
])
title = obj("Title", (0, 330, 0), [label("列表示例 · List samples", 34, 800, 44, 3, "#FFD600FF")])
root = obj("UI Root", (0, 0, 0), [comp("Widgets.Root", manualWidth=1280, manualHeight=720), comp("Widgets.Panel")],
           [camera, title, column1, column2, column3])

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "..", "Scenes", "SampleLists.scene.json")
with open(out, "w", encoding="utf-8") as f:
    json.dump({"format": 1, "objects": [root]}, f, ensure_ascii=False, indent=1)
    f.write("\n")
print("wrote", os.path.normpath(out))
