#!/usr/bin/env python3
"""Writes the sample character "hero": a small rigged figure (model/hero.gltf) and its clips
(anim/hero_<clip>.clip.json, whose tracks come from the model's animations and which add the
clips' events). Run from any folder; the output goes beside this script."""
import base64, json, math, os, struct

HERE = os.path.dirname(os.path.abspath(__file__))

# Bones: name, parent, head position (world, bind pose), box (min, max) in world, colour.
BONES = [
    ("Hips",  None,   (0, 0.95, 0),     ((-0.18, 0.85, -0.1), (0.18, 1.05, 0.1)), (0.25, 0.3, 0.6)),
    ("Spine", "Hips", (0, 1.05, 0),     ((-0.2, 1.05, -0.12), (0.2, 1.5, 0.12)), (0.8, 0.3, 0.25)),
    ("Head",  "Spine", (0, 1.5, 0),     ((-0.13, 1.52, -0.13), (0.13, 1.78, 0.13)), (0.95, 0.8, 0.65)),
    ("ArmL",  "Spine", (0.24, 1.45, 0), ((0.22, 1.0, -0.06), (0.34, 1.47, 0.06)), (0.8, 0.3, 0.25)),
    ("ArmR",  "Spine", (-0.24, 1.45, 0), ((-0.34, 1.0, -0.06), (-0.22, 1.47, 0.06)), (0.8, 0.3, 0.25)),
    ("LegL",  "Hips", (0.1, 0.88, 0),   ((0.03, 0.0, -0.07), (0.17, 0.86, 0.07)), (0.2, 0.2, 0.3)),
    ("LegR",  "Hips", (-0.1, 0.88, 0),  ((-0.17, 0.0, -0.07), (-0.03, 0.86, 0.07)), (0.2, 0.2, 0.3)),
]
NAMES = [b[0] for b in BONES]


def about_x(degrees):
    a = math.radians(degrees) / 2
    return (math.sin(a), 0.0, 0.0, math.cos(a))


def about_z(degrees):
    a = math.radians(degrees) / 2
    return (0.0, 0.0, math.sin(a), math.cos(a))


# Clips: name -> (bone -> [(time, quaternion)]), length, loops, events.
CLIPS = {
    "idle": ({
        "Spine": [(0, about_x(0)), (0.5, about_x(4)), (1.0, about_x(0))],
        "Head": [(0, about_x(0)), (0.5, about_x(-6)), (1.0, about_x(0))],
    }, True, []),
    "run": ({
        "LegL": [(0, about_x(30)), (0.4, about_x(-30)), (0.8, about_x(30))],
        "LegR": [(0, about_x(-30)), (0.4, about_x(30)), (0.8, about_x(-30))],
        "ArmL": [(0, about_x(-25)), (0.4, about_x(25)), (0.8, about_x(-25))],
        "ArmR": [(0, about_x(25)), (0.4, about_x(-25)), (0.8, about_x(25))],
        "Spine": [(0, about_x(10)), (0.8, about_x(10))],
    }, True, [
        {"time": 0.2, "method": "leftFoot"},
        {"time": 0.6, "method": "rightfoot"},
    ]),
    "attack": ({
        "ArmR": [(0, about_x(0)), (0.2, about_x(-150)), (0.35, about_x(20)), (0.6, about_x(0))],
        "Spine": [(0, about_z(0)), (0.2, about_z(-10)), (0.35, about_z(8)), (0.6, about_z(0))],
    }, False, [
        {"time": 0.3, "method": "OnAnimEvent", "string": "attack_hit"},
    ]),
}

buffer = bytearray()
views, accessors = [], []


def add(data, count, kind, component, minmax=None, normalized=False):
    while len(buffer) % 4:
        buffer.append(0)
    views.append({"buffer": 0, "byteOffset": len(buffer), "byteLength": len(data)})
    buffer.extend(data)
    acc = {"bufferView": len(views) - 1, "componentType": component, "count": count, "type": kind}
    if normalized:
        acc["normalized"] = True
    if minmax:
        acc["min"], acc["max"] = minmax
    accessors.append(acc)
    return len(accessors) - 1


FLOAT, USHORT, UBYTE = 5126, 5123, 5121
positions, colours, joints, weights, indices = [], [], [], [], []
for j, (name, parent, head, (lo, hi), colour) in enumerate(BONES):
    base = len(positions)
    for corner in range(8):
        positions.append(tuple(hi[a] if corner >> a & 1 else lo[a] for a in range(3)))
        colours.append(colour + (1.0,))
        joints.append((j, 0, 0, 0))
        weights.append((1.0, 0.0, 0.0, 0.0))
    # Counter-clockwise seen from outside, as glTF wants its front faces.
    for quad in ((0, 2, 3, 1), (4, 5, 7, 6), (0, 1, 5, 4), (2, 6, 7, 3), (0, 4, 6, 2), (1, 3, 7, 5)):
        a, b, c, d = (base + q for q in quad)
        indices += [a, b, c, a, c, d]

