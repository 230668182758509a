#!/usr/bin/env python3
"""Writes the look assets (character and map looks, jump pads, effects, ambient profiles and the look
table) under assets/Assets/BundleAssets/Looks. The files are committed; run this again after changing a
look here, from the repository root: python3 tools/art/make_looks.py"""
import json, os
from artlib import mat, mesh, write as _write

ROOT = "assets/Assets/BundleAssets/Looks"
P = "Assets/BundleAssets/Looks"


def write(rel, obj):
    _write(ROOT, rel, obj)


def eyes(z=-0.47, y=0.08, dx=0.17, size=0.16):
    black = mat("#14101C", lit=False)
    white = mat("#FFFFFF", lit=False)
    return [mesh("EyeL", "Sphere", [-dx, y, z], size, black), mesh("EyeR", "Sphere", [dx, y, z], size, black),
            mesh("GleamL", "Sphere", [-dx + 0.03, y + 0.04, z - 0.06], 0.05, white),
            mesh("GleamR", "Sphere", [dx + 0.03, y + 0.04, z - 0.06], 0.05, white)]


def outline(body):
    # A dark rim just behind the body: the character reads against a light sky and a dark one alike.
    kind, scale = body["components"][0]["fields"]["mesh"], body["scale"]
    sx, sy = (scale[0], scale[1]) if isinstance(scale, list) else (scale, scale)
    # A thin plate just behind the body's back, a little larger than its outline.
    big = [round(sx * 1.16 + 0.08, 3), round(sy * 1.16 + 0.08, 3), 0.05]
    o = mesh("Outline", kind, [body["position"][0], body["position"][1], 0.56], big, mat("#1A1030", lit=False))
    if "rotation" in body: o["rotation"] = body["rotation"]
    return o


# ---- character looks -------------------------------------------------------------------------------
# Each body is the most saturated, brightest thing on screen: strong base colour plus emission.
CHARACTERS = {
    "Default": dict(body="#FFD21F", glow="#5A4200", accent="#FF7A1A", halo=[1.0, 0.9, 0.35, 0.36],
                    trail=([1.0, 0.85, 0.2, 0.9], [1.0, 0.5, 0.1, 0.0]), thrust=("#FFB02E", [1, 0.3, 0.1, 0]),
                    wall=([1, 1, 0.8, 0.95], [1, 0.8, 0.3, 0])),
    "Ember": dict(body="#FF4A12", glow="#6A1000", accent="#FFE03A", halo=[1.0, 0.45, 0.1, 0.39],
                  trail=([1.0, 0.35, 0.05, 0.95], [1.0, 0.85, 0.1, 0.0]), thrust=("#FF6A00", [1, 0.95, 0.2, 0]),
                  wall=([1, 0.6, 0.1, 1], [0.6, 0.1, 0.0, 0])),
    "Frost": dict(body="#2FE6FF", glow="#004A5A", accent="#FFFFFF", halo=[0.5, 0.95, 1.0, 0.39],
                  trail=([0.6, 1.0, 1.0, 0.9], [0.2, 0.5, 1.0, 0.0]), thrust=("#C8FBFF", [0.4, 0.7, 1, 0]),
                  wall=([1, 1, 1, 1], [0.5, 0.9, 1, 0])),
    "Leaf": dict(body="#6BFF3A", glow="#1E5A00", accent="#FFF04A", halo=[0.55, 1.0, 0.35, 0.36],
                 trail=([0.5, 1.0, 0.3, 0.9], [0.9, 1.0, 0.2, 0.0]), thrust=("#B6FF4A", [0.2, 0.8, 0.1, 0]),
                 wall=([0.8, 1, 0.4, 1], [0.3, 0.7, 0.1, 0])),
    "Shadow": dict(body="#B23BFF", glow="#3A0066", accent="#FF3BD4", halo=[0.75, 0.3, 1.0, 0.42],
                   trail=([0.75, 0.25, 1.0, 0.95], [1.0, 0.2, 0.8, 0.0]), thrust=("#E25CFF", [0.4, 0.1, 1, 0]),
                   wall=([1, 0.5, 1, 1], [0.4, 0.1, 0.8, 0])),
    "Gold": dict(body="#FFC400", glow="#6A4A00", accent="#FFFFFF", halo=[1.0, 0.85, 0.3, 0.44],
                 trail=([1.0, 0.95, 0.55, 0.95], [1.0, 0.7, 0.1, 0.0]), thrust=("#FFF1A8", [1, 0.75, 0.1, 0]),
                 wall=([1, 1, 0.7, 1], [1, 0.8, 0.2, 0])),
}


