#!/usr/bin/env python3
"""Renders the hand-drawn SVG sources in tools/assets/svg to the PNG files the game and service use.

  avatars   svg/avatars/NN.svg  -> src/Sipwheel.Game/Resources/Room/Characters/N/sprite00..04.png (256x256)
            five frames of a ping-pong loop: rest, stretch up, top with a blink, tilt, tilted landing
  category  svg/category/NAME.svg -> content/icons/NAME.png (white glyph on a badge of the pack colour)
                                     content/icons/shadow_NAME.png (glyph in the pack colour on a white
                                     badge with a soft shadow, for the coloured game screen)
  flags     svg/flags/CODE.svg -> src/Sipwheel.Game/Resources/lg/flag_CODE.png (256x256)
  controls  svg/controls/NAME.svg -> src/Sipwheel.Game/Resources/Icons/NAME.png (128x128, white, tintable)
  timer     svg/timer/character.svg -> src/Sipwheel.Game/Resources/Game/Timer/character00..03.png (384x384)
            four frames of a loop: rest, rise, top with a wink, fall; the rim marker goes a quarter turn a frame
  pictures  one SVG each, listed in PICTURES below, under src/Sipwheel.Game/Resources (feedback thumb and
            backdrop, the two pack overlays, the all-players tag, the window icon in two sizes)
Needs rsvg-convert (Debian package librsvg2-bin). Run: python3 tools/assets/render.py
"""
import json
import os
import re
import subprocess
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
SVG = os.path.join(HERE, "svg")
RES = os.path.join(ROOT, "src", "Sipwheel.Game", "Resources")

# (translate y, scale x, scale y, rotation, blink) per frame; transforms pivot on the feet (128, 236)
FRAMES = [
    (0, 1.00, 1.00, 0, False),
    (-8, 0.96, 1.05, 0, False),
    (-14, 0.98, 1.03, 0, True),
    (-8, 1.00, 1.00, -6, False),
    (0, 1.04, 0.96, -9, False),
]

# timer character: (translate y, scale x, scale y, marker angle, wink) per frame; pivots on the feet (128, 236)
TIMER_FRAMES = [
    (0, 1.05, 0.95, 0, False),
    (-12, 0.97, 1.04, 90, False),
    (-20, 1.00, 1.00, 180, True),
    (-10, 0.98, 1.03, 270, False),
]

# source under svg/, resource path under Resources (the name the game loads, without ".png"), width, height
PICTURES = [
    ("feedback/thumb.svg", "Game/Feedback/thumb", 512, 512),
    ("feedback/backdrop.svg", "Game/Feedback/backdrop", 1024, 1024),
    # overlays drawn over the challenge colour, one per pack that has one, named by the pack's category id
    ("backgrounds/5sec7.svg", "Game/Background5Sec7", 1080, 1920),
    ("backgrounds/5sec8.svg", "Game/Background5Sec8", 1080, 1920),
    # the backdrop of the menu screens, fitted to the window by background_resize
    ("backgrounds/night.svg", "Backgrounds/night", 540, 960),
    ("room/all_players_tag.svg", "Room/AllPlayersTag", 600, 220),
    ("app/app.svg", "Icons/app", 256, 256),
    ("app/app.svg", "Icons/app_512", 512, 512),
]


def render(svg_text, out_path, size, height=None):
    os.makedirs(os.path.dirname(out_path), exist_ok=True)
    with tempfile.NamedTemporaryFile("w", suffix=".svg", delete=False, encoding="utf-8") as tmp:
        tmp.write(svg_text)
    try:
        subprocess.run(["rsvg-convert", "-w", str(size), "-h", str(height or size), "-f", "png", "-o", out_path,
                        tmp.name], check=True)
    finally:
        os.unlink(tmp.name)


def inner(svg_text):
    start = svg_text.index(">", svg_text.index("<svg")) + 1
    return svg_text[start:svg_text.rindex("</svg>")]


def avatar_frames(n, text):
    body = inner(text)
    for f, (dy, sx, sy, rot, blink) in enumerate(FRAMES):
        b = body
        if blink:
            b = b.replace('<g id="eyes"', '<g id="eyes" style="display:none"', 1)
            b = b.replace('<g id="blink" style="display:none"', '<g id="blink"', 1)
        t = (f"translate(0 {dy}) translate(128 236) rotate({rot}) scale({sx} {sy}) translate(-128 -236)")
        frame = ('<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">'
                 f'<g transform="{t}">{b}</g></svg>')
        render(frame, os.path.join(RES, "Room", "Characters", str(n), f"sprite0{f}.png"), 256)


