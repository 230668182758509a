"""Pieces the art generators share: materials, mesh objects and writing a JSON asset."""
import json, os


def write(root, rel, obj):
    path = os.path.join(root, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(obj, f, indent=1)
        f.write("\n")


def mat(color, emission=None, lit=True, glow=None):
    m = {"color": color, "lit": lit}
    if emission: m["emission"] = emission
    if glow: m["floats"] = {"_RythemGlow": glow}
    return m


def mesh(name, kind, pos, scale, material, rot=None):
    o = {"name": name, "position": pos, "scale": scale,
         "components": [{"type": "MeshRenderer", "fields": {"mesh": kind, "sharedMaterial": material}}]}
    if rot: o["rotation"] = rot
    return o
