#!/usr/bin/env python3
"""Writes the game room into content/Scenes/StartGameForLua.scene.json: the inactive object
"GameRoom" under "UI Root", which Lua/GameRoom.lua fills once the road has reached the game server
(see README.md). Run again after changing it; the rest of the scene is left as it is."""
import itertools
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import scene_parts  # noqa: E402
from scene_parts import asset, box, comp, label, obj, quad, ref  # noqa: E402

# Ids of their own, far above the hand-written scene's.
scene_parts.ids = itertools.count(5000)


def button(name, text, pos, w=300, h=80, color="#009688FF"):
    caption = obj("Caption", (0, 0, 0), [label(text, 32, w - 20, h - 16, 6)])
    b = comp("Widgets.Button")
    o = obj(name, pos, [quad(w, h, color, 5), box(0, 0, w, h), b], [caption])
    return o, b


CHAT_W, CHAT_H = 820, 700
BAG_W, BAG_H = 600, 700

CHAT = "Resources/UI/Chat/"
TEXT_W = CHAT_W - 32


def atlas(name):
    """An atlas read from the chat pictures' description and texture when the scene is read."""
    return obj(name, (0, 0, 0), [comp("Widgets.Atlas", description=asset(CHAT + name + ".json"),
                                      sourceTexture=asset(CHAT + name + ".png"))])


# The chat pictures: the emoticon faces "#00" to "#09" and the emoji the game knows.
emotions, emoji_atlas = atlas("Emotions"), atlas("Emoji")
emotions_atlas, emoji_sheet = emotions["components"][0], emoji_atlas["components"][0]
# The emoticon sprites wait in a pool whose object stays inactive, so that the queued ones are hidden;
# the emoji sprites wait far off screen under their wrapper. Both copy an inactive sprite.
face = obj("Emotion", (0, 0, 0), [comp("Widgets.Sprite", width=30, height=30, depth=4)], active=False)
emotion_pool = comp("ChatEmotionPool", prefab=ref(face))
pool = obj("Emotion Pool", (0, 0, 0), [emotion_pool], [face], active=False)
picture = obj("Emoji", (0, 0, 0), [comp("Widgets.Sprite", width=30, height=30, depth=4)], active=False)
emoji_wrapper = comp("UIEmojiWrapper", emojiPrefab=ref(picture), emojiFontSizeOffest=4)
wrapper = obj("Emoji Sprites", (0, 0, 0), [emoji_wrapper], [picture])

# The chat room: newest line at the bottom of the view, older ones above. A line's text shows in its
# emoticon label or, when it holds an emoji, in its emoji label.
message = obj("Message", (0, 0, 0), [quad(CHAT_W, 64, "#1E2A44FF", 2, "Top")], [
    obj("Name", (-CHAT_W / 2 + 16, -8, 0), [label("", 22, 200, 28, 3, "#8FA3C8FF", "TopLeft")]),
    obj("Emotion", (-CHAT_W / 2 + 16, -34, 0), [label("", 26, TEXT_W, 30, 3, "#F0F4FFFF", "TopLeft", "Kel.KelLabel",
                                                       overflowMethod="ResizeHeight")]),
    obj("Emoji", (-CHAT_W / 2 + 16, -34, 0), [label("", 26, TEXT_W, 30, 3, "#F0F4FFFF", "TopLeft", "UIEmojiLabel",
                                                     overflowMethod="ResizeHeight")]),
], active=False)
chat_content = comp("Kel.KelChatContent", Sample=ref(message), padding=6)
content = obj("Content", (0, -CHAT_H / 2, 0), [chat_content])
chat_view = obj("Chat View", (-430, -10, 0), [
    comp("Widgets.Panel", depth=1, clipping="SoftClip", baseClipRegion=[0, 0, CHAT_W, CHAT_H], clipSoftness=[4, 4]),
    comp("Kel.KelScrollView", movement="Vertical"),
], [content, message])
chat_frame = obj("Chat Frame", (-430, -10, 0), [quad(CHAT_W + 20, CHAT_H + 20, "#141C30FF", 0)])

# The bag: a line list of the role's items, one per line.
entry = obj("Item", (0, 0, 0), [
    quad(BAG_W - 20, 58, "#34507AFF", 2, "TopLeft"), box((BAG_W - 20) / 2, -29, BAG_W - 20, 58),
    comp("Widgets.DragScrollView"),
], [obj("Label", ((BAG_W - 20) / 2, -29, 0), [label("", 26, BAG_W - 40, 48, 3)])], active=False)
bag_list_wrapper = comp("Kel.KelSuperScrollListWrapper", _grid={"arrangement": "Vertical", "cellWidth": BAG_W - 20, "cellHeight": -64, "_maxPerLine": 1})
bag_list = obj("List", (-(BAG_W - 20) / 2, BAG_H / 2 - 10, 0), [bag_list_wrapper])
bag_view = obj("Bag View", (500, -10, 0), [
    comp("Widgets.Panel", depth=1, clipping="SoftClip", baseClipRegion=[0, 0, BAG_W, BAG_H], clipSoftness=[4, 4]),
    comp("Widgets.ScrollView", movement="Vertical"),
], [bag_list])
bag_frame = obj("Bag Frame", (500, -10, 0), [quad(BAG_W + 20, BAG_H + 20, "#141C30FF", 0)])

title_label = label("", 40, 1500, 56, 4, "#FFD600FF")
title = obj("Title", (0, 420, 0), [title_label])
role_label = label("", 28, 1500, 40, 4, "#C8D2E6FF")
role = obj("Role", (0, 372, 0), [role_label])
send, send_button = button("SendButton", "发送问候", (-700, -440, 0))
drop, drop_button = button("DropButton", "断线重连", (-360, -440, 0), color="#8E3B46FF")
city, city_button = button("CityButton", "进入主城", (700, -440, 0), color="#3D5AFEFF")

room = obj("GameRoom", (0, 0, 0), [], [emotions, emoji_atlas, pool, wrapper, chat_frame, chat_view, bag_frame, bag_view,
                                        entry, title, role, send, drop, city], active=False)
room["components"] = [
    comp("Widgets.Panel"),
    comp("Kel.LuaBehaviour", LuaPath="GameRoom", injections=[
        {"name": "title", "value": ref(title_label)},
        {"name": "role", "value": ref(role_label)},
        {"name": "chat", "value": ref(chat_content)},
        {"name": "emotions", "value": ref(emotions_atlas)},
        {"name": "emotionPool", "value": ref(emotion_pool)},
        {"name": "emojiAtlas", "value": ref(emoji_sheet)},
        {"name": "emoji", "value": ref(emoji_wrapper)},
        {"name": "bag", "value": ref(bag_list_wrapper)},
        {"name": "bagItem", "value": ref(entry)},
        {"name": "send", "value": ref(send_button)},
        {"name": "drop", "value": ref(drop_button)},
        {"name": "city", "value": ref(city_button)},
    ]),
]

here = os.path.dirname(os.path.abspath(__file__))
path = os.path.normpath(os.path.join(here, "..", "..", "Scenes", "StartGameForLua.scene.json"))
with open(path, encoding="utf-8") as f:
    scene = json.load(f)
ui_root = next(o for o in scene["objects"] if o["name"] == "UI Root")
ui_root["children"] = [c for c in ui_root.get("children", []) if c["name"] != "GameRoom"] + [room]
with open(path, "w", encoding="utf-8") as f:
    json.dump(scene, f, ensure_ascii=False, indent=2)
    f.write("\n")
print("wrote", path)
