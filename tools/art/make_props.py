#!/usr/bin/env python3
"""Writes the visible models of the play objects into their templates under
assets/Assets/BundleAssets/GamePlay/Props, leaving colliders and behaviour untouched. One shape language in
every look: hazards are spiky and warm red, rockets are rockets, end markers are rings, double-score is a
glowing x2, hook targets are rings with a hook. Run from the repository root: python3 tools/art/make_props.py"""
import json, math
from artlib import mat, mesh

ROOT = "assets/Assets/BundleAssets/GamePlay/Props"


def ring(prefix, radius, thickness, depth, material, segments=10, centre=(0, 0)):
    parts = []
    seg = 2 * math.pi * radius / segments * 1.08
    for i in range(segments):
        a = 2 * math.pi * i / segments
        x, y = centre[0] + math.cos(a) * radius, centre[1] + math.sin(a) * radius
        parts.append(mesh(f"{prefix}{i}", "Box", [round(x, 3), round(y, 3), 0], [round(seg, 3), thickness, depth], material,
                          rot=[0, 0, round(math.degrees(a) + 90, 2)]))
    return parts


def hazard():
    # A dark red bar with a row of bright warm-red teeth: reads as "spikes" at any size.
    base = mat("#7A0F14", emission="#2A0004")
    tooth = mat("#FF3B24", emission="#7A1000", glow=0.4)
    parts = [mesh("Bar", "Box", [0, -0.12, 0], [2.0, 0.26, 0.6], base)]
    for i in range(5):
        x = -0.8 + i * 0.4
        parts.append(mesh(f"Tooth{i}", "Box", [round(x, 2), 0.05, 0], [0.3, 0.3, 0.5], tooth, rot=[0, 0, 45]))
        parts.append(mesh(f"Under{i}", "Box", [round(x, 2), -0.3, 0], [0.22, 0.22, 0.4], tooth, rot=[0, 0, 45]))
    return parts


def rocket():
    body = mat("#F4F1EA", emission="#202020")
    red = mat("#FF3A2E", emission="#5A0A00")
    glass = mat("#4FD8FF", emission="#0A4A66", lit=False)
    flame = mat([1.0, 0.75, 0.2, 0.85], lit=False, glow=0.8)
    return [mesh("Body", "Capsule", [0, 0, 0], [0.5, 0.42, 0.5], body),
            mesh("Nose", "Sphere", [0, 0.46, 0], [0.36, 0.5, 0.36], red),
            mesh("Window", "Sphere", [0, 0.1, -0.22], 0.2, glass),
            mesh("FinL", "Box", [-0.28, -0.32, 0], [0.18, 0.34, 0.1], red, rot=[0, 0, -25]),
            mesh("FinR", "Box", [0.28, -0.32, 0], [0.18, 0.34, 0.1], red, rot=[0, 0, 25]),
            mesh("Flame", "Sphere", [0, -0.62, 0], [0.24, 0.4, 0.24], flame)]


def end_marker():
    gold = mat("#FFD23A", emission="#6A4A00", glow=0.6)
    inner = mat("#FFF4B0", emission="#6A5A10", lit=False, glow=0.6)
    return ring("Seg", 0.48, 0.12, 0.16, gold, segments=12) + ring("Inner", 0.3, 0.05, 0.1, inner, segments=8)


def double_score():
    # "x2" in white strokes on a glowing violet disc.
    disc = mat("#B03CFF", emission="#4A0A7A", glow=0.7)
    white = mat("#FFFFFF", emission="#606060", lit=False)
    parts = [mesh("Disc", "Cylinder", [0, 0, 0.05], [1.0, 0.12, 1.0], disc, rot=[90, 0, 0]),
             mesh("Glow", "Sphere", [0, 0, 0.2], 1.25, mat([0.8, 0.4, 1.0, 0.3], lit=False))]
    z = -0.1
    parts += [mesh("X0", "Box", [-0.2, -0.04, z], [0.07, 0.34, 0.05], white, rot=[0, 0, 35]),
              mesh("X1", "Box", [-0.2, -0.04, z], [0.07, 0.34, 0.05], white, rot=[0, 0, -35])]
    # a "2" from five strokes
    x0, w, h = 0.17, 0.24, 0.07
    parts += [mesh("TwoTop", "Box", [x0, 0.17, z], [w, h, 0.05], white),
              mesh("TwoRight", "Box", [x0 + 0.1, 0.085, z], [h, 0.2, 0.05], white),
              mesh("TwoMid", "Box", [x0, 0.0, z], [w, h, 0.05], white),
              mesh("TwoLeft", "Box", [x0 - 0.1, -0.085, z], [h, 0.2, 0.05], white),
              mesh("TwoBottom", "Box", [x0, -0.17, z], [w, h, 0.05], white)]
    return parts


def hook_target():
    cyan = mat("#3FE0FF", emission="#0A5A70", glow=0.5)
    steel = mat("#E8EEF5", emission="#303840")
    parts = ring("Ring", 0.42, 0.1, 0.14, cyan, segments=12)
    parts += [mesh("Shank", "Box", [0.06, 0.04, 0], [0.08, 0.4, 0.08], steel),
              mesh("Bend", "Box", [-0.04, -0.18, 0], [0.26, 0.08, 0.08], steel, rot=[0, 0, -15]),
              mesh("Barb", "Box", [-0.17, -0.08, 0], [0.08, 0.2, 0.08], steel, rot=[0, 0, -20]),
              mesh("Eye", "Sphere", [0.06, 0.28, 0], 0.14, steel)]
    return parts


def patch(file, parts, model_rot=None):
    path = f"{ROOT}/{file}"
    with open(path) as f: d = json.load(f)
    model = {"name": "Model", "children": parts}
    if model_rot: model["rotation"] = model_rot
    d["children"] = [c for c in d.get("children", []) if c.get("name") != "Model"] + [model]
    with open(path, "w") as f:
        json.dump(d, f, indent=1)
        f.write("\n")


patch("Hazard.prefab", hazard())
patch("ThrustProp.prefab", rocket())
patch("EndThrustProp.prefab", end_marker())
patch("DoubleProp.prefab", double_score())
patch("HookTarget.prefab", hook_target())
