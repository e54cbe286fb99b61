#!/usr/bin/env python3
"""Writes the running course's views (content/AssetsBundle/Runner/, the bundle "runner"): what the
course script puts on its physics objects to make them visible, and their material
(content/Resources/Runner/); see README.md."""
import itertools
import json
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import scene_parts  # noqa: E402
from scene_parts import asset, comp  # noqa: E402
from scene_parts import obj3d as obj  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.normpath(os.path.join(HERE, "..", ".."))
OUT = os.path.join(CONTENT, "AssetsBundle", "Runner")
MATERIALS = os.path.join(CONTENT, "Resources", "Runner")


def box(size, material):
    return [comp("Kel.SampleShape", shape="Box", size=list(size), segments=1),
            comp("Kiln.MeshRenderer", sharedMaterial=asset(material))]


def write(name, root):
    with open(os.path.join(OUT, name + ".prefab.json"), "w") as f:
        f.write(json.dumps({"format": 1, "objects": [root]}, indent=1) + "\n")
    scene_parts.ids = itertools.count(1)


def material(name, shader, **properties):
    with open(os.path.join(MATERIALS, name + ".material.json"), "w") as f:
        f.write(json.dumps({"shader": shader, "properties": properties}, indent=2) + "\n")
    return "Resources/Runner/" + name + ".material.json"


def main():
    os.makedirs(OUT, exist_ok=True)
    os.makedirs(MATERIALS, exist_ok=True)
    burst = material("burst", "Kel/SceneLit", _MainTex=asset("Resources/UI/white.png"), _Color=[0.62, 0.22, 0.92, 1])
    # A ground piece: as large as the piece's collider (4 × 1 × 4), a finer stone edge along each side.
    write("ground", obj("Ground View", components=box((3.9, 1, 3.9), "Resources/City/ground.material.json"), children=[
        obj("Edge", (x, 0.05, 0), box((0.2, 1.1, 3.9), "Resources/City/stone.material.json")) for x in (-1.95, 1.95)]))
    # A zone of the track: a low flat mark on the ground, so the player sees where it starts.
    write("zone", obj("Zone View", (0, -0.98, 0), box((4, 0.04, 1), "Resources/City/hill.material.json")))
    # A runner's body: the sample hero (its feet at the capsule's bottom, as tall as the capsule and a
    # half) with its animation controller; the course script hands its renderer and animator to the runner.
    write("runner", obj("Body", (0, -0.5, 0), [
        comp("Kiln.ModelView", Model=asset("Resources/Charactor/model/hero.gltf")),
        comp("Kiln.Animator", RuntimeAnimatorController=asset("Resources/Charactor/anim/hero.controller.json")),
        comp("KelAnimatorController"),
    ], scale=(0.85, 0.85, 0.85)))
    # A runner's death effect: a purple burst of shards round the spot where it fell, shown by the
    # runner's death routine while its body is hidden.
    shards = [obj("Shard", (0.45 * math.cos(a), 0.45 * math.sin(a), 0), box((0.22, 0.22, 0.22), burst),
                  rotation=(45, 45, math.degrees(a))) for a in (i * math.pi / 3 for i in range(6))]
    write("dead", obj("Burst", components=box((0.35, 0.35, 0.35), burst), children=shards))
    # The course's camera: behind the runner, up and to the left, looking down the track, so the runners
    # are seen in the lower right, clear of the first screen's texts and button; it follows the runner
    # along the track. Drawn before the widgets, which stay over it.
    write("camera", obj("Runner Camera", (-2.4, 3.2, -6), [
        comp("Kiln.Camera", FieldOfView=55, Depth=-1, FarClipPlane=200, CullingMask=-33,
             ClearFlags="SolidColor", BackgroundColor="#9DB8D8FF"),
        comp("CameraFollow"),
    ], rotation=(14, 7, 0)))


if __name__ == "__main__":
    main()