def timer_frames(text):
    body = inner(text)
    for f, (dy, sx, sy, angle, wink) in enumerate(TIMER_FRAMES):
        b = body.replace('<g id="marker"', f'<g id="marker" transform="rotate({angle} 128 142)"', 1)
        if wink:
            b = b.replace('<g id="right"', '<g id="right" style="display:none"', 1)
            b = b.replace('<g id="wink" style="display:none"', '<g id="wink"', 1)
        # drawn at 90 % about the ground line, leaving room for the jump
        t = (f"translate(0 {dy}) translate(128 236) scale({sx} {sy}) translate(-128 -236)"
             " translate(128 250) scale(0.9) translate(-128 -250)")
        frame = ('<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">'
                 f'<g transform="{t}">{b}</g></svg>')
        render(frame, os.path.join(RES, "Game", "Timer", f"character0{f}.png"), 384)


def category_icons():
    meta = json.load(open(os.path.join(ROOT, "tools", "content", "categories.json"), encoding="utf-8"))
    for pack in meta["packs"]:
        name = pack["icon"][:-4]
        colour = "#" + pack["colorcode"]
        glyph = inner(open(os.path.join(SVG, "category", name + ".svg"), encoding="utf-8").read())
        head = '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">'
        # list icon: white glyph, cut-outs in the pack colour
        plain = (head + f'<circle cx="128" cy="128" r="124" fill="{colour}"/>'
                 f'<circle cx="128" cy="128" r="112" fill="none" stroke="#fff" stroke-opacity="0.35" stroke-width="4"/>'
                 f'<g color="{colour}" transform="translate(128 128) scale(0.78) translate(-128 -128)">{glyph}</g></svg>')
        render(plain, os.path.join(ROOT, "content", "icons", pack["icon"]), 256)
        # in-game icon: glyph in the pack colour on white, with a soft drop shadow
        swapped = glyph.replace("#fff", "__COLOUR__").replace("currentColor", "#fff").replace("__COLOUR__", colour)
        shadow = (head + '<defs><filter id="s" x="-20%" y="-20%" width="140%" height="140%">'
                  '<feGaussianBlur in="SourceAlpha" stdDeviation="6"/><feOffset dy="6" result="b"/>'
                  '<feComponentTransfer><feFuncA type="linear" slope="0.45"/></feComponentTransfer>'
                  '<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter></defs>'
                  '<g filter="url(#s)"><circle cx="128" cy="122" r="108" fill="#fff"/>'
                  f'<circle cx="128" cy="122" r="98" fill="none" stroke="{colour}" stroke-width="6"/>'
                  f'<g color="#fff" transform="translate(128 122) scale(0.68) translate(-128 -128)">{swapped}</g></g></svg>')
        render(shadow, os.path.join(ROOT, "content", "icons", "shadow_" + pack["icon"]), 256)


def main():
    for name in sorted(os.listdir(os.path.join(SVG, "avatars"))):
        n = int(re.fullmatch(r"(\d+)\.svg", name).group(1))
        avatar_frames(n, open(os.path.join(SVG, "avatars", name), encoding="utf-8").read())
    category_icons()
    for name in sorted(os.listdir(os.path.join(SVG, "flags"))):
        text = open(os.path.join(SVG, "flags", name), encoding="utf-8").read()
        render(text, os.path.join(RES, "lg", "flag_" + name[:-4] + ".png"), 256)
    for name in sorted(os.listdir(os.path.join(SVG, "controls"))):
        text = open(os.path.join(SVG, "controls", name), encoding="utf-8").read()
        render(text, os.path.join(RES, "Icons", name[:-4] + ".png"), 128)
    timer_frames(open(os.path.join(SVG, "timer", "character.svg"), encoding="utf-8").read())
    for source, resource, width, height in PICTURES:
        text = open(os.path.join(SVG, source), encoding="utf-8").read()
        render(text, os.path.join(RES, *resource.split("/")) + ".png", width, height)
    print("rendered")


if __name__ == "__main__":
    main()
