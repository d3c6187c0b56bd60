#!/usr/bin/env python3
"""Writes the campaign's extra swords: axe, spear, scimitar, greatsword and dagger.

Run from the repository root: python3 tools/content/make_swords.py
The first four swords (DefaultSword, Katana, Broadsword, Rapier) come from make_duel_content.py and are not
touched here. A sword lies along its local +z from the grip, held at the origin; every collider sits on the
object that carries the Sword component, so a blade touching any part of it counts as blade on blade.
Colliders are at least 0.06 thick and 0.07 wide, as the duel's swords are: a thinner box pressed into a body
sinks in before the solver pushes it out. Material slot 0 is the blade ("BladeMaterials/BlueBlade", recoloured per fighter), 1 the grip, 2 the guard.
"""
import json
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content")
Z0 = 0.06  # where the guard ends and the blade begins


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def box(position, scale, material, euler=None):
    p = {"primitive": "Box", "position": position, "scale": scale, "material": material}
    if euler:
        p["euler"] = euler
    return p


def grip(length, radius=0.032):
    return {"primitive": "Cylinder", "position": [0, 0, -length / 2 + 0.03], "euler": [90, 0, 0],
            "scale": [radius, length / 2, radius], "material": 1}


def sword(name, parts, colliders, tip):
    return {
        "name": name,
        "position": [0, 0.05, 0],
        "components": [
            {"type": "Sword", "tipTransform": {"ref": "Tip"}},
            {"type": "MeshRenderer", "parts": parts,
             "sharedMaterials": [{"asset": "BladeMaterials/BlueBlade"}, {"asset": "Materials/SwordGrip"},
                                 {"asset": "Materials/SwordGuard"}]},
        ] + [{"type": "BoxCollider", "size": [max(size[0], 0.06), max(size[1], 0.07), size[2]], "center": center}
             for size, center in colliders],
        "children": [{"name": "Tip", "position": [0, 0, tip]}],
    }


def axe():
    # A long haft with a broad bearded head near its end: short reach, a wide cutting face, weight at the tip.
    haft = 0.72
    return sword("Axe", [
        grip(0.14),
        {"primitive": "Cylinder", "position": [0, 0, Z0 + haft / 2 - 0.04], "euler": [90, 0, 0],
         "scale": [0.028, haft / 2, 0.028], "material": 1},
        box([0, 0.1, Z0 + haft - 0.1], [0.025, 0.2, 0.16], 0),
        box([0, 0.2, Z0 + haft - 0.1], [0.018, 0.04, 0.26], 0),
        box([0, -0.04, Z0 + haft - 0.1], [0.04, 0.06, 0.07], 2),
    ], [
        ([0.03, 0.03, haft], [0, 0, Z0 + haft / 2 - 0.04]),
        ([0.025, 0.24, 0.24], [0, 0.11, Z0 + haft - 0.1]),
    ], Z0 + haft)


def spear():
    # The longest reach: a thin shaft with a leaf-shaped head.
    shaft = 1.3
    return sword("Spear", [
        grip(0.3, 0.028),
        {"primitive": "Cylinder", "position": [0, 0, Z0 + shaft / 2 - 0.02], "euler": [90, 0, 0],
         "scale": [0.024, shaft / 2, 0.024], "material": 1},
        box([0, 0, Z0 + shaft + 0.08], [0.012, 0.07, 0.2], 0),
        box([0, 0, Z0 + shaft + 0.2], [0.01, 0.03, 0.08], 0),
        box([0, 0, Z0 + shaft - 0.03], [0.04, 0.04, 0.04], 2),
    ], [
        ([0.025, 0.025, shaft], [0, 0, Z0 + shaft / 2 - 0.02]),
        ([0.02, 0.07, 0.3], [0, 0, Z0 + shaft + 0.1]),
    ], Z0 + shaft + 0.24)


def scimitar():
    # A curved blade that widens toward its end, drawn in three tilted pieces.
    return sword("Scimitar", [
        grip(0.18),
        box([0, 0, Z0 - 0.01], [0.03, 0.14, 0.03], 2),
        box([0, 0.0, Z0 + 0.16], [0.012, 0.045, 0.32], 0),
        box([0, 0.035, Z0 + 0.45], [0.012, 0.06, 0.3], 0, [-8, 0, 0]),
        box([0, 0.1, Z0 + 0.7], [0.012, 0.075, 0.24], 0, [-18, 0, 0]),
    ], [
        ([0.02, 0.06, 0.5], [0, 0.01, Z0 + 0.25]),
        ([0.02, 0.12, 0.32], [0, 0.07, Z0 + 0.64]),
    ], Z0 + 0.81)


def greatsword():
    # Long and broad with a two-hand grip and a wide cross guard: reach and a big cutting face.
    blade = 1.3
    return sword("Greatsword", [
        grip(0.32, 0.034),
        box([0, 0, Z0 - 0.01], [0.045, 0.34, 0.045], 2),
        box([0, 0, Z0 + blade / 2], [0.022, 0.085, blade], 0),
        box([0, 0, Z0 + blade + 0.04], [0.016, 0.04, 0.08], 0),
        {"primitive": "Sphere", "position": [0, 0, -0.3], "scale": [0.07, 0.07, 0.07], "material": 2},
    ], [
        ([0.025, 0.085, blade + 0.08], [0, 0, Z0 + (blade + 0.08) / 2]),
    ], Z0 + blade + 0.08)


def dagger():
    # Short and light: little reach, quick to turn.
    blade = 0.42
    return sword("Dagger", [
        grip(0.12, 0.03),
        box([0, 0, Z0 - 0.01], [0.03, 0.12, 0.03], 2),
        box([0, 0, Z0 + blade / 2], [0.014, 0.05, blade], 0),
        box([0, 0, Z0 + blade + 0.03], [0.01, 0.022, 0.06], 0),
    ], [
        ([0.02, 0.05, blade + 0.06], [0, 0, Z0 + (blade + 0.06) / 2]),
    ], Z0 + blade + 0.06)


# In the order the campaign first hands them to an enemy.
SWORDS = [dagger, axe, scimitar, greatsword, spear]


def main():
    for make in SWORDS:
        s = make()
        write("Swords/%s.json" % s["name"], s)


if __name__ == "__main__":
    main()