def character_model(key, c):
    body = mat(c["body"], emission=c["glow"])
    accent = mat(c["accent"], emission=c["glow"])
    parts = []
    if key == "Default":      # a chunky cube with a top knot
        parts += [mesh("Body", "Box", [0, 0, 0], [0.95, 0.9, 0.95], body),
                  mesh("Knot", "Sphere", [0, 0.55, 0], 0.3, accent)]
    elif key == "Ember":      # a cube crowned with flame tufts
        parts += [mesh("Body", "Box", [0, -0.03, 0], [0.95, 0.85, 0.95], body),
                  mesh("Flame0", "Sphere", [0, 0.55, 0], [0.35, 0.55, 0.35], accent),
                  mesh("Flame1", "Sphere", [-0.25, 0.45, 0], [0.22, 0.38, 0.22], accent),
                  mesh("Flame2", "Sphere", [0.25, 0.45, 0], [0.22, 0.38, 0.22], accent)]
    elif key == "Frost":      # an ice crystal
        parts += [mesh("Body", "Box", [0, 0, 0], [0.78, 0.78, 0.78], body, rot=[0, 0, 45]),
                  mesh("Tip", "Box", [0, 0.55, 0], [0.25, 0.25, 0.25], accent, rot=[0, 0, 45])]
    elif key == "Leaf":       # a round sprout with two leaves
        parts += [mesh("Body", "Sphere", [0, -0.03, 0], 1.0, body),
                  mesh("LeafL", "Sphere", [-0.22, 0.58, 0], [0.42, 0.16, 0.22], accent, rot=[0, 0, 30]),
                  mesh("LeafR", "Sphere", [0.22, 0.58, 0], [0.42, 0.16, 0.22], accent, rot=[0, 0, -30])]
    elif key == "Shadow":     # a capsule ninja with a bright visor
        parts += [mesh("Body", "Capsule", [0, 0, 0], [0.9, 0.5, 0.9], body),
                  mesh("Visor", "Box", [0, 0.08, -0.42], [0.8, 0.22, 0.1], accent)]
    elif key == "Gold":       # a gilded cube with a crown
        parts += [mesh("Body", "Box", [0, -0.03, 0], [0.95, 0.85, 0.95], body),
                  mesh("Crown", "Cylinder", [0, 0.5, 0], [0.6, 0.16, 0.6], accent)] + \
                 [mesh(f"Point{i}", "Box", [x, 0.64, 0], [0.12, 0.18, 0.12], accent, rot=[0, 0, 45]) for i, x in enumerate((-0.22, 0, 0.22))]
    parts.append(outline(parts[0]))
    parts += eyes(z=-0.5)
    return {"name": f"Character_{key}", "children": parts}


def trail(key, c):
    a, b = c["trail"]
    return {"name": f"Trail_{key}", "components": [{"type": "TrailRenderer", "fields": {
        "time": 0.35, "startWidth": 0.7, "endWidth": 0.05, "startColor": a, "endColor": b, "minVertexDistance": 0.12}}]}


def thrust(key, c):
    start, end = c["thrust"]
    return {"name": f"Thrust_{key}", "rotation": [90, 0, 0], "components": [{"type": "ParticleSystem", "fields": {
        "rateOverTime": 70, "maxParticles": 90, "startLifetime": 0.35, "startSpeed": 9, "startSize": 0.42,
        "startColor": start, "endColor": end, "endSizeFactor": 0.15, "shape": "Cone", "shapeAngle": 16, "shapeRadius": 0.22}}]}


def wall(key, c):
    start, end = c["wall"]
    return {"name": f"Wall_{key}", "components": [{"type": "ParticleSystem", "fields": {
        "rateOverTime": 45, "maxParticles": 60, "startLifetime": 0.45, "startSpeed": 2.5, "startSize": 0.24,
        "startColor": start, "endColor": end, "endSizeFactor": 0.3, "gravityModifier": 0.4, "shape": "Sphere", "shapeRadius": 0.05}}]}


