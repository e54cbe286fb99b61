#!/usr/bin/env python3
"""Writes content/Scenes/SampleChat.scene.json: the chat sample screen (see README.md)."""
import json
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from scene_parts import asset, comp, label, obj, quad, ref  # noqa: E402

CHAT = "Resources/UI/Chat/"


VIEW_W, VIEW_H = 620, 540

# One message: a row with the sender's round portrait, name and text (emoticon label or emoji label).
message = obj("Message", (0, 0, 0), [quad(VIEW_W, 76, "#1E2A44FF", 2, "Top")], [
    obj("Avatar", (-300, -10, 0), [
        comp("Widgets.Sprite", width=56, height=56, depth=3, pivot="TopLeft"),
        comp("Kel.SpriteMask", mask=asset(CHAT + "Mask.png")),
    ]),
    obj("Name", (-230, -8, 0), [label("", 18, 200, 22, 3, "#8FA3C8FF", "TopLeft")]),
    obj("Emotion", (-230, -38, 0), [label("", 24, 440, 30, 3, "#F0F4FFFF", "TopLeft", "Kel.KelLabel",
                                          overflowMethod="ResizeHeight")]),
    obj("Emoji", (-230, -38, 0), [label("", 24, 440, 30, 3, "#F0F4FFFF", "TopLeft", "UIEmojiLabel",
                                        overflowMethod="ResizeHeight")]),
], active=False)

# The list's content sits at the bottom of the view: the newest message is at y = 0, older ones above.
content = obj("Content", (0, -VIEW_H / 2, 0), [comp("Kel.KelChatContent", Sample=ref(message), padding=6)])
view = obj("Chat View", (0, -20, 0), [
    comp("Widgets.Panel", depth=1, clipping="SoftClip", baseClipRegion=[0, 0, VIEW_W, VIEW_H], clipSoftness=[4, 4]),
    comp("Kel.KelScrollView", movement="Vertical"),
], [content, message])
pool = obj("Emotion Pool", (0, 0, 0), [comp("ChatEmotionPool")])
emoji = obj("Emoji Sprites", (0, 0, 0), [comp("UIEmojiWrapper", emojiFontSizeOffest=4)])

# A lightning line over the title between two anchors, drawn above the panels.
left = obj("Line Start", (-300, 300, 0))
right = obj("Line End", (300, 300, 0))
lightning = obj("Lightning", (0, 0, 0), [
    comp("Kiln.LineRenderer", StartWidth=0.012, EndWidth=0.004, StartColor="#9FD8FFFF", EndColor="#FFFFFF80"),
    comp("Kel.KelLineEffect", startPos=ref(left), endPos=ref(right), oscillateRange=0, RenderQueue=3100),
])

chat = obj("Chat", (0, 0, 0), [], [obj("Frame", (0, -20, 0), [quad(VIEW_W + 20, VIEW_H + 20, "#141C30FF", 0)]), view, pool, emoji])
chat["components"] = [comp("SampleChatScreen", content=ref(content), pool=ref(pool), emoji=ref(emoji),
                           emotionAtlas=asset(CHAT + "Emotions.json"), emotionTexture=asset(CHAT + "Emotions.png"),
                           emojiAtlas=asset(CHAT + "Emoji.json"), emojiTexture=asset(CHAT + "Emoji.png"),
                           avatarAtlas=asset(CHAT + "Avatars.json"), avatarTexture=asset(CHAT + "Avatars.png"),
                           messageCount=60)]
camera = obj("Camera", (0, 0, -100), [
    comp("Kiln.Camera", Orthographic=True, OrthographicSize=1, NearClipPlane=-10, FarClipPlane=10,
         ClearFlags="SolidColor", BackgroundColor="#101624FF"),
    comp("Widgets.EventSystem"),
])
title = obj("Title", (0, 320, 0), [label("世界频道 · Chat sample", 34, 800, 44, 3, "#FFD600FF")])
root = obj("UI Root", (0, 0, 0), [comp("Widgets.Root", manualWidth=1280, manualHeight=720), comp("Widgets.Panel")],
           [camera, title, left, right, lightning, chat])
here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "..", "Scenes", "SampleChat.scene.json")
with open(out, "w", encoding="utf-8") as f:
    json.dump({"format": 1, "objects": [root]}, f, ensure_ascii=False, indent=1)
    f.write("\n")
print("wrote", os.path.normpath(out))
