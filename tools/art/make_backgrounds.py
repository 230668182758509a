#!/usr/bin/env python3
"""Writes the background themes (one per map look) and their layer blocks under
assets/Assets/BundleAssets/GamePlay/Background. Each layer draws from five block variants, and every block
scatters its pieces when it is created, so a layer never repeats visibly. Colours stay close to each look's
sky so the background reads behind the fog at low contrast. Run from the repository root:
python3 tools/art/make_backgrounds.py"""
import json, os, random
from artlib import mat, write as _write

ROOT = "assets/Assets/BundleAssets/GamePlay/Background"
P = "Assets/BundleAssets/GamePlay/Background"
VARIANTS = 5


def write(rel, obj):
    _write(ROOT, rel, obj)


def mesh(name, kind, pos, scale, material, rot=None, extra=None):
    o = {"name": name, "position": [round(v, 2) for v in pos], "scale": [round(v, 2) for v in scale] if isinstance(scale, list) else round(scale, 2),
         "components": [{"type": "MeshRenderer", "fields": {"mesh": kind, "sharedMaterial": material}}]}
    if rot: o["rotation"] = rot
    if extra: o["components"] += extra
    return o


def group(name, pos, children, extra=None):
    o = {"name": name, "position": [round(v, 2) for v in pos], "children": children}
    if extra: o["components"] = extra
    return o


# Piece builders: (rng, palette, size) -> list of child nodes at the origin of the piece.
def cloud(r, pal, s):
    c = mat(r.choice(pal["cloud"]), lit=True, glow=pal.get("glow"))
    n = r.randint(3, 5)
    drift = round(r.uniform(2, 5), 2)
    puffs = [mesh(f"Puff{i}", "Sphere", [(i - n / 2) * s * 0.55, r.uniform(-0.2, 0.3) * s, r.uniform(-0.3, 0.3) * s],
                  [s * r.uniform(0.8, 1.2), s * r.uniform(0.55, 0.8), s * 0.8], c) for i in range(n)]
    return [group("Drift", [0, 0, 0], puffs, extra=[{"type": "MoveBetweenTwoPoints", "fields": {
        "relativePos1": [-drift, 0, 0], "relativePos2": [drift, 0, 0], "loopTime": round(r.uniform(24, 40), 2),
        "curve": {"keys": [{"time": 0, "value": 0}, {"time": 0.5, "value": 1}, {"time": 1, "value": 0}], "preWrapMode": "Loop", "postWrapMode": "Loop"}}}])]


def island(r, pal, s):
    rock = mat(r.choice(pal["rock"]))
    top = mat(r.choice(pal["top"]), glow=pal.get("glow"))
    return [mesh("Rock", "Sphere", [0, -0.35 * s, 0], [s * 1.4, s * 0.9, s * 1.1], rock,
                 extra=[{"type": "ScaleOnEnable", "fields": {"startScaleMultiplier": [0.6, 0.6, 0.6], "scaleSpeed": 1.5}}]),
            mesh("Top", "Cylinder", [0, 0.05 * s, 0], [s * 1.5, s * 0.18, s * 1.2], top),
            mesh("Tree", "Sphere", [s * 0.3, s * 0.4, 0], [s * 0.45, s * 0.6, s * 0.45], top)]


def tower(r, pal, s):
    body = mat(r.choice(pal["rock"]))
    cap = mat(r.choice(pal["top"]), glow=pal.get("glow"))
    h = s * r.uniform(3, 5)
    parts = [mesh("Shaft", "Cylinder", [0, 0, 0], [s * 0.8, h, s * 0.8], body,
                  extra=[{"type": "SetRandomRotationOnAwake", "fields": {"axis": [0, 1, 0]}}]),
             mesh("Cap", "Cylinder", [0, h / 2 + s * 0.1, 0], [s * 1.1, s * 0.25, s * 1.1], cap)]
    if pal.get("windows"):
        w = mat(r.choice(pal["windows"]), emission=r.choice(pal["windows"]), lit=False, glow=0.8)
        for i in range(r.randint(2, 4)):
            parts.append(mesh(f"Window{i}", "Box", [r.uniform(-0.2, 0.2) * s, r.uniform(-0.4, 0.4) * h, -s * 0.41], [s * 0.18, s * 0.28, s * 0.02], w))
    return parts


def crystal(r, pal, s):
    c = mat(r.choice(pal["top"]), glow=pal.get("glow"))
    d = mat(r.choice(pal["rock"]))
    return [mesh("Shard", "Box", [0, 0, 0], [s * 0.7, s * 1.6, s * 0.7], c, rot=[0, 45, r.uniform(-12, 12)],
                 extra=[{"type": "RandomRotation", "fields": {"timing": "Awake", "minRotateSpeed": 0.2, "maxRotateSpeed": 1.2}}]),
            mesh("Side", "Box", [s * 0.55, -s * 0.45, 0], [s * 0.4, s * 0.9, s * 0.4], d, rot=[0, 45, -20])]