# ---- map looks ---------------------------------------------------------------------------------------
# Jump points are springy pads everywhere: a dark base, a coil and a bright top that pulses with the beat.
MAPS = {
    "Default": dict(theme="Dawn", pad="#21E07A", padGlow="#0A6A33", spring="#E8FFF2", base="#1C3A4A",
                    burst=([0.6, 1.0, 0.7, 1], [0.1, 0.9, 0.5, 0])),
    "Sunset": dict(theme="Dusk", pad="#FF3FA4", padGlow="#6A0A3A", spring="#FFE1F1", base="#3A1C3A",
                   burst=([1.0, 0.7, 0.9, 1], [1.0, 0.25, 0.6, 0])),
    "Glacier": dict(theme="Glacier", pad="#2F7BFF", padGlow="#0A2A6A", spring="#E6F4FF", base="#1C2A4A",
                    burst=([0.8, 0.9, 1.0, 1], [0.2, 0.5, 1.0, 0])),
    "Neon": dict(theme="Night", pad="#00F0FF", padGlow="#007A88", spring="#FF4AF0", base="#2A0A4A",
                 burst=([0.6, 1.0, 1.0, 1], [1.0, 0.3, 1.0, 0])),
}


def jump_pad(key, m):
    pad = mat(m["pad"], emission=m["padGlow"], glow=0.9)
    spring = mat(m["spring"], emission=m["padGlow"], glow=0.5)
    base = mat(m["base"])
    parts = [mesh("Base", "Cylinder", [0, -0.32, 0], [1.25, 0.16, 1.25], base)]
    for i in range(3):
        parts.append(mesh(f"Coil{i}", "Cylinder", [0, -0.2 + i * 0.13, 0], [0.78 if i % 2 == 0 else 0.62, 0.07, 0.78 if i % 2 == 0 else 0.62], spring))
    parts += [mesh("Top", "Cylinder", [0, 0.2, 0], [1.35, 0.18, 1.35], pad),
              mesh("Rim", "Cylinder", [0, 0.3, 0], [0.9, 0.05, 0.9], mat("#FFFFFF", emission=m["padGlow"], lit=False)),
              mesh("Arrow", "Box", [0, 0.62, -0.1], [0.22, 0.22, 0.05], mat("#FFFFFF", lit=False, glow=0.6), rot=[0, 0, 45])]
    return {"name": f"JumpPad_{key}", "children": parts}


def jump_burst(key, m):
    start, end = m["burst"]
    return {"name": f"JumpBurst_{key}", "components": [
        {"type": "ParticleSystem", "fields": {"looping": False, "duration": 0.2, "rateOverTime": 0, "burstCount": 36,
                                              "maxParticles": 40, "startLifetime": 0.6, "startSpeed": 7, "startSize": 0.35,
                                              "startColor": start, "endColor": end, "endSizeFactor": 0.2, "gravityModifier": 0.6,
                                              "shape": "Sphere", "shapeRadius": 0.3}},
        {"type": "PlaySoundFXOnStart", "fields": {"key": "JumpPoint"}},
        {"type": "ParticleLife", "fields": {"life": 1.0}}]}


def main():
    char_infos, map_infos = [], []
    for key, c in CHARACTERS.items():
        write(f"Character/{key}_Model.prefab", character_model(key, c))
        write(f"Character/{key}_Trail.prefab", trail(key, c))
        write(f"Character/{key}_Thrust.prefab", thrust(key, c))
        write(f"Character/{key}_Wall.prefab", wall(key, c))
        char_infos.append({"key": key,
                           "character": {"asset": f"{P}/Character/{key}_Model.prefab"},
                           "trail": {"asset": f"{P}/Character/{key}_Trail.prefab"},
                           "thrustParticle": {"asset": f"{P}/Character/{key}_Thrust.prefab"},
                           "wallParticle": {"asset": f"{P}/Character/{key}_Wall.prefab"}})
    for key, m in MAPS.items():
        write(f"Map/{key}_JumpPad.prefab", jump_pad(key, m))
        write(f"Map/{key}_JumpBurst.prefab", jump_burst(key, m))
        map_infos.append({"key": key,
                          "backgroundTheme": {"asset": f"Assets/BundleAssets/GamePlay/Background/Themes/{m['theme']}.asset"},
                          "ambientProfile": {"asset": f"{P}/Ambient/{key}.asset"},
                          "jumpPoint": {"asset": f"{P}/Map/{key}_JumpPad.prefab"},
                          "jumpParticle": {"asset": f"{P}/Map/{key}_JumpBurst.prefab"},
                          "music": {"asset": f"Assets/BundleAssets/Audio/Music/{key}.wav"}})
    write("LooksKeyProfile.asset", {"type": "LooksKeyProfile", "fields": {"characterLooksInfo": char_infos, "MapLooksInfo": map_infos}})


if __name__ == "__main__":
    main()
