#!/usr/bin/env python3
"""Writes the car, slingshot and path-marker templates (content/templates/{Car,Slingshot,PathMarker}.json).

The models are low-poly assemblies of the engine's built-in cubes and cylinders with flat-coloured lit
materials from content/materials. Edit the numbers here and run `python3 tools/make_sling_templates.py`
from the repository root; the JSON it writes is plain content and may also be edited by hand.
"""
import json
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "templates")


def part(name, mesh, mat, pos, scale, rot=None, **extra):
    o = {"name": name, "position": pos, "scale": scale}
    if rot:
        o["rotation"] = rot
    o["components"] = [{"type": "MeshFilter", "mesh": "builtin/" + mesh},
                       {"type": "MeshRenderer", "materials": ["materials/" + mat]}]
    o.update(extra)
    return o


def dump(obj, indent=0):
    """JSON with one line per leaf object, so a template reads like a parts list."""
    pad = "  " * indent
    if isinstance(obj, dict):
        nested = [k for k, v in obj.items() if isinstance(v, list) and v and isinstance(v[0], dict) and k in ("children", "components")]
        if not nested and len(json.dumps(obj)) < 150:
            return json.dumps(obj)
        items = []
        for k, v in obj.items():
            items.append(pad + "  " + json.dumps(k) + ": " + dump(v, indent + 1))
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(obj, list) and obj and isinstance(obj[0], dict):
        return "[\n" + ",\n".join(pad + "  " + dump(v, indent + 1) for v in obj) + "\n" + pad + "]"
    return json.dumps(obj)


def write(name, header, obj):
    with open(os.path.join(OUT, name + ".json"), "w") as f:
        f.write("".join("// " + line + "\n" for line in header.split("\n")))
        f.write(dump(obj) + "\n")


# ---------------------------------------------------------------- car (root at its centre, nose +z)
body = [
    part("Body", "cube", "CarPaint", [0, -0.15, 0], [1.5, 0.5, 2.8]),
    part("Stripe", "cube", "CarStripe", [0, -0.149, 0], [0.34, 0.504, 2.804]),
    part("Cabin Glass", "cube", "CarGlass", [0, 0.32, -0.22], [1.32, 0.34, 1.25]),
    part("Roof", "cube", "CarPaint", [0, 0.53, -0.25], [1.36, 0.1, 1.38]),
    part("Roof Stripe", "cube", "CarStripe", [0, 0.532, -0.25], [0.34, 0.102, 1.384]),
    part("Pillar Front", "cube", "CarPaint", [0, 0.32, 0.41], [1.34, 0.34, 0.08]),
    part("Pillar Middle", "cube", "CarPaint", [0, 0.32, -0.2], [1.34, 0.34, 0.1]),
    part("Front Bumper", "cube", "CarTrim", [0, -0.33, 1.43], [1.56, 0.18, 0.14]),
    part("Rear Bumper", "cube", "CarTrim", [0, -0.33, -1.43], [1.56, 0.18, 0.14]),
    part("Grille", "cube", "CarTrim", [0, -0.12, 1.405], [0.6, 0.16, 0.04]),
    part("Headlight L", "cube", "Headlight", [-0.52, -0.1, 1.41], [0.32, 0.15, 0.05]),
    part("Headlight R", "cube", "Headlight", [0.52, -0.1, 1.41], [0.32, 0.15, 0.05]),
    part("Tail Light L", "cube", "TailLight", [-0.52, -0.1, -1.41], [0.32, 0.13, 0.05]),
    part("Tail Light R", "cube", "TailLight", [0.52, -0.1, -1.41], [0.32, 0.13, 0.05]),
    part("Spoiler", "cube", "CarTrim", [0, 0.26, -1.3], [1.44, 0.06, 0.34]),
    part("Spoiler Strut L", "cube", "CarTrim", [-0.5, 0.15, -1.3], [0.06, 0.2, 0.12]),
    part("Spoiler Strut R", "cube", "CarTrim", [0.5, 0.15, -1.3], [0.06, 0.2, 0.12]),
    part("Exhaust L", "cylinder", "CarTrim", [-0.4, -0.32, -1.48], [0.16, 0.2, 0.16], [90, 0, 0]),
    part("Exhaust R", "cylinder", "CarTrim", [0.4, -0.32, -1.48], [0.16, 0.2, 0.16], [90, 0, 0]),
]
for sz, zn in ((1, "Front"), (-1, "Rear")):
    for sx, side in ((-1, "L"), (1, "R")):
        body.append(part(f"Wheel {zn} {side}", "cylinder", "Tyre", [0.72 * sx, -0.42, 0.9 * sz], [0.72, 0.3, 0.72], [0, 0, 90]))
        body.append(part(f"Hubcap {zn} {side}", "cylinder", "Hubcap", [0.735 * sx, -0.42, 0.9 * sz], [0.36, 0.31, 0.36], [0, 0, 90]))