def star(r, pal, s):
    c = mat(r.choice(pal["windows"] or ["#FFFFFF"]), lit=False, glow=1.0)
    return [mesh("Star", "Box", [0, 0, 0], [s * 0.25, s * 0.25, s * 0.25], c, rot=[0, 0, 45],
                 extra=[{"type": "RocketRotate", "fields": {"speed": round(r.uniform(20, 45), 1)}}])]


THEMES = {
    "Dawn": dict(
        layers=[(22, 34, [cloud, island]), (50, 42, [island, cloud, tower]), (95, 50, [tower, cloud])],
        cloud=["#F4F8FF", "#E6EFFA", "#FFF3E8"], rock=["#9DB2CC", "#B7C4D8", "#A9B8C9"], top=["#BFE6C4", "#D9EFD0", "#F3D9B8"],
        windows=None, glow=0.15, platform=("#8FC7A0", "#C9D8C9"), sky="Sky_Dawn"),
    "Dusk": dict(
        layers=[(26, 34, [cloud, tower]), (52, 42, [tower, island]), (92, 50, [tower, cloud])],
        cloud=["#FFC9B8", "#F7B5B0", "#FFDCCB"], rock=["#C98C96", "#B88394", "#D29C98"], top=["#F2B595", "#E9A48C", "#F6CDA0"],
        windows=["#FFE08A"], glow=0.2, platform=("#C9707A", "#E6A58C"), sky="Sky_Dusk"),
    "Glacier": dict(
        layers=[(20, 34, [crystal, cloud]), (46, 42, [crystal, island]), (90, 50, [crystal, cloud])],
        cloud=["#FFFFFF", "#EEF7FF", "#E2F1FB"], rock=["#A9C8DE", "#BCD6E8", "#9FBED6"], top=["#D8F3FF", "#C2EAFB", "#E9FAFF"],
        windows=None, glow=0.2, platform=("#9CCBE6", "#D4ECF8"), sky="Sky_Dawn"),
    "Night": dict(
        layers=[(20, 34, [tower, star]), (46, 42, [tower, crystal, star]), (90, 50, [tower, star])],
        cloud=["#4A3A78", "#3A2E66"], rock=["#2E2458", "#3A2C6A", "#261E4A"], top=["#5B3C9A", "#3E6AB8", "#7A3C9A"],
        windows=["#FF4AD8", "#3AF0FF", "#FFD24A"], glow=0.6, platform=("#4A3A8A", "#2E2458"), sky="Sky_Night"),
}


def block(theme, layer_index, variant, depth, height, builders, pal):
    r = random.Random(f"{theme}-{layer_index}-{variant}")
    half_w = (depth + 43) * 0.23 + 4           # the view's half width at this depth, plus a margin
    size = 1.6 + depth / 20
    pieces = []
    count = r.randint(5, 7)
    for i in range(count):
        b = r.choice(builders)
        s = size * r.uniform(0.7, 1.3)
        x = r.uniform(-half_w, half_w)
        # Keep the band straight ahead of the course thin on the nearest layer, so play objects stay clear.
        if layer_index == 0 and abs(x) < 6: x = r.choice((-1, 1)) * r.uniform(6, half_w)
        y = (i + r.uniform(0.1, 0.9)) * height / count
        z = r.uniform(-4, 4)
        pieces.append(group(f"Piece{i}", [x, y, z], b(r, pal, s)))
    return {"name": f"{theme}_L{layer_index}_{variant}",
            "components": [{"type": "LevelBlock", "fields": {"height": height}},
                           {"type": "DecorScatter", "fields": {"offset": [round(size * 1.5, 2), round(height / count * 0.3, 2), 3],
                                                              "scaleRange": [0.75, 1.25], "yaw": 40, "dropChance": 0.15}}],
            "children": pieces}


def platform(theme, pal):
    top, base = pal["platform"]
    return {"name": f"StartingPlatform_{theme}", "layer": "Ground", "position": [0, -0.5, 0],
            "components": [{"type": "BoxCollider2D", "fields": {"size": [20, 1]}}],
            "children": [mesh("Top", "Box", [0, 0, 0], [20, 1, 6], mat(top)),
                         mesh("Base", "Box", [0, -2, 1], [18, 3, 5], mat(base))]}


def main():
    for theme, pal in THEMES.items():
        layers = []
        for li, (depth, height, builders) in enumerate(pal["layers"]):
            refs = []
            for v in range(VARIANTS):
                name = f"{theme}_L{li}_{v}"
                write(f"Layers/{name}.prefab", block(theme, li, v, depth, height, builders, pal))
                refs.append({"asset": f"{P}/Layers/{name}.prefab"})
            layers.append({"depth": depth, "blockPrefabs": refs})
        write(f"Platforms/StartingPlatform_{theme}.prefab", platform(theme, pal))
        write(f"Themes/{theme}.asset", {"type": "BackGroundThemeProfile", "fields": {
            "layers": layers, "startingPlatformPrefab": {"asset": f"{P}/Platforms/StartingPlatform_{theme}.prefab"}, "extraPrefabs": [{"asset": f"{P}/Extras/{pal['sky']}.prefab"}]}})


if __name__ == "__main__":
    main()