pos_acc = add(b"".join(struct.pack("<3f", *p) for p in positions), len(positions), "VEC3", FLOAT,
              ([min(p[a] for p in positions) for a in range(3)], [max(p[a] for p in positions) for a in range(3)]))
col_acc = add(b"".join(struct.pack("<4f", *c) for c in colours), len(colours), "VEC4", FLOAT)
joi_acc = add(b"".join(struct.pack("<4B", *j) for j in joints), len(joints), "VEC4", UBYTE)
wei_acc = add(b"".join(struct.pack("<4f", *w) for w in weights), len(weights), "VEC4", FLOAT)
idx_acc = add(b"".join(struct.pack("<H", i) for i in indices), len(indices), "SCALAR", USHORT)
ibm = b""
for name, parent, head, box, colour in BONES:
    x, y, z = head
    ibm += struct.pack("<16f", 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1)
ibm_acc = add(ibm, len(BONES), "MAT4", FLOAT)

nodes = [{"name": "hero_mesh", "mesh": 0, "skin": 0}]
for name, parent, head, box, colour in BONES:
    local = head if parent is None else tuple(head[a] - BONES[NAMES.index(parent)][2][a] for a in range(3))
    nodes.append({"name": name, "translation": [round(v, 4) for v in local]})
for i, (name, parent, *_rest) in enumerate(BONES):
    if parent is not None:
        nodes[1 + NAMES.index(parent)].setdefault("children", []).append(1 + i)

animations = []
for clip, (bones, loops, events) in CLIPS.items():
    samplers, channels = [], []
    for bone, keys in bones.items():
        times = [k[0] for k in keys]
        t_acc = add(b"".join(struct.pack("<f", t) for t in times), len(times), "SCALAR", FLOAT, ([min(times)], [max(times)]))
        q_acc = add(b"".join(struct.pack("<4f", *k[1]) for k in keys), len(keys), "VEC4", FLOAT)
        samplers.append({"input": t_acc, "output": q_acc, "interpolation": "LINEAR"})
        channels.append({"sampler": len(samplers) - 1, "target": {"node": 1 + NAMES.index(bone), "path": "rotation"}})
    animations.append({"name": clip, "samplers": samplers, "channels": channels})

gltf = {
    "asset": {"version": "2.0", "generator": "make_hero.py"},
    "scene": 0,
    "scenes": [{"name": "hero", "nodes": [0, 1]}],
    "nodes": nodes,
    "meshes": [{"name": "hero", "primitives": [{
        "attributes": {"POSITION": pos_acc, "COLOR_0": col_acc, "JOINTS_0": joi_acc, "WEIGHTS_0": wei_acc},
        "indices": idx_acc, "material": 0}]}],
    "materials": [{"name": "hero", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1]}}],
    "skins": [{"name": "hero", "joints": list(range(1, 1 + len(BONES))), "inverseBindMatrices": ibm_acc, "skeleton": 1}],
    "animations": animations,
    "accessors": accessors,
    "bufferViews": views,
    "buffers": [{"byteLength": len(buffer),
                 "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(buffer)).decode()}],
}
os.makedirs(os.path.join(HERE, "model"), exist_ok=True)
with open(os.path.join(HERE, "model", "hero.gltf"), "w", newline="\n") as f:
    json.dump(gltf, f, separators=(",", ":"))
    f.write("\n")

os.makedirs(os.path.join(HERE, "anim"), exist_ok=True)
for clip, (bones, loops, events) in CLIPS.items():
    record = {"loop": loops, "from": {"model": "Resources/Charactor/model/hero.gltf", "animation": clip}, "events": events}
    with open(os.path.join(HERE, "anim", f"hero_{clip}.clip.json"), "w", newline="\n") as f:
        json.dump(record, f, indent=2)
        f.write("\n")

# The animator controller (attack hands over to idle at its end) and a prefab that carries the model
# and an animator playing it.
controller = {"layers": [{"name": "Base", "default": "idle", "states": [
    {"name": "idle", "clip": "Resources/Charactor/anim/hero_idle.clip.json"},
    {"name": "run", "clip": "Resources/Charactor/anim/hero_run.clip.json"},
    {"name": "attack", "clip": "Resources/Charactor/anim/hero_attack.clip.json", "next": "idle", "fade": 0.1},
]}]}
with open(os.path.join(HERE, "anim", "hero.controller.json"), "w", newline="\n") as f:
    json.dump(controller, f, indent=2)
    f.write("\n")
prefab = {"format": 1, "objects": [{"id": 1, "name": "hero", "components": [
    {"type": "Kiln.ModelView", "fields": {"Model": {"asset": "Resources/Charactor/model/hero.gltf"}}},
    {"type": "Kiln.Animator", "fields": {"RuntimeAnimatorController": {"asset": "Resources/Charactor/anim/hero.controller.json"}}},
]}]}
with open(os.path.join(HERE, "hero.prefab.json"), "w", newline="\n") as f:
    json.dump(prefab, f, indent=2)
    f.write("\n")