def flame(name, oid, x):
    # Half as many sprites as the light they give would need at half the alpha: the flame sits right in
    # front of the follow camera, where every sprite covers thousands of pixels.
    return {"name": name, "id": oid, "position": [x, -0.32, -1.6], "rotation": [0, 180, 0],
            "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": True, "duration": 1,
                            "startLifetime": 0.32, "startSpeed": 8, "startSize": 0.7, "randomizeStart": 0.4,
                            "emissionRate": 130, "shape": "Cone", "shapeRadius": 0.12, "shapeAngle": 10,
                            "simulationSpace": "Local", "additive": True, "startColor": "#FFB040", "maxParticles": 300,
                            "sizeOverLifetime": {"keys": [[0, 0.55], [0.2, 1], [1, 0.2]]},
                            "colorOverLifetime": {"colors": [[0, "#FFF0C0"], [0.25, "#FFB040"], [0.6, "#FF5A14"], [1, "#B01808"]],
                                                  "alphas": [[0, 0.62], [0.3, 0.5], [1, 0]]}}]}


explosions = [
    # Drawn in this order among the covering sprites (the additive ones come after all of them): the smoke and
    # dust behind, the fire's body over them.
    # Smoke rises, spreads and drifts off with the breeze. The lingering smoke and dust are the biggest, faintest
    # sprites of a blast, drawn for seconds: a few fewer of them, each a little denser.
    {"name": "Explosion Smoke", "id": "explosionSmoke",
     "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 0.35,
                     "startLifetime": 4.2, "startSpeed": 4.5, "startSize": 3.0, "randomizeStart": 0.5, "emissionRate": 0,
                     "burstCount": 26, "shape": "Hemisphere", "shapeRadius": 1.0, "simulationSpace": "World",
                     "drag": 1.4, "gravityModifier": -0.3, "wind": [1.6, 0, 0.7], "startColor": "#5A5652", "maxParticles": 64,
                     "sizeOverLifetime": {"keys": [[0, 0.45], [1, 2.1]]},
                     "colorOverLifetime": {"colors": [[0, "#4A4440"], [0.3, "#77706A"], [1, "#9A9590"]], "alphas": [[0, 0.85], [0.6, 0.56], [1, 0]]}}]},
    # Chunks of car and wall thrown out and falling back, and low dust rolling along the ground.
    {"name": "Explosion Debris", "id": "explosionDebris",
     "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 0.1,
                     "startLifetime": 1.5, "startSpeed": 12, "startSize": 0.32, "randomizeStart": 0.55, "emissionRate": 0,
                     "burstCount": 30, "shape": "Hemisphere", "shapeRadius": 0.5, "simulationSpace": "World",
                     "drag": 0.3, "gravityModifier": 1.8, "startColor": "#3E342C", "maxParticles": 60,
                     "sizeOverLifetime": {"keys": [[0, 1], [1, 0.7]]},
                     "colorOverLifetime": {"colors": [[0, "#5A4A3C"], [1, "#2E2822"]], "alphas": [[0, 1], [0.85, 1], [1, 0]]}}]},
    {"name": "Explosion Dust", "id": "explosionDust",
     "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 0.2,
                     "startLifetime": 4.5, "startSpeed": 6, "startSize": 1.6, "randomizeStart": 0.5, "emissionRate": 0,
                     "burstCount": 22, "shape": "Cone", "shapeAngle": 80, "shapeRadius": 1.2, "simulationSpace": "World",
                     "drag": 2.4, "gravityModifier": 0.02, "wind": [0.8, 0, 0.35], "startColor": "#C8B89A", "maxParticles": 48,
                     "sizeOverLifetime": {"keys": [[0, 0.6], [1, 2.9]]},
                     "colorOverLifetime": {"colors": [[0, "#D8C8A8"], [1, "#B0A48C"]], "alphas": [[0, 0.66], [0.5, 0.5], [1, 0]]}}]},
    # The fire's body covers what is behind it, so its orange holds against bright grass and sky (added light
    # over them washes out to a pale yellow): deep orange going to red and soot.
    {"name": "Explosion Fire", "id": "explosionFire",
     "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 0.2,
                     "startLifetime": 0.95, "startSpeed": 10, "startSize": 2.8, "randomizeStart": 0.6, "emissionRate": 0,
                     "burstCount": 46, "shape": "Sphere", "shapeRadius": 0.9, "simulationSpace": "World",
                     "drag": 2.8, "gravityModifier": -0.25, "startColor": "#FFFFFF", "maxParticles": 100,
                     "sizeOverLifetime": {"keys": [[0, 0.6], [0.3, 1.2], [1, 0.45]]},
                     "colorOverLifetime": {"colors": [[0, "#FFB020"], [0.25, "#FF7012"], [0.6, "#D8380A"], [1, "#3A1A10"]],
                                           "alphas": [[0, 0.95], [0.55, 0.85], [1, 0]]}}]},
    # The white-hot heart over the fire, for a few frames: added light, so it glows wherever it falls.
    {"name": "Explosion Core", "id": "explosionCore",
     "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 0.05,
                     "startLifetime": 0.42, "startSpeed": 2.5, "startSize": 3.6, "randomizeStart": 0.4, "emissionRate": 0,
                     "burstCount": 6, "shape": "Sphere", "shapeRadius": 0.4, "simulationSpace": "World", "additive": True,
                     "startColor": "#FFFFFF", "maxParticles": 16,
                     "sizeOverLifetime": {"keys": [[0, 0.6], [0.3, 1.2], [1, 0.7]]},
                     "colorOverLifetime": {"colors": [[0, "#FFFFFF"], [0.4, "#FFF2B8"], [1, "#FFA040"]],
                                           "alphas": [[0, 1], [0.5, 0.9], [1, 0]]}}]},
    # Tongues of flame licking up through the body: small, hot, added.
    {"name": "Explosion Flames", "id": "explosionFlames",
     "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 0.25,
                     "startLifetime": 0.6, "startSpeed": 7, "startSize": 1.5, "randomizeStart": 0.5, "emissionRate": 0,
                     "burstCount": 18, "shape": "Sphere", "shapeRadius": 0.7, "simulationSpace": "World", "additive": True,
                     "drag": 2.5, "gravityModifier": -0.5, "startColor": "#FFFFFF", "maxParticles": 32,
                     "sizeOverLifetime": {"keys": [[0, 0.7], [0.4, 1.1], [1, 0.3]]},
                     "colorOverLifetime": {"colors": [[0, "#FFF4C0"], [0.4, "#FFB030"], [1, "#E04810"]],
                                           "alphas": [[0, 0.9], [0.6, 0.7], [1, 0]]}}]},
    # Sparks: small, fast, bright, falling in arcs.
    {"name": "Explosion Sparks", "id": "explosionSparks",
     "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 0.1,
                     "startLifetime": 0.9, "startSpeed": 20, "startSize": 0.22, "randomizeStart": 0.6, "emissionRate": 0,
                     "burstCount": 40, "shape": "Sphere", "shapeRadius": 0.5, "simulationSpace": "World", "additive": True,
                     "drag": 1.1, "gravityModifier": 1.3, "startColor": "#FFE080", "maxParticles": 60,
                     "sizeOverLifetime": {"keys": [[0, 1], [1, 0.4]]},
                     "colorOverLifetime": {"colors": [[0, "#FFFFE0"], [0.5, "#FFC040"], [1, "#FF6010"]],
                                           "alphas": [[0, 1], [0.7, 1], [1, 0]]}}]},
]
# Where the building's pieces come down: a wide, slow cloud on the ground under the blast that lingers; a
# few big sprites only (about nine), as big transparent sprites are what a software rasteriser pays most for.
landing_dust = {"name": "Landing Dust", "id": "landingDust", "rotation": [-90, 0, 0],
                "components": [{"type": "ParticleSystem", "playOnAwake": False, "looping": False, "duration": 1.2,
                                "startLifetime": 5.0, "startSpeed": 2.2, "startSize": 2.8, "randomizeStart": 0.5, "emissionRate": 5,
                                "burstCount": 3, "shape": "Cone", "shapeAngle": 85, "shapeRadius": 4.5, "simulationSpace": "World",
                                "drag": 0.9, "gravityModifier": -0.01, "wind": [0.7, 0, 0.3], "startColor": "#C9BCA2", "maxParticles": 16,
                                "sizeOverLifetime": {"keys": [[0, 0.5], [0.4, 1.1], [1, 1.8]]},
                                "colorOverLifetime": {"colors": [[0, "#D2C6AE"], [1, "#BDB29C"]], "alphas": [[0, 0], [0.15, 0.62], [0.7, 0.4], [1, 0]]}}]}
