"""The pieces the sample screens' scene writers build from: objects, components, references,
flat quads, labels and colliders in the scene file format. A writer that needs ids apart from
another's sets `scene_parts.ids` to a counter of its own before building."""
import itertools

FONT = {"asset": "Fonts/DroidSansFallbackFull.ttf"}
WHITE = {"asset": "Resources/UI/white.png"}
ids = itertools.count(1)


def obj(name, pos=(0, 0, 0), components=(), children=(), active=True):
    o = {"id": next(ids), "name": name, "layer": 5, "transform": {"position": list(pos)},
         "components": list(components), "children": list(children)}
    if not active:
        o["active"] = False
    return o


def obj3d(name, pos=(0, 0, 0), components=(), children=(), rotation=None, tag=None, scale=None):
    """An object of a 3D scene: the default layer, with a rotation, tag and scale when given."""
    o = {"id": next(ids), "name": name, "transform": {"position": list(pos)},
         "components": list(components), "children": list(children)}
    if rotation is not None:
        o["transform"]["rotation"] = list(rotation)
    if scale is not None:
        o["transform"]["scale"] = list(scale)
    if tag:
        o["tag"] = tag
    return o


def comp(type_, **fields):
    return {"id": next(ids), "type": type_, "fields": fields}


def ref(o):
    return {"ref": o["id"]}


def asset(path):
    return {"asset": path}


def quad(w, h, color, depth, pivot="Center"):
    return comp("Widgets.TextureWidget", width=w, height=h, depth=depth, mainTexture=WHITE, color=color, pivot=pivot)


def label(text, size, w, h, depth, color="#FFFFFFFF", pivot="Center", type_="Widgets.Label", **more):
    """A label of `type_` (the toolkit's, or a host label built on it) with any further fields."""
    return comp(type_, trueTypeFont=FONT, fontSize=size, width=w, height=h, depth=depth, color=color,
                pivot=pivot, text=text, **more)


def box(cx, cy, w, h):
    return comp("Widgets.BoxCollider", center=[cx, cy, 0], size=[w, h, 0])
