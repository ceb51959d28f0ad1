#!/usr/bin/env python3
"""Writes the screens of the player experience as object templates under content/templates/:
  PauseMenu.json   the pause button, and the pause menu (resume, restart, towns, settings with the switches, quit)
  FirstRun.json    the title card over the first town, the first-flight hint and the overlay's colour
  GoalHud.json     the goal line (buildings standing, shots taken); HitPips.json the hits left over a building
  ClearedTown.json the cleared-town window: the stars with their rule and the town's best, and the upgrade shop
  AdPanel.json     the stand-in for a rewarded ad: a short countdown, then the claim button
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

# Every text the player reads has a key in the string table, content/text/en.json; the keys and their English
# are written there from here (other languages are files beside it, by key).
STRINGS = {}

def text(s, size, color=INK, align="MiddleCenter", key=None, wrap=None, group=None):
    t = {"type": "Text", "text": s, "fontSize": size, "alignment": align, "color": color, "raycastTarget": False}
    if wrap is not None: t["wordWrap"] = wrap
    if group: t["sizeGroup"] = group
    if key:
        assert STRINGS.get(key, s) == s, key + " has two texts"
        STRINGS[key] = s
        t["_key"] = key
    return t

def obj(name, comps, children=None, oid=None, active=True):
    o = {"name": name}
    if oid: o["id"] = oid
    if not active: o["active"] = False
    # A keyed text gets its language's words from the table.
    keyed = [c.pop("_key") for c in comps if "_key" in c]
    if not any(c.get("type") == "LocalText" for c in comps):  # unless the object spells out its own
        comps = comps + [{"type": "LocalText", "key": k} for k in keyed]
    o["components"] = comps
    if children: o["children"] = children
    return o

BUTTON_TINTS = {"normalColor": "#E8E8E8", "highlightedColor": "#FFFFFF", "pressedColor": "#B4B4B4"}

def button(name, oid, label, icon, color, pos, size=(360, 68), key=None):
    # The label keeps clear of the icon, so a longer word in another language never runs under it.
    return obj(name, [rt(size, pos), image(color, "ui/menu/MenuButton"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice"}], [
        obj("Icon", [rt((36, 36), (-size[0] / 2 + 46, 0)), image(INK, "ui/menu/" + icon, hit=False)]),
        obj("Label", [rt((size[0] - 110, size[1]), (15, 0)), text(label, BODY, key=key, wrap=False)]),
    ], oid=oid)

# ---------- the settings page: its own wide panel over the menu's, two columns of rows ----------

ROW_W, ROW_H, COL_X = 540, 56, 290
LABEL = 24

def row(name, key, label_text, y, x, controls, comps=()):
    """A row of a settings column: its name on the left (two lines if it must), its control on the right."""
    return obj(name, [rt((ROW_W, ROW_H), (x, y))] + list(comps), [
        # One size for every row's name (under a larger text size too), so the columns stay even.
        obj("Label", [rt((300, ROW_H), (-ROW_W / 2 + 150, 0)), text(label_text, LABEL, align="MiddleLeft", key=key, group=1)]),
    ] + controls)

def switch(name, setting, cx, size=(88, 44)):
    on_id, off_id = name + "On", name + "Off"
    return obj("Switch", [rt(size, (cx, 0)), image("#FFFFFF00"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice", "hoverScale": 1.05},
                          {"type": "SettingToggle", "setting": setting, "onVisual": {"ref": on_id}, "offVisual": {"ref": off_id}}], [
        obj("On", [rt(stretch=True), image(GREEN, "ui/menu/SwitchTrack", hit=False)], [
            obj("Knob", [rt((36, 36), (22, 0)), image(INK, "ui/menu/SwitchKnob", hit=False)])], oid=on_id),
        obj("Off", [rt(stretch=True), image(OFF, "ui/menu/SwitchTrack", hit=False)], [
            obj("Knob", [rt((36, 36), (-22, 0)), image("#C9D1DE", "ui/menu/SwitchKnob", hit=False)])], oid=off_id, active=False),
    ])

def switch_setting(name, key, label_text, setting, y, x):
    return row(name, key, label_text, y, x, [switch(name, setting, ROW_W / 2 - 46)])

def mute(name, setting, cx):
    on_id, off_id = name + "Sounding", name + "Muted"
    return obj("Mute", [rt((44, 44), (cx, 0)), image(CHIP, "ui/menu/RoundButton"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice", "hoverScale": 1.08},
                        {"type": "SettingToggle", "setting": setting, "onVisual": {"ref": on_id}, "offVisual": {"ref": off_id}}], [
        obj("Sounding", [rt((26, 26)), image(INK, "ui/menu/Speaker", hit=False)], oid=on_id),
        obj("Muted", [rt((26, 26)), image("#FF8A7A", "ui/menu/Muted", hit=False)], oid=off_id, active=False),
    ])

def slider(name, kind, cx, width):
    track_id, fill_id, knob_id, value_id = name + "Track", name + "Fill", name + "Knob", name + "Value"
    return [
        obj("Slider", [rt((width + 24, 44), (cx, 0)), image("#FFFFFF00"), {"type": "Button", "normalColor": "#FFFFFF", "highlightedColor": "#FFFFFF", "pressedColor": "#FFFFFF"},
                       {"type": "SettingSlider", "slider": kind, "track": {"ref": track_id}, "fill": {"ref": fill_id}, "knob": {"ref": knob_id}, "valueLabel": {"ref": value_id}}], [
            obj("Track", [rt((width, 14)), image(OFF, "ui/menu/SliderTrack", hit=False)], oid=track_id),
            obj("Fill", [rt((width, 14)), {"type": "Image", "color": GREEN, "sprite": "ui/menu/SliderTrack", "fillMethod": "Horizontal", "raycastTarget": False}], oid=fill_id),
            obj("Knob", [rt((28, 28)), image(INK, "ui/menu/SwitchKnob", hit=False)], oid=knob_id),
        ]),
        obj("Value", [rt((64, 40), (ROW_W / 2 - 32, 0)), text("", SMALL, MUTED, align="MiddleRight", wrap=False)], oid=value_id),
    ]

def volume(name, key, label_text, setting, kind, y, x):
    # The mute button beside the level: muting keeps the level for when the sound comes back.
    return row(name, key, label_text, y, x, [mute(name, setting, 58)] + slider(name, kind, 140, 100))

def sensitivity(name, key, label_text, kind, y, x):
    return row(name, key, label_text, y, x, slider(name, kind, 140, 100))

def choice(name, key, label_text, kind, y, x):
    value_id, prev_id, next_id = name + "Choice", name + "Previous", name + "Next"
    arrow = lambda n, oid, icon, cx: obj(n, [rt((40, 40), (cx, 0)), image(CHIP, "ui/menu/RoundButton"), dict({"type": "Button"}, **BUTTON_TINTS),
                                             {"type": "ButtonJuice", "hoverScale": 1.1}], [
        obj("Icon", [rt((20, 20)), image(INK, "ui/menu/" + icon, hit=False)])], oid=oid)
    return row(name, key, label_text, y, x, [
        arrow("Previous", prev_id, "ChevronLeft", 56),
        obj("Value", [rt((148, 44), (153, 0)), text("", LABEL, GOLD, wrap=False, group=2)], oid=value_id),
        arrow("Next", next_id, "ChevronRight", 250),
    ], comps=[{"type": "SettingChoice", "choice": kind, "previous": {"ref": prev_id}, "next": {"ref": next_id}, "valueLabel": {"ref": value_id}}])

def settings_page():
    L, R = -COL_X, COL_X
    ys = [178 - ROW_H * i for i in range(8)]
    return obj("SettingsPage", [rt(stretch=True)], [
        obj("Panel", [rt((1180, 660)), image(PANEL, "ui/hud/WidePanel")], [
            obj("Title", [rt((600, 56), (0, 286)), text("Settings", HEAD, GOLD, key="settings.title")]),
            obj("SoundHeader", [rt((ROW_W, 34), (L, 228)), text("Sound and controls", SMALL, MUTED, key="settings.header.controls")]),
            obj("DisplayHeader", [rt((ROW_W, 34), (R, 228)), text("Picture and reading", SMALL, MUTED, key="settings.header.display")]),
            obj("Divider", [rt((2, 470), (0, -16)), image("#FFFFFF18", hit=False)]),
            volume("Music", "settings.music", "Music", "Music", "MusicVolume", ys[0], L),
            volume("Sound", "settings.sfx", "Sound effects", "SoundEffects", "SfxVolume", ys[1], L),
            sensitivity("AimSpeed", "settings.aimSensitivity", "Aim sensitivity", "AimSensitivity", ys[2], L),
            sensitivity("PullSpeed", "settings.pullSensitivity", "Pull sensitivity", "PullSensitivity", ys[3], L),
            switch_setting("InvertAim", "settings.invertAim", "Invert aim", "InvertAim", ys[4], L),
            switch_setting("InvertSteer", "settings.invertSteering", "Invert boost steering", "InvertSteering", ys[5], L),
            switch_setting("Shake", "settings.shake", "Screen shake", "Haptics", ys[6], L),
            switch_setting("Overlay", "settings.overlay", "Earlier shots", "TacticalOverlay", ys[7], L),
            choice("Quality", "settings.quality", "Graphics quality", "GraphicsQuality", ys[0], R),
            switch_setting("FullScreen", "settings.fullscreen", "Full screen", "FullScreen", ys[1], R),
            choice("WindowSize", "settings.windowSize", "Window size", "WindowSize", ys[2], R),
            choice("TextSize", "settings.textSize", "Text size", "TextSize", ys[3], R),
            choice("Colours", "settings.colours", "Colours", "ColourVision", ys[4], R),
            switch_setting("Motion", "settings.reducedMotion", "Reduced motion", "ReducedMotion", ys[5], R),
            choice("Language", "settings.language", "Language", "Language", ys[6], R),
            button("Back", "back", "Back", "Back", SLATE, (0, -290), size=(300, 60), key="menu.back"),
        ]),
    ], oid="settingsPage", active=False)

def canvas(sort):
    return [{"type": "RectTransform"}, {"type": "Canvas", "sortOrder": sort, "scaleMode": "ScaleWithScreenSize",
                                        "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}]

pause = obj("PauseMenu", canvas(40) + [{"type": "PlayerSettings"}, {"type": "PauseMenu", "menu": {"ref": "menu"}, "mainPage": {"ref": "mainPage"},
        "settingsPage": {"ref": "settingsPage"}, "pauseButton": {"ref": "pauseButton"}, "resumeButton": {"ref": "resume"},
        "settingsButton": {"ref": "settings"}, "quitButton": {"ref": "quit"}, "backButton": {"ref": "back"},
        "restartButton": {"ref": "restart"}, "townsButton": {"ref": "towns"}, "confirmPage": {"ref": "confirmPage"},
        "confirmLabel": {"ref": "confirmLabel"}, "confirmButton": {"ref": "confirmRestart"}, "cancelButton": {"ref": "cancelRestart"}}], [
    obj("PauseButton", [rt((64, 64), (-20, -18), amin=(1, 1), pivot=(1, 1)), image(CHIP + "E6", "ui/menu/RoundButton"),
                        dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice", "hoverScale": 1.08}], [
        obj("Icon", [rt((30, 30)), image(INK, "ui/menu/Pause", hit=False)])], oid="pauseButton"),
    obj("Menu", [rt(stretch=True), image(DIM)], [
        obj("Panel", [rt((488, 640)), image(PANEL, "ui/menu/MenuPanel")], [
            obj("Main", [rt(stretch=True)], [
                obj("Title", [rt((400, 60), (0, 250)), text("Paused", HEAD, GOLD, key="pause.title")]),
                button("Resume", "resume", "Resume", "Play", GREEN, (0, 172), size=(360, 62), key="pause.resume"),
                button("Restart", "restart", "Restart town", "Restart", BLUE, (0, 100), size=(360, 62), key="pause.restart"),
                button("Towns", "towns", "Towns", "Map", BLUE, (0, 28), size=(360, 62), key="menu.towns"),
                button("Settings", "settings", "Settings", "Gear", BLUE, (0, -44), size=(360, 62), key="pause.settings"),
                # The replays screen puts its Replays button here as it starts.
                obj("ReplaysSlot", [rt((360, 62), (0, -116))]),
                button("Quit", "quit", "Quit", "Exit", SLATE, (0, -188), size=(360, 62), key="pause.quit"),
                obj("Hint", [rt((400, 30), (0, -250)), text("Esc: back to the game", SMALL, MUTED, key="pause.hint")]),
            ], oid="mainPage"),
            obj("ConfirmPage", [rt(stretch=True)], [
                obj("Title", [rt((400, 60), (0, 150)), text("Restart town?", HEAD, GOLD, key="pause.confirm.title")]),
                obj("Question", [rt((440, 100), (0, 58)), text("", 24, INK)], oid="confirmLabel"),
                button("Yes", "confirmRestart", "Restart", "Restart", GREEN, (0, -52), size=(300, 64), key="pause.confirm.yes"),
                button("No", "cancelRestart", "Keep playing", "Back", SLATE, (0, -132), size=(300, 64), key="pause.confirm.no"),
            ], oid="confirmPage", active=False),
        ]),
        settings_page(),
    ], oid="menu", active=False),
    # Last, so it shows over the pause menu too.
    obj("ShotNotice", [rt(stretch=True), {"type": "ScreenshotNotice", "panel": {"ref": "shotPanel"}, "label": {"ref": "shotLabel"}}], [
        # Above the boost gauge (26 + 46 from the bottom), which it must not hide.
        # Room for a long path on two lines.
        obj("Panel", [rt((1060, 72), (0, 84), amin=(0.5, 0), pivot=(0.5, 0)), image(PANEL, "ui/menu/HintPill", hit=False)], [
            obj("Label", [rt((1000, 68)), text("", SMALL, INK)], oid="shotLabel")], oid="shotPanel", active=False)])
])

def ui_root(o):
    # The screen interface's layer, so the game's input knows a press on it is not for the slingshot.
    return {"name": o["name"], "layer": "UI", **{k: v for k, v in o.items() if k != "name"}}

pause = ui_root(pause)

first = ui_root(obj("FirstRun", canvas(15) + [{"type": "FirstRunHints", "titleCard": {"ref": "titleCard"}, "flightHint": {"ref": "flightHint"},
                                                "overlayHint": {"ref": "overlayHint"}, "launchLabel": {"ref": "launchHint"},
                                                "aimLabel": {"ref": "aimHint"}, "boostLabel": {"ref": "boostHint"},
                                                "pullHint": {"ref": "pullHint"}}], [
    # Low and wide, between the top badges and the town: the houses of the first town stay in sight.
    obj("TitleCard", [rt((760, 176), (0, -90), amin=(0.5, 1), pivot=(0.5, 1)), image(CARD, "ui/menu/TitleCard", hit=False), {"type": "PopIn"}], [
        obj("Name", [rt((600, 66), (0, 50)), text("Slingtown", 60, GOLD, key="game.name")]),
        # Between the buttons on either side: a larger text size comes down before it runs under them.
        obj("Tagline", [rt((460, 26), (0, 8)), text("Bring the whole town down, one car at a time", 20, MUTED, key="title.tagline")]),
        obj("Hint", [rt((660, 40), (0, -30)), text("Drag down to pull, release to launch", 30, INK)], oid="launchHint"),
        # Aiming and boosting steer in opposite senses, each true to its picture: say so.
        obj("AimHint", [rt((660, 24), (0, -66)), text("Aim like a slingshot: drag right, the shot goes left", 18, MUTED)], oid="aimHint"),
        # The town map: every town reached, its stars and records.
        obj("Towns", [rt((124, 40), (300, 50)), image(BLUE, "ui/menu/Pill"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice"}, {"type": "TownMapButton"}], [
            obj("Icon", [rt((22, 22), (-36, 0)), image(INK, "ui/menu/Map", hit=False)]),
            obj("Label", [rt((80, 40), (12, 0)), text("Towns", SMALL, key="menu.towns", wrap=False)])]),
        # Today's town, the same for every player, from the first screen on.
        obj("Daily", [rt((124, 40), (300, 0)), image("#E0892B", "ui/menu/Pill"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice"}, {"type": "DailyTownButton"}], [
            obj("Icon", [rt((20, 20), (-38, 0)), image(INK, "ui/menu/Star", hit=False)]),
            obj("Label", [rt((84, 40), (12, 0)), text("Daily", SMALL, key="title.daily", wrap=False)])]),
        # The settings before the first shot (text size, language, sound) without pausing first.
        obj("Settings", [rt((140, 40), (-292, 50)), image(BLUE, "ui/menu/Pill"), dict({"type": "Button"}, **BUTTON_TINTS), {"type": "ButtonJuice"}, {"type": "SettingsButton"}], [
            obj("Icon", [rt((22, 22), (-46, 0)), image(INK, "ui/menu/Gear", hit=False)]),
            obj("Label", [rt((96, 40), (12, 0)), text("Settings", SMALL, key="title.settings", wrap=False)])]),
    ], oid="titleCard", active=False),
    obj("FlightHint", [rt((760, 64), (0, 120), amin=(0.5, 0), pivot=(0.5, 0.5)), image(PANEL, "ui/menu/HintPill", hit=False), {"type": "PopIn", "fromScale": 0.7}], [
        obj("Icon", [rt((34, 34), (-340, 0)), image("#FFB347", "ui/menu/Bolt", hit=False)]),
        obj("Label", [rt((680, 64), (16, 0)), text("Hold to boost; drag to steer, like a wheel", BODY, INK)], oid="boostHint"),
    ], oid="flightHint", active=False),
    # While a later shot is aimed with the overlay on: what the orange walls mean.
    obj("OverlayHint", [rt((720, 56), (0, 120), amin=(0.5, 0), pivot=(0.5, 0.5)), image(PANEL, "ui/menu/HintPill", hit=False), {"type": "PopIn", "fromScale": 0.7}], [
        # In the player's colour set: the red-green set paints the hit walls blue.
        obj("Swatch", [rt((26, 26), (-322, 0)), image("#FF8A1E", "ui/menu/SwitchKnob", hit=False), {"type": "ColourSetImage", "standard": "#FF8A1E", "redGreen": "#3D8CFF"}]),
        obj("Label", [rt((640, 56), (18, 0)), text("Orange: already hit by an earlier shot. Aim at the rest", SMALL, INK, key="hint.overlay"), {"type": "LocalText", "key": "hint.overlay", "keyRedGreen": "hint.overlay.redgreen"}]),
    ], oid="overlayHint", active=False),
    # Held a while at a pull too weak to fire: a release would put the car back, so say what is wanted.
    # Up in the sky, clear of the car and the town.
    obj("PullHint", [rt((560, 48), (0, -150), amin=(0.5, 1), pivot=(0.5, 0.5)), image(PANEL, "ui/menu/HintPill", hit=False)], [
        obj("Label", [rt((520, 48), (0, 0)), text("Pull further down to shoot", BODY, INK, key="hint.pull")]),
    ], oid="pullHint", active=False),
]))

# The goal line: buildings still standing of the town's total and the shots taken, left of the pause button.
BADGE = "#141C2BCC"
def stat(name, value_id, caption, x):
    return obj(name, [rt((150, 64), (x, 0))], [
        obj("Value", [rt((150, 36), (0, 9)), text("", 30, INK)], oid=value_id),
        obj("Caption", [rt((150, 22), (0, -19)), text(caption, 17, MUTED, key="goal." + caption)]),
    ])

goal = ui_root(obj("GoalHud", canvas(12) + [{"type": "GoalHud", "panel": {"ref": "goalPanel"}, "buildingsLabel": {"ref": "standing"},
                                             "shotsLabel": {"ref": "shots"}, "pipsTemplate": "templates/HitPips"}], [
    obj("Goal", [rt((300, 64), (-96, -18), amin=(1, 1), pivot=(1, 1)), image(BADGE, "ui/hud/Badge")], [
        stat("Standing", "standing", "standing", -72),
        obj("Divider", [rt((2, 40), (0, 0)), image("#FFFFFF30", hit=False)]),
        stat("Shots", "shots", "shots", 72),
    ], oid="goalPanel", active=False),
]))

# Over a building that takes more than one hit: one pip per hit, lit for the hits still needed.
pips = ui_root(obj("HitPips", [rt((96, 30), pivot=(0.5, 0)), image(PANEL, "ui/menu/HintPill", hit=False)], [
    obj("Pip" + str(i), [rt((18, 18)), image(GOLD, "ui/menu/SwitchKnob", hit=False)]) for i in range(4)
]))


# ---------- the cleared-town window and the ad panel (children of the start scene's Screens) ----------

def at(size, pos=(0, 0), amin=(0.5, 0.5), pivot=None):
    return rt(size, pos, amin=amin, pivot=pivot)

def label(name, s, size, color=INK, pos=(0, 0), box=(400, 40), align="MiddleCenter", oid=None, amin=(0.5, 0.5), pivot=None, comps=(), key=None):
    return obj(name, [at(box, pos, amin, pivot), text(s, size, color, align, key=key)] + list(comps), oid=oid)

def hud_button(name, oid, s, color, pos, size, event=None, extra=(), children=(), amin=(0.5, 0.5), pivot=None, sprite="ui/hud/Button", size_text=30, active=True, key=None):
    comps = [at(size, pos, amin, pivot), image(color, sprite), {"type": "Button"}, {"type": "ButtonJuice"}]
    if event: comps.append({"type": "ButtonEvent", "eventToInvoke": event})
    comps += list(extra)
    kids = list(children) or [obj("Label", [rt(stretch=True), text(s, size_text, key=key)])]
    return obj(name, comps, kids, oid=oid, active=active)

def shown_when(value_id, condition, other=None, value=None):
    v = {"type": "StorageIntValueBasedVisibility", "valueId": value_id, "condition": condition}
    if other: v["conditionValueId"] = other
    if value is not None: v["value"] = value
    return v

def shop_row(name, y, title, icon, level_id, values, upgrade_label, price_id, buy, free, ad_id):
    left = lambda size, pos, pivot=(0, 0.5): at(size, pos, amin=(0, 0.5), pivot=pivot)
    right = lambda size, pos: at(size, pos, amin=(1, 0.5), pivot=(1, 0.5))
    return obj(name, [at((600, 88), (0, y)), image("#2A3850", "ui/hud/ShopRow"),
                      {"type": "UpgradeMaxedSwitch", "levelId": level_id, "values": values, "buttons": {"ref": name + "Buttons"}, "maxed": {"ref": name + "Max"}}], [
        obj("Icon", [left((52, 52), (38, 0), pivot=(0.5, 0.5)), image("#3A4C6E", "ui/menu/RoundButton", hit=False)], [
            obj("Picture", [at((32, 32)), image(GOLD, "ui/menu/" + icon, hit=False)])]),
        obj("Title", [left((206, 40), (66, 12)), text(title, 24, INK, "MiddleLeft", key="shop." + name.lower(), group=3)]),
        # As wide as the title, both short of the price's coin: a larger text size comes down before it reaches it.
        obj("Level", [left((206, 30), (66, -20)), text("", 20, "#9FB3D1", "MiddleLeft", wrap=False), dict({"type": "UpgradeLabel", "levelId": level_id, "values": values}, **upgrade_label)]),
        # The price and buttons while the upgrade can go up; "Max" once its table has nothing better.
        obj("Buttons", [rt(stretch=True)], [
            # Room for a four-digit price ("1,300") before the Buy button.
            obj("PriceCoin", [left((30, 30), (290, 0), pivot=(0.5, 0.5)), image("#FFFFFF", "ui/hud/Coin", hit=False)]),
            obj("Price", [left((62, 40), (306, 0)), text("", 24, GOLD, "MiddleLeft", wrap=False), {"type": "LabelStorageInt", "storageId": price_id, "format": "N0"}]),
            obj("Buy", [right((120, 60), (-112, 0)), image("#3FAE49", "ui/hud/SmallButton"), {"type": "Button"}, {"type": "ButtonJuice"},
                        {"type": "ButtonEvent", "eventToInvoke": buy}, shown_when("Cash", "EqualOrGreater", price_id)], [
                obj("Label", [rt((104, 60)), text("Buy", 26, key="shop.buy", wrap=False, group=4)])]),
            obj("TooFew", [right((120, 60), (-112, 0)), image("#4A556A", "ui/hud/SmallButton", hit=False), shown_when("Cash", "Less", price_id)], [
                obj("Label", [rt((104, 60)), text("Buy", 26, "#8F9BB0", key="shop.buy", wrap=False, group=4)])]),
            # One free upgrade per town cleared for the first time: the offer greys out once used and says when it is back.
            obj("Free", [right((90, 60), (-14, 0)), image("#E0892B", "ui/hud/SmallButton"), {"type": "Button"}, {"type": "ButtonJuice"},
                         {"type": "WatchAdButton", "adId": ad_id, "eventIdOnCompletion": free}, shown_when("FreeUpgradeReady", "Equal", value=1)], [
                obj("Label", [rt((78, 60)), text("Free", 22, key="shop.free", wrap=False, group=5)])]),
            obj("FreeUsed", [right((90, 60), (-14, 0)), image("#3A4458", "ui/hud/SmallButton", hit=False), shown_when("FreeUpgradeReady", "Less", value=1)], [
                obj("Label", [rt(stretch=True), text("Free after\nnext town", 14, "#8F9BB0", key="shop.freeUsed")])]),
        ], oid=name + "Buttons"),
        obj("Max", [right((200, 60), (-14, 0)), image("#2E3C55", "ui/hud/SmallButton", hit=False)], [
            obj("Label", [rt(stretch=True), text("Max", 26, GOLD, key="shop.max")])], oid=name + "Max", active=False),
    ])

def star(i, x, y, size):
    return obj("Star" + str(i), [at((size, size), (x, y)), image("#FFFFFF", "ui/menu/StarHollow", hit=False)], oid="star" + str(i))

def rule_line(i, s, y):
    # i small stars, then the words.
    kids = [obj("Star" + str(k), [at((18, 18), (-150 + 20 * k, 0)), image(GOLD, "ui/menu/Star", hit=False)]) for k in range(i)]
    kids.append(obj("Words", [at((300, 26), (-84, 0), pivot=(0, 0.5)), text(s, 19, "#C9D4E5", "MiddleLeft")], oid="rule" + str(i)))
    return obj("Rule" + str(i), [at((380, 26), (0, y))], kids)

cleared = ui_root(obj("LevelComplete", [rt(stretch=True), image("#0A0F1899"),
        {"type": "Window", "showAtEvents": ["FinalReplayFinished"], "hideAtEvents": ["StartNextLevel", "LoadingStarted"]},
        {"type": "ClearedTownPanel", "title": {"ref": "ctTitle"}, "stars": [{"ref": "star0"}, {"ref": "star1"}, {"ref": "star2"}],
         "result": {"ref": "ctResult"}, "bonus": {"ref": "ctBonus"}, "best": {"ref": "ctBest"}, "newBest": {"ref": "ctNewBest"},
         "ruleLines": [{"ref": "rule3"}, {"ref": "rule2"}, {"ref": "rule1"}], "nextLabel": {"ref": "ctNext"}, "townsButton": {"ref": "ctTowns"}}], [
    obj("Panel", [at((1120, 560), (0, -14)), image("#1B2433F2", "ui/hud/WidePanel")], [
        # Left: how the town went.
        obj("Score", [at((440, 520), (-320, 0))], [
            label("Title", "Town cleared!", 46, GOLD, (0, 222), (440, 60), oid="ctTitle"),
            star(0, -112, 128, 92), star(1, 0, 146, 108), star(2, 112, 128, 92),
            label("Result", "", 28, INK, (0, 52), (440, 40), oid="ctResult"),
            label("Bonus", "", 22, GOLD, (0, 16), (440, 32), oid="ctBonus"),
            obj("Rules", [at((400, 112), (0, -58)), image("#24314A", "ui/hud/Card", hit=False)], [
                rule_line(3, "", 32), rule_line(2, "", 0), rule_line(1, "", -32)]),
            label("Best", "", 22, "#C9D4E5", (0, -136), (440, 32), oid="ctBest"),
            obj("NewBest", [at((150, 34), (0, -172)), image(GOLD, "ui/menu/Pill", hit=False)], [
                obj("Label", [rt(stretch=True), text("New best!", 20, "#1B2433", key="cleared.newBest")])], oid="ctNewBest", active=False),
            hud_button("Towns", "ctTowns", "", BLUE, (0, -222), (220, 60), children=[
                obj("Icon", [at((30, 30), (-66, 0)), image(INK, "ui/menu/Map", hit=False)]),
                obj("Label", [at((140, 60), (16, 0)), text("Towns", 28, key="menu.towns")])]),
        ]),
        obj("Divider", [at((3, 470), (-92, 0)), image("#FFFFFF18", hit=False)]),
        # Right: the shop.
        obj("Shop", [at((620, 520), (230, 0))], [
            label("Subtitle", "Spend your coins on upgrades", 26, "#C9D4E5", (0, 222), (600, 40), key="shop.subtitle"),
            shop_row("Slingshot", 132, "Stronger slingshot", "Spring", "SlingUpgradeLevel", "SlingshotValue", {"label": "shop.spring", "format": "0.#"},
                     "SlingUpgradePrice", "UpgradeSlingshot", "UpgradeSlingshotFree", "free-slingshot"),
            shop_row("Fuel", 34, "More boost fuel", "Fuel", "BoostFuelUpgradeLevel", "BoostFuelValue", {"suffix": " s", "format": "0.0#"},
                     "BoostFuelUpgradePrice", "UpgradeFuel", "UpgradeFuelFree", "free-fuel"),
            shop_row("Power", -64, "More boost power", "Bolt", "BoostPowerUpgradeLevel", "BoostPowerValue", {"prefix": "×", "format": "0.0#"},
                     "BoostPowerUpgradePrice", "UpgradePower", "UpgradePowerFree", "free-power"),
            label("FreeNote", "One free upgrade for every new town you clear", 19, MUTED, (0, -128), (600, 28), key="shop.freeNote"),
            hud_button("NextLevel", "nextLevel", "Next town  ▶", "#3FAE49", (0, -212), (300, 72), event="StartNextLevel", children=[
                obj("Label", [rt(stretch=True), text("Next town  ▶", 32)], oid="ctNext")]),
        ]),
    ]),
], active=True))

ad = ui_root(obj("AdPanel", [rt(stretch=True), image("#05080DD9"), {"type": "Window", "showAtEvents": ["ShowAd"], "hideAtEvents": ["AdCompleted", "LoadingStarted"]},
        {"type": "AdCountdown", "claim": {"ref": "claim"}, "countdown": {"ref": "adCountdown"}, "label": {"ref": "adCountdownLabel"},
         "bar": {"ref": "adBar"}, "seconds": 3}], [
    obj("Panel", [at((660, 520)), image("#F4F1E8", "ui/hud/Panel")], [
        label("Tag", "ADVERTISEMENT", 22, "#8A8170", (0, -24), (600, 30), amin=(0.5, 1), pivot=(0.5, 1), key="ad.tag"),
        label("Headline", "Stretchy Bands Co.\nThe rubber every slingshot dreams of", 34, "#2B2620", (0, -70), (600, 110), amin=(0.5, 1), pivot=(0.5, 1), key="ad.headline"),
        obj("Picture", [at((120, 120), (0, 0)), image("#FFFFFF", "ui/hud/Coin", hit=False)]),
        # As a rewarded ad does: the reward can be claimed once the countdown has run out.
        obj("Countdown", [at((600, 80), (0, 30), amin=(0.5, 0), pivot=(0.5, 0))], [
            label("Label", "Reward in 3", 28, "#5A5244", (0, 22), (600, 40), oid="adCountdownLabel"),
            obj("Track", [at((286, 24), (0, -16)), image("#D9D2C2", "ui/menu/GaugeTrack", hit=False)], [
                obj("Fill", [at((282, 20)), {"type": "Image", "color": "#E0892B", "sprite": "ui/menu/GaugeFill", "raycastTarget": False, "fillAmount": 0}], oid="adBar")]),
        ], oid="adCountdown"),
        hud_button("Claim", "claim", "Claim reward", "#E0892B", (0, 30), (260, 72), event="AdCompleted", amin=(0.5, 0), pivot=(0.5, 0), active=False, key="ad.claim"),
    ]),
], active=True))

def write(name, header, o):
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        f.write("".join("// " + l + "\n" for l in header.split("\n")))
        f.write(json.dumps(o, indent=2, ensure_ascii=False) + "\n")

write("FirstRun", "The first-run help: a title card with the launch hint over the first town, and the boost hint in the\nfirst flight; each stops once the player has done it. Made by tools/make_ui_screens.py.", first)
write("GoalHud", "The goal line: the buildings still standing of the town's total and the shots taken.\nMade by tools/make_ui_screens.py.", goal)
write("HitPips", "The hits a building still needs, shown over it while it takes more than one. Made by tools/make_ui_screens.py.", pips)
write("PauseMenu", "The pause button and the pause menu (Esc): resume, restart the town, the town map, settings, quit.\nMade by tools/make_ui_screens.py.", pause)
write("ClearedTown", "The cleared-town window: the town's stars (with the rule that gives them and the town's best so far), the\nTowns button, and the upgrade shop with its one free upgrade per town. Shown when the final replay ends.\nMade by tools/make_ui_screens.py.", cleared)
def write_strings():
    # The English table: this tool's keys with their texts, beside the keys the code adds by hand.
    path = os.path.join(OUT, "..", "text", "en.json")
    table = json.load(open(path, encoding="utf-8")) if os.path.exists(path) else {}
    table.update(STRINGS)
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(dict(sorted(table.items())), indent=2, ensure_ascii=False) + "\n")

write("AdPanel", "The stand-in for a rewarded ad: a short countdown, then the button that claims the reward.\nMade by tools/make_ui_screens.py.", ad)
write_strings()