# The blast's sound rides on its fire, the boost roar on one flame (it loops while the flame burns).
next(e for e in explosions if e["id"] == "explosionFire")["components"].append({"type": "SoundWithEffect", "sfx": "explosion", "volume": 1, "minPitch": 0.9, "maxPitch": 1.1})

car = {
    "name": "Car",
    "components": [
        {"type": "Rigidbody", "mass": 1, "continuousCollision": True},
        {"type": "BoxCollider", "center": [0, -0.08, 0], "size": [1.56, 1.34, 2.9]},
        {"type": "ReplayableObject"},
        {"type": "CarController", "boosts": [{"ref": "flameL"}, {"ref": "flameR"}],
         "explosions": [{"ref": e["id"]} for e in explosions], "landingDust": {"ref": "landingDust"}},
    ],
    "children": [{"name": "Model", "children": body}, flame("Boost Flame L", "flameL", -0.4),
                 flame("Boost Flame R", "flameR", 0.4)] + explosions + [landing_dust],
}
car["children"][1]["components"].append({"type": "SoundWithEffect", "sfx": "boost", "volume": 0.55, "loop": True})
car["components"].append({"type": "BlobShadow", "size": 2.8})
write("Car", "The player's car: a chunky low-poly coupe on a rigid body, with its recorder and two boost\n"
             "flames at the exhausts and the fire and smoke of its explosion.\n"
             "Made by tools/make_sling_templates.py.", car)

