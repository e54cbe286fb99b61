#!/usr/bin/env python3
"""Writes content/Scenes/SampleCharacter.scene.json: the character sample screen (see README.md)."""
import itertools
import json
import os

FONT = {"asset": "Fonts/DroidSansFallbackFull.ttf"}
WHITE = {"asset": "Resources/UI/white.png"}
UI = 5
ids = itertools.count(1)


def obj(name, pos=(0, 0, 0), components=(), children=(), active=True, layer=UI, rotation=None):
    o = {"id": next(ids), "name": name, "layer": layer, "transform": {"position": list(pos)},
         "components": list(components), "children": list(children)}
    if rotation is not None:
        o["transform"]["rotation"] = list(rotation)
    if not active:
        o["active"] = False
    return o


def comp(type_, **fields):
    return {"id": next(ids), "type": type_, "fields": fields}


def ref(o):
    return {"ref": o["id"]}


def quad(w, h, color, depth):
    return comp("Widgets.TextureWidget", width=w, height=h, depth=depth, mainTexture=WHITE, color=color)


def label(text, size, w, h, depth, color="#FFFFFFFF", pivot="Center"):
    return comp("Widgets.Label", trueTypeFont=FONT, fontSize=size, width=w, height=h, depth=depth, color=color, pivot=pivot, text=text)


def box(w, h):
    return comp("Widgets.BoxCollider", size=[w, h, 0])


def button(name, text, pos, color="#2E4466FF", w=170):
    return obj(name, pos, [quad(w, 50, color, 2), box(w, 50)], [obj("Label", (0, 0, 0), [label(text, 24, w - 10, 34, 3)])])


buttons = [button("Idle", "待机 idle", (-200, -300, 0)), button("Run", "奔跑 run", (0, -300, 0)),
           button("Attack", "攻击 attack", (200, -300, 0), "#8A3C3CFF")]
press = button("Hold", "长按 2 秒", (460, -300, 0), "#3C6A5AFF")
press["components"].append(comp("PressEvent", timePress=2))
status = obj("Status", (0, -240, 0), [label("", 24, 600, 32, 3, "#C8D2E6FF")])
damage = obj("Damage", (-460, 170, 0), [label("0", 48, 240, 60, 3, "#FFD600FF")])
damage_caption = obj("Damage Caption", (-460, 230, 0), [label("总伤害 · damage", 22, 240, 30, 3, "#C8D2E6FF")])
anchor = obj("Label Anchor", (230, 140, 0))
plate = obj("Name Plate", (0, 0, 0), [label("英雄 hero", 24, 160, 32, 4, "#FFFFFFFF")])
plate["components"].append(comp("FollowTransformForUI", Yoffset=0.45))
value = obj("Value", (110, 0, 0), [label("", 30, 140, 40, 6, "#FFD600FF", "Left")])
model = obj("Label Model", (0, 0, 0), [label("", 30, 120, 40, 6, "#FFFFFFFF", "Right")], [value], active=False)
title = obj("Title", (0, 320, 0), [label("角色示例 · Character", 34, 800, 44, 3, "#FFD600FF")])
ui_camera = obj("Camera", (0, 0, -100), [
    comp("Kiln.Camera", Orthographic=True, OrthographicSize=1, NearClipPlane=-10, FarClipPlane=10,
         ClearFlags="Depth", CullingMask=1 << UI, Depth=1),
    comp("Widgets.EventSystem"),
])
root = obj("UI Root", (0, 0, 0), [comp("Widgets.Root", manualWidth=1280, manualHeight=720), comp("Widgets.Panel")],
           [ui_camera, title, damage_caption, damage, anchor, plate, status, press, model] + buttons)

scene_camera = obj("Scene Camera", (0, 0.9, -3.2), [
    comp("Kiln.Camera", FieldOfView=60, NearClipPlane=0.1, FarClipPlane=100, ClearFlags="SolidColor",
         BackgroundColor="#1A2233FF", CullingMask=~(1 << UI), Depth=0),
], layer=0)
stage = obj("Stage", (0, 0, 0), layer=0, rotation=(0, 180, 0))
sample = obj("Sample", (0, 0, 0), [comp(
    "CharacterStageSample",
    model={"asset": "Resources/Charactor/model/hero.gltf"},
    clips=[{"asset": f"Resources/Charactor/anim/hero_{c}.clip.json"} for c in ("idle", "run", "attack")],
    sceneCamera=ref(scene_camera), stage=ref(stage), clipButtons=[ref(b) for b in buttons],
    damageLabel=ref(damage), labelModel=ref(model), labelAnchor=ref(anchor), follower=ref(plate),
    press=ref(press), statusLabel=ref(status),
)], layer=0)

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "..", "Scenes", "SampleCharacter.scene.json")
with open(out, "w", encoding="utf-8") as f:
    json.dump({"format": 1, "objects": [root, scene_camera, stage, sample]}, f, ensure_ascii=False, indent=1)
    f.write("\n")
print("wrote", os.path.normpath(out))
