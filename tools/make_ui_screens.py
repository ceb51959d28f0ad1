#!/usr/bin/env python3
"""Writes the screens of the player experience as object templates under content/templates/:
  PauseMenu.json  the pause button, and the pause menu (resume, settings with the switches, quit)
  FirstRun.json   the title card over the first town, the first-flight hint and the overlay's colour
  GoalHud.json    the goal line (buildings standing, shots taken); HitPips.json the hits left over a building
One palette and type scale for all of them (below). Pictures come from tools/make_ui_art.py (content/ui/menu)
and tools/make_hud_art.py (content/ui/hud). Plain Python: run it again after changing a value here."""
import json, os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "templates")

# Palette
INK = "#FFFFFF"; MUTED = "#A9B4C8"; GOLD = "#FFD54A"
PANEL = "#1B2433F5"; CARD = "#1B2433D0"; DIM = "#0A0F18B0"; CHIP = "#2E3C55"
GREEN = "#3FBF6A"; BLUE = "#3B7DDD"; SLATE = "#56637A"; OFF = "#46526A"
# Type scale
TITLE, HEAD, BODY, SMALL = 64, 40, 28, 22

def rt(size=None, pos=(0, 0), amin=(0.5, 0.5), amax=None, pivot=None, stretch=False):
    if stretch:
        return {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}
    r = {"type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax or amin), "anchoredPosition": list(pos)}
    if size: r["sizeDelta"] = list(size)
    if pivot: r["pivot"] = list(pivot)
    return r

def image(color, sprite=None, hit=True):
    i = {"type": "Image", "color": color}
    if sprite: i["sprite"] = sprite
    if not hit: i["raycastTarget"] = False
    return i

def text(s, size, color=INK, align="MiddleCenter"):
    return {"type": "Text", "text": s, "fontSize": size, "alignment": align, "color": color, "raycastTarget": False}

def obj(name, comps, children=None, oid=None, active=True):
    o = {"name": name}
    if oid: o["id"] = oid
    if not active: o["active"] = False
    o["components"] = comps
    if children: o["children"] = children
    return o

BUTTON_TINTS = {"normalColor": "#E8E8E8", "highlightedColor": "#FFFFFF", "pressedColor": "#B4B4B4"}

def button(name, oid, label, icon, color, pos, size=(360, 68)):
    return obj(name, [rt(size, pos), image(color, "ui/menu/MenuButton"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice"}], [
        obj("Icon", [rt((36, 36), (-size[0] / 2 + 46, 0)), image(INK, "ui/menu/" + icon, hit=False)]),
        obj("Label", [rt(stretch=True), text(label, BODY)]),
    ], oid=oid)

def switch_row(name, label, setting, y):
    on_id, off_id = name + "On", name + "Off"
    return obj(name, [rt((380, 56), (0, y)), image("#FFFFFF00"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice", "hoverScale": 1.03},
                      {"type": "SettingToggle", "setting": setting, "onVisual": {"ref": on_id}, "offVisual": {"ref": off_id}}], [
        obj("Label", [rt((260, 56), (-60, 0)), text(label, BODY, align="MiddleLeft")]),
        obj("On", [rt((88, 44), (146, 0)), image(GREEN, "ui/menu/SwitchTrack", hit=False)], [
            obj("Knob", [rt((36, 36), (22, 0)), image(INK, "ui/menu/SwitchKnob", hit=False)])], oid=on_id),
        obj("Off", [rt((88, 44), (146, 0)), image(OFF, "ui/menu/SwitchTrack", hit=False)], [
            obj("Knob", [rt((36, 36), (-22, 0)), image("#C9D1DE", "ui/menu/SwitchKnob", hit=False)])], oid=off_id, active=False),
    ])

def canvas(sort):
    return [{"type": "RectTransform"}, {"type": "Canvas", "sortOrder": sort, "scaleMode": "ScaleWithScreenSize",
                                        "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}]

pause = obj("PauseMenu", canvas(40) + [{"type": "PauseMenu", "menu": {"ref": "menu"}, "mainPage": {"ref": "mainPage"},
        "settingsPage": {"ref": "settingsPage"}, "pauseButton": {"ref": "pauseButton"}, "resumeButton": {"ref": "resume"},
        "settingsButton": {"ref": "settings"}, "quitButton": {"ref": "quit"}, "backButton": {"ref": "back"}}], [
    obj("PauseButton", [rt((64, 64), (-20, -18), amin=(1, 1), pivot=(1, 1)), image(CHIP + "E6", "ui/menu/RoundButton"),
                        dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice", "hoverScale": 1.08}], [
        obj("Icon", [rt((30, 30)), image(INK, "ui/menu/Pause", hit=False)])], oid="pauseButton"),
    obj("Menu", [rt(stretch=True), image(DIM)], [
        obj("Panel", [rt((488, 548)), image(PANEL, "ui/menu/MenuPanel")], [
            # The gap at y -68 is the Replays button's: the replays screen puts it there as it starts.
            obj("Main", [rt(stretch=True)], [
                obj("Title", [rt((400, 60), (0, 192)), text("Paused", HEAD, GOLD)]),
                button("Resume", "resume", "Resume", "Play", GREEN, (0, 100)),
                button("Settings", "settings", "Settings", "Gear", BLUE, (0, 16)),
                button("Quit", "quit", "Quit", "Exit", SLATE, (0, -152)),
                obj("Hint", [rt((400, 30), (0, -220)), text("Esc: back to the game", SMALL, MUTED)]),
            ], oid="mainPage"),
            obj("SettingsPage", [rt(stretch=True)], [
                obj("Title", [rt((400, 60), (0, 192)), text("Settings", HEAD, GOLD)]),
                switch_row("Music", "Music", "Music", 104),
                switch_row("Sound", "Sound effects", "SoundEffects", 38),
                switch_row("Shake", "Screen shake", "Haptics", -28),
                switch_row("Overlay", "Earlier shots", "TacticalOverlay", -94),
                button("Back", "back", "Back", "Back", SLATE, (0, -186), size=(300, 60)),
            ], oid="settingsPage", active=False),
        ]),
    ], oid="menu", active=False),
    # Last, so it shows over the pause menu too.
    obj("ShotNotice", [rt(stretch=True), {"type": "ScreenshotNotice", "panel": {"ref": "shotPanel"}, "label": {"ref": "shotLabel"}}], [
        obj("Panel", [rt((900, 48), (0, 24), amin=(0.5, 0), pivot=(0.5, 0)), image(PANEL, "ui/menu/HintPill", hit=False)], [
            obj("Label", [rt((860, 48)), text("", SMALL, INK)], oid="shotLabel")], oid="shotPanel", active=False)])
])

def ui_root(o):
    # The screen interface's layer, so the game's input knows a press on it is not for the slingshot.
    return {"name": o["name"], "layer": "UI", **{k: v for k, v in o.items() if k != "name"}}

pause = ui_root(pause)

first = ui_root(obj("FirstRun", canvas(15) + [{"type": "FirstRunHints", "titleCard": {"ref": "titleCard"}, "flightHint": {"ref": "flightHint"},
                                                "overlayHint": {"ref": "overlayHint"}}], [
    # Low and wide, between the top badges and the town: the houses of the first town stay in sight.
    obj("TitleCard", [rt((720, 176), (0, -90), amin=(0.5, 1), pivot=(0.5, 1)), image(CARD, "ui/menu/TitleCard", hit=False), {"type": "PopIn"}], [
        obj("Name", [rt((600, 66), (0, 50)), text("Slingtown", 60, GOLD)]),
        obj("Tagline", [rt((640, 26), (0, 8)), text("Bring the whole town down, one car at a time", 20, MUTED)]),
        obj("Hint", [rt((660, 40), (0, -30)), text("Drag down to pull, release to launch", 30, INK)]),
        # Aiming and boosting steer in opposite senses, each true to its picture: say so.
        obj("AimHint", [rt((660, 24), (0, -66)), text("Aim like a slingshot: drag right, the shot goes left", 18, MUTED)]),
    ], oid="titleCard", active=False),
    obj("FlightHint", [rt((760, 64), (0, 120), amin=(0.5, 0), pivot=(0.5, 0.5)), image(PANEL, "ui/menu/HintPill", hit=False), {"type": "PopIn", "fromScale": 0.7}], [
        obj("Icon", [rt((34, 34), (-340, 0)), image("#FFB347", "ui/menu/Bolt", hit=False)]),
        obj("Label", [rt((680, 64), (16, 0)), text("Hold to boost; drag to steer, like a wheel", BODY, INK)]),
    ], oid="flightHint", active=False),
    # While a later shot is aimed with the overlay on: what the orange walls mean.
    obj("OverlayHint", [rt((720, 56), (0, 120), amin=(0.5, 0), pivot=(0.5, 0.5)), image(PANEL, "ui/menu/HintPill", hit=False), {"type": "PopIn", "fromScale": 0.7}], [
        obj("Swatch", [rt((26, 26), (-322, 0)), image("#FF8A1E", "ui/menu/SwitchKnob", hit=False)]),
        obj("Label", [rt((640, 56), (18, 0)), text("Orange: already hit by an earlier shot. Aim at the rest", SMALL, INK)]),
    ], oid="overlayHint", active=False),
]))

# The goal line: buildings still standing of the town's total and the shots taken, left of the pause button.
BADGE = "#141C2BCC"
def stat(name, value_id, caption, x):
    return obj(name, [rt((150, 64), (x, 0))], [
        obj("Value", [rt((150, 36), (0, 9)), text("", 30, INK)], oid=value_id),
        obj("Caption", [rt((150, 22), (0, -19)), text(caption, 17, MUTED)]),
    ])

goal = ui_root(obj("GoalHud", canvas(12) + [{"type": "GoalHud", "panel": {"ref": "goalPanel"}, "buildingsLabel": {"ref": "standing"},
                                             "shotsLabel": {"ref": "shots"}, "pipsTemplate": "templates/HitPips"}], [
    obj("Goal", [rt((300, 64), (-96, -18), amin=(1, 1), pivot=(1, 1)), image(BADGE, "ui/hud/Badge", hit=False)], [
        stat("Standing", "standing", "standing", -72),
        obj("Divider", [rt((2, 40), (0, 0)), image("#FFFFFF30", hit=False)]),
        stat("Shots", "shots", "shots", 72),
    ], oid="goalPanel", active=False),
]))

# Over a building that takes more than one hit: one pip per hit, lit for the hits still needed.
pips = ui_root(obj("HitPips", [rt((96, 30), pivot=(0.5, 0)), image(PANEL, "ui/menu/HintPill", hit=False)], [
    obj("Pip" + str(i), [rt((18, 18)), image(GOLD, "ui/menu/SwitchKnob", hit=False)]) for i in range(4)
]))

def write(name, header, o):
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        f.write("".join("// " + l + "\n" for l in header.split("\n")))
        f.write(json.dumps(o, indent=2, ensure_ascii=False) + "\n")

write("FirstRun", "The first-run help: a title card with the launch hint over the first town, and the boost hint in the\nfirst flight; each stops once the player has done it. Made by tools/make_ui_screens.py.", first)
write("GoalHud", "The goal line: the buildings still standing of the town's total and the shots taken.\nMade by tools/make_ui_screens.py.", goal)
write("HitPips", "The hits a building still needs, shown over it while it takes more than one. Made by tools/make_ui_screens.py.", pips)
write("PauseMenu", "The pause button and the pause menu (Esc): resume, settings, quit.\nMade by tools/make_ui_screens.py.", pause)