# ---------------------------------------------------------------- path marker
MESHES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "meshes")


def write_inside_out(name, out):
    """The same mesh with every face turned inward: drawn with back faces culled, only its far side shows,
    so a slightly larger copy behind a dot is a dark rim round it from every side."""
    lines = []
    for line in open(os.path.join(MESHES, name + ".obj")):
        if line.startswith("f "):
            line = "f " + " ".join(reversed(line.split()[1:])) + "\n"
        elif line.startswith("vn "):
            line = "vn " + " ".join("%.5f" % -float(c) for c in line.split()[1:]) + "\n"
        elif line.startswith("#"):
            line = "# Made by tools/make_sling_templates.py from %s.obj: the same sphere, faces turned inward.\n" % name
        lines.append(line)
    with open(os.path.join(MESHES, out + ".obj"), "w") as f:
        f.write("".join(lines))


write_inside_out("sphere16", "sphere16_inside")

marker = {
    "name": "Path Marker",
    # An unlit dot a few pixels wide: the props' 16-sided sphere looks the same with 288 triangles to the
    # built-in sphere's 768 (40 markers: 31k -> 11.5k drawn in every aiming frame). The slingshot colours
    # it (hit or miss); the inside-out sphere round it is its dark rim against sky, grass and walls.
    "components": [{"type": "MeshFilter", "mesh": "meshes/sphere16"},
                   {"type": "MeshRenderer", "materials": ["materials/PathMarker"]},
                   {"type": "SphereCollider", "radius": 0.5}],
    "children": [{"name": "Rim", "scale": 1.45,
                  "components": [{"type": "MeshFilter", "mesh": "meshes/sphere16_inside"},
                                 {"type": "MeshRenderer", "materials": ["materials/PathMarkerRim"]}]}],
    "scale": 0.55,
}
write("PathMarker", "A dot of the flight-path preview with its dark rim. The slingshot removes the collider from every\n"
                    "marker it makes. Made by tools/make_sling_templates.py.", marker)

