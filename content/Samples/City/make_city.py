#!/usr/bin/env python3
"""Writes the sample scene "main_city" (content/Scenes/main_city.scene.json), its materials and its
pictures (content/Resources/City/); see README.md. Everything is drawn from fixed seeds, so two runs
write the same files."""
import itertools
import json
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import scene_parts  # noqa: E402
from scene_parts import obj3d as obj  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.normpath(os.path.join(HERE, "..", ".."))
CITY = os.path.join(CONTENT, "Resources", "City")


# ---- pictures ---------------------------------------------------------------------------------

class Lcg:
    def __init__(self, seed):
        self.state = seed

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x7FFFFFFF


def png(name, w, h, pixel):
    rows = b"".join(b"\0" + bytes(itertools.chain.from_iterable(pixel(x, y) for x in range(w))) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(os.path.join(CITY, name), "wb") as f:
        f.write(data)


def value_noise(size, cells, seed):
    rnd = Lcg(seed)
    grid = [[rnd.next() for _ in range(cells)] for _ in range(cells)]
    def at(x, y):
        fx, fy = x / size * cells, y / size * cells
        x0, y0 = int(fx) % cells, int(fy) % cells
        x1, y1 = (x0 + 1) % cells, (y0 + 1) % cells
        tx, ty = fx - int(fx), fy - int(fy)
        tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
        top = grid[y0][x0] * (1 - tx) + grid[y0][x1] * tx
        bottom = grid[y1][x0] * (1 - tx) + grid[y1][x1] * tx
        return top * (1 - ty) + bottom * ty
    return at


def byte(v):
    return max(0, min(255, int(round(v * 255))))


def pictures():
    ground = value_noise(64, 8, 11)
    fine = value_noise(64, 32, 12)
    png("ground.png", 64, 64, lambda x, y: (byte(0.30 + 0.15 * ground(x, y) + 0.05 * fine(x, y)),
                                             byte(0.45 + 0.2 * ground(x, y)), byte(0.2 + 0.05 * fine(x, y)), 255))
    tint = value_noise(16, 4, 21)
    png("grass-noise.png", 16, 16, lambda x, y: (byte(tint(x, y)), 0, 0, 255))
    blobs = [(16, 20, 9), (44, 40, 12), (30, 52, 7)]
    def shadow(x, y):
        d = min(math.hypot(x - bx, y - by) / r for bx, by, r in blobs)
        v = 0.45 + 0.55 * min(1.0, max(0.0, d - 0.6) / 0.4)
        return (byte(v), byte(v), byte(v), 255)
    png("plant-shadow.png", 64, 64, shadow)
    frost = value_noise(128, 16, 31)
    crystals = value_noise(128, 64, 32)
    png("ice.png", 128, 128, lambda x, y: (byte(0.75 + 0.25 * crystals(x, y)), byte(0.88 + 0.12 * frost(x, y)), 255,
                                           byte(min(1.0, 0.35 + 0.65 * frost(x, y) * crystals(x, y) * 1.6))))
    flame = value_noise(64, 8, 41)
    def fire(x, y):
        up = y / 127
        v = flame(x, y % 64) * (0.4 + 0.6 * up)
        return (255, byte(0.35 + 0.5 * v), byte(0.1 * v), byte(min(1.0, v * 1.3)))
    png("fire.png", 64, 128, fire)
    rnd = Lcg(51)
    flakes = [(rnd.next() * 128, rnd.next() * 128, 0.8 + rnd.next() * 1.6) for _ in range(70)]
    def snow(x, y):
        a = 0.0
        for fx, fy, r in flakes:
            dx, dy = min(abs(x - fx), 128 - abs(x - fx)), min(abs(y - fy), 128 - abs(y - fy))
            a = max(a, 1 - math.hypot(dx, dy) / r)
        return (255, 255, 255, byte(max(0.0, a)))
    png("snow.png", 128, 128, snow)


# ---- materials ----------------------------------------------------------------------------------

def asset(path):
    return {"asset": path}


def city(name):
    return "Resources/City/" + name


def material(name, shader, **properties):
    text = json.dumps({"shader": shader, "properties": properties}, indent=2) + "\n"
    with open(os.path.join(CITY, name + ".material.json"), "w") as f:
        f.write(text)
    return asset(city(name + ".material.json"))


def materials():
    white = asset("Resources/UI/white.png")
    return {
        "sky": material("sky", "Kel/Sky", _Tint=[0.5, 0.5, 0.5, 1], _Exposure=1.0, _Rotation=0.0),
        "ground": material("ground", "Kel/SceneLit", _MainTex=asset(city("ground.png"))),
        "hill": material("hill", "Kel/SceneLit", _MainTex=white, _Color=[0.36, 0.48, 0.42, 1]),
        "far hill": material("far-hill", "Kel/SceneLit", _MainTex=white, _Color=[0.5, 0.6, 0.66, 1]),
        "water": material("water", "Kel/Water"),
        "grass": material("grass", "Kel/Grass"),
        "stone": material("stone", "Kel/SceneLitShadowed", _MainTex=white, _Color=[0.62, 0.6, 0.56, 1]),
        "liquid": material("liquid", "Kel/Liquid", _Fill=0.55),
        "glass": material("glass", "Kel/Glass", _MainTex=white),
    }


# ---- the timeline -------------------------------------------------------------------------------

def clip(type_, name, start, duration, ease_in=0, ease_out=0, **fields):
    c = {"type": type_, "name": name, "start": start, "duration": duration}
    if ease_in:
        c["easeIn"] = ease_in
    if ease_out:
        c["easeOut"] = ease_out
    if fields:
        c["fields"] = fields
    return c


def timeline():
    """The city's timeline, in quarter seconds: ice over the screen, a dusk sky, a radial rush with a
    camera shake, a stone hidden and shown again, then a pause that waits for a script."""
    tracks = [
        {"type": "ScreenEffectTrack", "name": "Screen effect", "clips": [
            clip("ScreenEffectClip", "ice", 0.5, 1.5, 0.5, 0.5, template={
                "IceEffect": True, "IceTex": asset(city("ice.png")), "AlphaInt": 0.8, "DistortionInt": 0.3})]},
        {"type": "SkyControlTrack", "name": "Sky", "clips": [
            clip("SkyControlClip", "dusk", 1.5, 1.5, 0.5, 0.5, template={
                "tintColor": [0.9, 0.5, 0.3, 1], "ambientColor": [0.6, 0.45, 0.4, 1],
                "Exposure": 0.6, "Rotation": 40, "Brightness": 0.7})]},
        {"type": "RadiaBlurTrack", "name": "Radial blur", "clips": [
            clip("RadiaBlurClip", "rush", 3, 1, 0.25, 0.25, template={"Level": 20, "WhiteBlackFlash": True})]},
        {"type": "ShakeControlTrack", "name": "Camera shake", "clips": [clip("ShakeControlClip", "quake", 3.5, 0.5)]},
        {"type": "PlayableTrack", "name": "Objects", "clips": [
            clip("TimeLineGameObjectControl", "hide stone", 4.5, 0.25, Target={"Name": "stone"}, Show=False),
            clip("TimeLineGameObjectControl", "show stone", 5.5, 0.25, Target={"Name": "stone"}, Show=True)]},
        {"type": "PauseControlTrack", "name": "Pause", "clips": [clip("PauseControlClip", "wait", 6, 0.5)]},
    ]
    text = json.dumps({"format": 1, "name": "main_city", "duration": 7, "tracks": tracks}, indent=1) + "\n"
    with open(os.path.join(CITY, "main_city.timeline.json"), "w") as f:
        f.write(text)
    return asset(city("main_city.timeline.json"))


# ---- the scene ----------------------------------------------------------------------------------

def comp(type_, enabled=True, **fields):
    c = {"id": next(scene_parts.ids), "type": type_, "fields": fields}
    if not enabled:
        c["enabled"] = False
    return c


def ref(o):
    return {"ref": o["id"]}


def shape(kind, size, segments=1):
    return comp("Kel.SampleShape", shape=kind, size=list(size), segments=segments)


def renderer(mat):
    return comp("Kiln.MeshRenderer", sharedMaterial=mat)


def scene(m):
    ground = obj("Ground", (0, 0, -15), [shape("Plane", (70, 0, 56)), renderer(m["ground"]), comp("PlantsTerrainMove")])
    shore = obj("Shore", (0, 0, 56), [shape("Plane", (120, 0, 50)), renderer(m["ground"])])
    # The game's character: the sample hero's model with its animation controller. Alone the scene
    # shows it idle (its animator's controller starts there); the game's scripts walk it.
    model = obj("hero", (0, 0, 0), [
        comp("Kiln.ModelView", Model=asset("Resources/Charactor/model/hero.gltf")),
        comp("Kiln.Animator", RuntimeAnimatorController=asset("Resources/Charactor/anim/hero.controller.json")),
        comp("KelAnimatorController"),
    ], scale=(1.2, 1.2, 1.2))
    hero = obj("Hero", (0, 0, -3), children=[model], rotation=(0, 180, 0))
    liquid = obj("Liquid", (0, 0.5, 0), [shape("Box", (0.5, 1.0, 0.5)), renderer(m["liquid"]),
                                         comp("Kiln.Physics.BoxCollider", size=[0.5, 1.0, 0.5]), comp("LiquidBox")])
    glass = obj("Glass", (0, 0.52, 0), [shape("Box", (0.58, 1.06, 0.58)), renderer(m["glass"])])
    bottle = obj("Bottle", (2.2, 0, -1), [comp("Kel.SamplePatrol", reach=[0.7, 0, 0], period=5, rest=0.45)], [liquid, glass])
    stones = [obj("Stone", (x, h / 2, z), [shape("Box", (w, h, w)), renderer(m["stone"])])
              for x, z, w, h in [(-3.5, 4, 1.2, 1.4), (4.5, 6, 0.9, 2.2), (-1.5, 8, 0.7, 0.9)]]
    water = obj("Water", (0, 0.08, 22), [shape("Plane", (50, 0, 18), 72), renderer(m["water"]),
                                          comp("WaterSetup", waveHeight=0.8, waveDirection=80, waveLength=5, waveSpeed=0.5, terrain=ref(ground))])
    rnd = Lcg(61)
    tufts = []
    for gz in range(12):
        for gx in range(14):
            x = (gx - 6.5) * 0.7 + (rnd.next() - 0.5) * 0.5
            z = (gz - 5.5) * 0.7 + (rnd.next() - 0.5) * 0.5
            h = 0.45 + 0.35 * rnd.next()
            tufts.append(obj("Tuft", (x, 0, z), [shape("Tuft", (0.45, h, 0)), renderer(m["grass"])], rotation=(0, rnd.next() * 180, 0)))
    screen_effect = comp("ScreenEffect", enabled=False, IceTex=asset(city("ice.png")), FireTex=asset(city("fire.png")), SnowTex=asset(city("snow.png")))
    camera = obj("Main Camera", (0, 3.2, -12), [
        comp("Kiln.Camera", fieldOfView=55, depth=0, farClipPlane=400, backgroundColor=[0.6, 0.7, 0.85, 1]),
        comp("CameraFollow", target=ref(hero)),
        comp("CamControl", posLimiteX=3),
        comp("BattleCameraFit"),
        comp("DepthMode"),
        screen_effect,
        comp("RadiaBlur_WB", enabled=False),
        comp("Kiln.ImpulseListener"),
    ], rotation=(12, 0, 0), tag="MainCamera")
    grass = obj("Grass", (-5, 0, 1), [comp("InstanceGrassLod", disappearDistance=28,
                                           randomColor1=[0.22, 0.45, 0.1, 1], randomColor2=[0.62, 0.82, 0.22, 1],
                                           noiseTex=asset(city("grass-noise.png")), tileNum=0.12, terrainTile=ref(ground),
                                           cam=ref(camera), shadowTex=asset(city("plant-shadow.png")), lightmapUV=[-20, -20, 20, 20])], tufts)
    plant_shadow = obj("Plant Shadow", (0, 30, 0), [comp("Kiln.Camera", enabled=False, orthographic=True, orthographicSize=20, cullingMask=0),
                                                    comp("PlantShadowMaker", shadowTex=asset(city("plant-shadow.png")))], rotation=(90, 0, 0))
    near_hills = obj("Near Hills", (0, 0, 36), [comp("ParallaxViewCtrl", follow=ref(hero), layerOffset=0.35, isXToX=True)],
                     [obj("Hill", (x, 0, 0), [shape("Hill", (w, h, 0), 24), renderer(m["hill"])]) for x, w, h in [(-14, 22, 7), (6, 26, 9), (24, 18, 6)]])
    far_hills = obj("Far Hills", (0, 0, 60), [comp("ParallaxViewCtrl", follow=ref(hero), layerOffset=0.7, isXToX=True)],
                    [obj("Hill", (x, 0, 0), [shape("Hill", (w, h, 0), 24), renderer(m["far hill"])]) for x, w, h in [(-30, 40, 16), (0, 46, 22), (32, 40, 14)]])
    sky = obj("Sky", (0, 0, 0), [shape("Dome", (180, 180, 180), 32), renderer(m["sky"])])
    # The shake is vertical, so the camera's following distance stays as the rig keeps it.
    shake = comp("Kiln.ImpulseSource", Amplitude=0.25, Frequency=9, Duration=0.5, Direction=[0, 1, 0])
    director = obj("Timeline", components=[shake, comp("TimelineDirector", Asset=m["timeline"], PlayOnAwake=True, WrapMode="Hold",
        Bindings=[{"Track": "Screen effect", "Target": ref(screen_effect)}, {"Track": "Camera shake", "Target": ref(shake)}],
        References=[{"Name": "stone", "Target": ref(stones[1])}])])
    root = obj("main_city", components=[
        comp("AutoBattleConfig", skyMaterial=m["sky"]),
        comp("SceneParameters", useFog=True, fogColor=[0.72, 0.8, 0.9, 1], fogParameters=[6, 90, 14, -4],
             windFarm=[1, 0, 0.5, 1.2], horizontalDir=0.15, verticalDir=0.22, shadowAttenuation=1.5,
             shadowHeight=0.02, shadowColor=[0.05, 0.08, 0.1, 0.45], sceneSpecularDir=True, vDir=0.7, hDir=-0.6),
    ], children=[sky, ground, shore, far_hills, near_hills, water, grass, plant_shadow, hero, bottle, *stones, camera, director])
    return {"format": 1, "objects": [root]}


def main():
    os.makedirs(CITY, exist_ok=True)
    pictures()
    m = materials()
    m["timeline"] = timeline()
    with open(os.path.join(CONTENT, "Scenes", "main_city.scene.json"), "w") as f:
        f.write(json.dumps(scene(m), indent=1) + "\n")


if __name__ == "__main__":
    main()
