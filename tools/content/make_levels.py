#!/usr/bin/env python3
"""Writes the level table, the level files and their enemy strokes, and the environment scenes.

Run from the repository root: python3 tools/content/make_levels.py
Each level is an arena with the hero on the left and the enemy on the right; what a level varies is
the enemy's stroke, its sword, its helmet and its distance. Hand-made levels may sit beside these
files; only the names listed below are rewritten.
"""
import json
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content")

# name, enemy sword, enemy helmet (None for none), half distance between the fighters, stroke points
# (world coordinates for a half distance of 1.0; shifted with the enemy when it stands further away).
STROKES = {
    # A hesitant chop that stops short of the hero: the first level teaches the stroke.
    "feint": [(0.75, 2.0), (0.6, 1.85), (0.45, 1.6), (0.4, 1.35)],
    "diagonal": [(0.55, 1.95), (0.3, 1.8), (0.1, 1.55), (-0.1, 1.3), (-0.3, 1.05), (-0.4, 0.85)],
    "overhead": [(0.6, 2.05), (0.4, 2.0), (0.1, 1.8), (-0.15, 1.5), (-0.3, 1.2)],
    "sweep": [(0.7, 1.45), (0.4, 1.4), (0.1, 1.35), (-0.2, 1.3), (-0.5, 1.3)],
    "thrust": [(0.6, 1.35), (0.3, 1.4), (0.0, 1.45), (-0.3, 1.5), (-0.55, 1.55)],
    "rising": [(0.6, 0.8), (0.35, 0.95), (0.1, 1.15), (-0.15, 1.4), (-0.3, 1.65)],
}

LEVELS = [
    ("Level000", "Katana", None, 1.0, "feint"),
    ("Level001", "Broadsword", "Kabuto", 1.0, "sweep"),
    ("Level002", "Rapier", None, 1.1, "thrust"),
    ("Level003", "Katana", "Knight", 1.0, "overhead"),
    ("Level004", "Rapier", "Knight", 1.0, "sweep"),
]

ENV_SCENES = {
    "EnvDojo": {
        "useBackgroundColor": True,
        "backgroundColor": [0.93, 0.86, 0.74, 1],
        "floor": [0.62, 0.48, 0.33],
        "prop": [0.45, 0.22, 0.16],
    },
    "EnvMeadow": {
        "useBackgroundColor": False,
        "backgroundColor": [0.3, 0.45, 0.7, 1],
        "floor": [0.42, 0.6, 0.35],
        "prop": [0.5, 0.5, 0.52],
    },
}


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def level(name, sword, helmet, half, stroke):
    level_component = {
        "type": "Level",
        "locusJson": {"asset": "Levels/Strokes/" + name},
        "enemySwordPrefab": {"asset": "Swords/" + sword},
    }
    if helmet:
        level_component["enemyHelmetPrefab"] = {"asset": "Helmets/" + helmet}
    return {
        "name": name,
        "components": [level_component],
        "children": [
            {"template": "Fighters/Hero", "name": "Hero", "position": [-half, 0, 0], "euler": [0, 90, 0]},
            {"template": "Fighters/Enemy", "name": "Enemy", "position": [half, 0, 0], "euler": [0, -90, 0]},
            {
                "name": "Ground",
                "static": True,
                "position": [0, -0.25, 0],
                "components": [
                    {"type": "BoxCollider", "size": [14, 0.5, 6], "friction": 0.9},
                    {"type": "Ground", "hitSeName": "ground_impact"},
                    {
                        "type": "MeshRenderer",
                        "mesh": "Box",
                        "castShadows": False,
                        "sharedMaterials": [{"asset": "Materials/Ground"}],
                        "parts": [{"primitive": "Box", "scale": [14, 0.5, 6], "material": 0}],
                    },
                ],
            },
        ],
    }


def stroke_points(stroke, half):
    shift = half - 1.0
    return {"points": [{"x": round(x + shift, 4), "y": y, "z": 0} for x, y in STROKES[stroke]]}


def material(color):
    return {"color": color, "shading": "Lit"}


def env_scene(name, env):
    props = []
    # Pillars and lanterns well behind and beside the arena: never between the camera and the duel.
    for i, x in enumerate([-5.5, -3.2, 3.2, 5.5]):
        props.append({
            "name": "Pillar%d" % i,
            "static": True,
            "position": [x, 1.5, 4.5 + (i % 2)],
            "scale": [0.45, 3.0, 0.45],
            "components": [{"type": "MeshRenderer", "mesh": "Box", "sharedMaterials": [{"asset": "Materials/" + name + "Prop"}]}],
        })
    props.append({
        "name": "Backdrop",
        "static": True,
        "position": [0, 0.4, 6.5],
        "scale": [16, 0.8, 0.4],
        "components": [{"type": "MeshRenderer", "mesh": "Box", "sharedMaterials": [{"asset": "Materials/" + name + "Prop"}]}],
    })
    return {
        "objects": [
            {
                "name": name,
                "components": [{
                    "type": "EnvScene",
                    "useBackgroundColor": env["useBackgroundColor"],
                    "backgroundColor": env["backgroundColor"],
                }],
                "children": [
                    {
                        "name": "Floor",
                        "static": True,
                        "position": [0, -0.52, 0],
                        "scale": [60, 0.02, 60],
                        "components": [{
                            "type": "MeshRenderer",
                            "mesh": "Box",
                            "castShadows": False,
                            "sharedMaterials": [{"asset": "Materials/" + name + "Floor"}],
                        }],
                    }
                ] + props,
            }
        ]
    }


def main():
    names = []
    for name, sword, helmet, half, stroke in LEVELS:
        write("Levels/%s.json" % name, level(name, sword, helmet, half, stroke))
        write("Levels/Strokes/%s.json" % name, stroke_points(stroke, half))
        names.append(name)
    write("LevelTables/20220328.json", {"levelNames": names})
    for name, env in ENV_SCENES.items():
        write("Scenes/%s.json" % name, env_scene(name, env))
        write("Materials/%sFloor.json" % name, material(env["floor"]))
        write("Materials/%sProp.json" % name, material(env["prop"]))


if __name__ == "__main__":
    main()