# ---------------------------------------------------------------- landing ring, building box, weak-pull line
landing = {
    "name": "Landing Marker",
    "components": [{"type": "LandingMarker", "ring": {"ref": "ring"}, "rim": {"ref": "rim"}, "fill": {"ref": "fill"}}],
    "children": [
        {"name": "Rim", "id": "rim", "components": [
            {"type": "LineRenderer", "materials": ["materials/LandingRing"], "startWidth": 0.75, "endWidth": 0.75, "loop": True, "useWorldSpace": False}]},
        {"name": "Ring", "id": "ring", "components": [
            {"type": "LineRenderer", "materials": ["materials/LandingRing"], "startWidth": 0.35, "endWidth": 0.35, "loop": True, "useWorldSpace": False}]},
        # The built-in cylinder has radius 0.5: twice that is the ring's unit radius.
        {"name": "Fill", "id": "fill", "scale": [2, 0.02, 2], "components": [
            {"type": "MeshFilter", "mesh": "builtin/cylinder"},
            {"type": "MeshRenderer", "materials": ["materials/LandingFill"]}]},
    ],
}
write("LandingMarker", "The ring where the previewed path first meets something, sized to the blast radius; the\n"
                       "slingshot lays it on the surface and colours it. Made by tools/make_sling_templates.py.", landing)

tint = {"name": "Target Tint", "components": [
    {"type": "MeshFilter", "mesh": "builtin/cube"},
    {"type": "MeshRenderer", "materials": ["materials/TargetTint"]}]}
write("TargetTint", "A see-through box over the building the previewed path would hit.\n"
                    "Made by tools/make_sling_templates.py.", tint)

hint = {"name": "Pull Hint", "components": [
    {"type": "LineRenderer", "materials": ["materials/PullHint"], "startWidth": 0.4, "endWidth": 0.4,
     "startColor": "#FFFFFF", "endColor": "#FFFFFFAA", "useWorldSpace": True}]}
write("PullHint", "The faint line, while the pull is too weak to fire, along the path of the weakest pull that fires.\n"
                  "Made by tools/make_sling_templates.py.", hint)

# ---------------------------------------------------------------- slingshot (root = launch point)
# The car rests with its centre on the pouch; at full pull the pouch swings 4.3 back and 2.5 down,
# so the deck stays clear below and behind it. The arms stand wide of the two rows of path markers
# (2 to either side of the path), which rise between them. The stone tower reaches the ground 15 below the root.
pouch = {"name": "Pouch", "id": "back", "children": [
    part("Pouch Pad", "cube", "Leather", [0, -0.84, 0], [1.8, 0.12, 1.0]),
    part("Pouch Lip Front", "cube", "Leather", [0, -0.74, 0.5], [1.8, 0.22, 0.08]),
    part("Pouch Lip Back", "cube", "Leather", [0, -0.74, -0.5], [1.8, 0.22, 0.08]),
    {"name": "Pouch Left End", "id": "l2", "position": [-0.92, -0.78, 0]},
    {"name": "Pouch Right End", "id": "r2", "position": [0.92, -0.78, 0]},
]}
frame = [
    part("Trunk", "cylinder", "Wood", [0, -2.78, 0], [0.9, 2.85, 0.9]),
    part("Fork", "cube", "Wood", [0, -1.55, 0], [6.8, 0.45, 0.7]),
    part("Left Arm", "cube", "Wood", [-3.1, -0.78, 0], [0.55, 1.6, 0.62]),
    part("Right Arm", "cube", "Wood", [3.1, -0.78, 0], [0.55, 1.6, 0.62]),
    part("Left Cap", "cube", "WoodDark", [-3.1, 0.08, 0], [0.68, 0.16, 0.74]),
    part("Right Cap", "cube", "WoodDark", [3.1, 0.08, 0], [0.68, 0.16, 0.74]),
    part("Left Wrap", "cube", "Rope", [-3.1, -0.78, 0], [0.6, 0.16, 0.66]),
    part("Right Wrap", "cube", "Rope", [3.1, -0.78, 0], [0.6, 0.16, 0.66]),
    {"name": "Left Tip", "id": "l1", "position": [-2.82, -0.78, 0]},
    {"name": "Right Tip", "id": "r1", "position": [2.82, -0.78, 0]},
    part("Deck", "cube", "Wood", [0, -4.38, -0.2], [7.4, 0.36, 3.4]),
    part("Deck Rim", "cube", "WoodDark", [0, -4.5, -0.2], [7.6, 0.16, 3.6]),
    part("Tower Cap", "cube", "StoneDark", [0, -4.75, -0.2], [3.8, 0.35, 3.2]),
    part("Tower", "cube", "Stone", [0, -10.0, -0.2], [3.2, 10.8, 2.6]),
    part("Tower Band", "cube", "StoneDark", [0, -9.0, -0.2], [3.3, 0.3, 2.7]),
    part("Tower Foot", "cube", "StoneDark", [0, -14.9, -0.2], [4.2, 0.8, 3.6]),
]
slingshot = {
    "name": "Slingshot",
    "components": [{"type": "SlingShot",
                    "leftString": {"ref": "leftBand"}, "l1": {"ref": "l1"}, "l2": {"ref": "l2"},
                    "rightString": {"ref": "rightBand"}, "r1": {"ref": "r1"}, "r2": {"ref": "r2"},
                    "anchor": {"ref": "anchor"}, "back": {"ref": "back"},
                    "previewNodePrefab": "templates/PathMarker",
                    # Markers grow less than their distance does, so they shrink on screen as the path goes
                    # away: the eye reads depth from that.
                    "maxPointsCount": 1000, "everyNthPoint": 25, "startScale": 0.3, "endScale": 1.1,
                    "landingMarkerPrefab": "templates/LandingMarker", "buildingTintPrefab": "templates/TargetTint",
                    "pullHintPrefab": "templates/PullHint",
                    "hitColor": "#FFC61F", "missColor": "#5B94EB", "pullHintColor": "#DBE0EB", "rimColor": "#15171F"}],
    "children": [
        # The aiming part is the root's first child's first child.
        {"name": "Mount", "children": [{"name": "Anchor", "id": "anchor", "children": [pouch]}]},
        {"name": "Frame", "children": frame},
        part("Left Band", "cube", "Elastic", [-1.87, -0.78, 0], [0.1, 0.1, 1.9], id="leftBand"),
        part("Right Band", "cube", "Elastic", [1.87, -0.78, 0], [0.1, 0.1, 1.9], id="rightBand"),
    ],
}
write("Slingshot", "A wooden Y-slingshot on a stone tower. The root is the launch point (15 above the ground in a\n"
                   "level); the pouch hangs from the pivot 'Anchor', the aiming part. Bands are unit boxes along z.\n"
                   "Made by tools/make_sling_templates.py.", slingshot)
