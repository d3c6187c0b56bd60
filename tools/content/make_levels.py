#!/usr/bin/env python3
"""Writes the level table, the level files and their enemy strokes, and the environment scenes.

Run from the repository root:
    python3 tools/content/make_levels.py                      # the campaign listed in tools/content/campaign.json
    python3 tools/content/make_levels.py --pool 120 --content DIR --seed 5
                                                              # random level variants into a copy of content/
The pool lets the balance bot measure many candidates (tools/Balance/pick_levels.py then picks a rising
difficulty out of them into campaign.json). Each level is an arena with the hero on the left and the enemy on
the right; a level varies the enemy's stroke, its sword, its helmet, the distance and the enemy's facing.
Hand-made levels may sit beside these files; only the names in the campaign are rewritten.
"""
import argparse
import json
import os
import random
import shutil

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "..", "content")
CAMPAIGN = os.path.join(HERE, "campaign.json")

# Enemy strokes. A point is (anchor, d, y): anchor "E" measures d from the enemy toward the hero, "H" from the
# hero toward the enemy, so a stroke aimed at the hero keeps its aim at any distance. y is the height above the
# ground. A stroke starts near the enemy's blade (its first point becomes the steered point on the sword), and
# the blade travels the points at the driver's sword speed (one unit per second).
STROKES = {
    # the enemy barely moves its blade
    "idle": [("E", 0.3, 1.5), ("E", 0.4, 1.45), ("E", 0.35, 1.5)],
    # a hesitant chop that stops short of the hero: the first level teaches the stroke
    "feint": [("E", 0.25, 2.0), ("E", 0.4, 1.85), ("E", 0.55, 1.6), ("E", 0.6, 1.35)],
    "diagonal": [("E", 0.45, 1.95), ("E", 0.7, 1.8), ("E", 0.9, 1.55), ("E", 1.1, 1.3), ("E", 1.3, 1.05), ("E", 1.4, 0.85)],
    "overhead": [("E", 0.4, 2.05), ("E", 0.6, 2.0), ("E", 0.9, 1.8), ("E", 1.15, 1.5), ("E", 1.3, 1.2)],
    "sweep": [("E", 0.3, 1.45), ("E", 0.6, 1.4), ("E", 0.9, 1.35), ("E", 1.2, 1.3), ("E", 1.5, 1.3)],
    "thrust": [("E", 0.4, 1.35), ("E", 0.7, 1.4), ("E", 1.0, 1.45), ("E", 1.3, 1.5), ("E", 1.55, 1.55)],
    "rising": [("E", 0.4, 0.8), ("E", 0.65, 0.95), ("E", 0.9, 1.15), ("E", 1.15, 1.4), ("E", 1.3, 1.65)],
    # the blade held upright in front of the enemy, sliding up and down: it blocks strokes at head and chest
    "guard": [("E", 0.35, 1.2), ("E", 0.4, 1.75), ("E", 0.35, 1.2), ("E", 0.4, 1.75), ("E", 0.35, 1.25)],
    # guard low, then high, then a cut at the hero's head
    "guardchop": [("E", 0.35, 1.25), ("E", 0.4, 1.8), ("E", 0.35, 1.3), ("H", 0.5, 1.75), ("H", 0.2, 1.35)],
    # aimed at the hero's head
    "headchop": [("E", 0.35, 1.9), ("H", 0.55, 1.8), ("H", 0.25, 1.45), ("H", 0.1, 1.2)],
    # the shortest way to the hero's head: fast
    "headthrust": [("E", 0.45, 1.45), ("H", 0.45, 1.55), ("H", 0.05, 1.55)],
    # at the hero's sword arm: a cut arm drops the sword
    "armcut": [("E", 0.4, 1.5), ("H", 0.6, 1.2), ("H", 0.3, 0.95), ("H", 0.1, 0.8)],
    # a deep lunge at the chest
    "lunge": [("E", 0.4, 1.3), ("H", 0.35, 1.3), ("H", -0.1, 1.3)],
    # two cuts in a row
    "double": [("E", 0.35, 1.9), ("H", 0.4, 1.2), ("E", 0.5, 1.7), ("H", 0.3, 1.1)],
    # at the hero's legs: a cut leg topples him
    "lowcut": [("E", 0.4, 1.3), ("E", 0.7, 0.9), ("H", 0.5, 0.6), ("H", 0.2, 0.45), ("H", 0.0, 0.45)],
    # the blade held low in front, sliding: it blocks strokes at the hips and legs and leaves the head open
    "guardlow": [("E", 0.35, 0.85), ("E", 0.45, 1.25), ("E", 0.35, 0.85), ("E", 0.45, 1.25), ("E", 0.35, 0.9)],
    # a guard that turns into a thrust at the hero's chest
    "guardthrust": [("E", 0.35, 1.2), ("E", 0.4, 1.75), ("E", 0.35, 1.3), ("H", 0.4, 1.35), ("H", 0.0, 1.35)],
}

# The strokes that reach the hero; a level may give one of them a windup (below).
ATTACKS = ["diagonal", "overhead", "sweep", "thrust", "rising", "guardchop", "headchop", "headthrust", "armcut", "lunge",
           "double", "lowcut", "guardthrust"]

# Every enemy sword is a sword of the catalogue, so that a won level can offer it.
SWORDS = ["Katana", "Broadsword", "Rapier", "Dagger", "Axe", "Scimitar", "Spear", "Greatsword"]
HELMETS = [None, "Kabuto", "Knight"]

ENV_SCENES = {
    "EnvDojo": {
        "useBackgroundColor": True,
        "backgroundColor": [0.93, 0.86, 0.74, 1],
        "floor": [0.62, 0.48, 0.33],
        "prop": [0.45, 0.22, 0.16],
        "accent": [0.85, 0.3, 0.2],
        "light": {"euler": [50, -30, 0], "color": [1, 0.95, 0.88], "ambientColor": [0.42, 0.38, 0.34, 1]},
        "props": "dojo",
    },
    "EnvMeadow": {
        "useBackgroundColor": False,
        "backgroundColor": [0.3, 0.45, 0.7, 1],
        "floor": [0.42, 0.6, 0.35],
        "prop": [0.5, 0.5, 0.52],
        "accent": [0.25, 0.45, 0.2],
        "light": {"euler": [60, -40, 0], "color": [1, 0.98, 0.9], "ambientColor": [0.36, 0.42, 0.5, 1]},
        "props": "meadow",
    },
    "EnvSunset": {
        "useBackgroundColor": True,
        "backgroundColor": [0.96, 0.62, 0.4, 1],
        "floor": [0.55, 0.38, 0.28],
        "prop": [0.42, 0.26, 0.22],
        "accent": [0.7, 0.45, 0.25],
        "light": {"euler": [25, -60, 0], "color": [1, 0.8, 0.6], "ambientColor": [0.45, 0.32, 0.35, 1]},
        "props": "desert",
    },
    "EnvHarbor": {
        "useBackgroundColor": True,
        "backgroundColor": [0.6, 0.7, 0.78, 1],
        "floor": [0.48, 0.42, 0.36],
        "prop": [0.36, 0.3, 0.26],
        "accent": [0.2, 0.32, 0.45],
        "light": {"euler": [45, 30, 0], "color": [0.95, 0.97, 1], "ambientColor": [0.38, 0.42, 0.48, 1]},
        "props": "harbor",
    },
}


def write(root, path, data):
    full = os.path.join(root, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def level(entry):
    half = entry["half"]
    level_component = {
        "type": "Level",
        "locusJson": {"asset": "Levels/Strokes/" + entry["name"]},
        "enemySwordPrefab": {"asset": "Swords/" + entry["sword"]},
    }
    if entry.get("helmet"):
        level_component["enemyHelmetPrefab"] = {"asset": "Helmets/" + entry["helmet"]}
    return {
        "name": entry["name"],
        "components": [level_component],
        "children": [
            {"template": "Fighters/Hero", "name": "Hero", "position": [-half, 0, 0], "euler": [0, 90, 0]},
            {"template": "Fighters/Enemy", "name": "Enemy", "position": [half, 0, 0], "euler": [0, -90 + entry.get("facing", 0), 0]},
            {
                "name": "Ground",
                "static": True,
                "position": [0, -0.25, 0],
                "components": [
                    {"type": "BoxCollider", "size": [14, 0.5, 6], "friction": 0.9},
                    {"type": "Ground", "hitSeName": "ground_impact", "seVolumeBase": -16},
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


def windup(stroke, units):
    """The stroke with the blade first drawn back and up over about `units` of path: the blade travels at a fixed
    speed, so the attack lands that many seconds later and leaves the hero a window to strike first."""
    if not units:
        return STROKES[stroke]
    first = STROKES[stroke][0]
    anchor, d, y = first
    back = ("E", d - 0.35 * units, y + 0.25 * units)
    over = ("E", d - 0.15 * units, y + 0.35 * units)
    return [first, back, over] + STROKES[stroke][1:]


def stroke_points(stroke, half, wind=0):
    points = []
    for anchor, d, y in windup(stroke, wind):
        x = half - d if anchor == "E" else -half + d
        points.append({"x": round(x, 4), "y": round(y, 4), "z": 0})
    return {"points": points}


def material(color):
    return {"color": color, "shading": "Lit"}


def prop(name, position, parts, material_names):
    # Static and without colliders: a stroke over a prop takes no depth from it, and nothing can bump into it.
    return {
        "name": name,
        "static": True,
        "position": position,
        "components": [{
            "type": "MeshRenderer",
            "parts": parts,
            "sharedMaterials": [{"asset": "Materials/" + m} for m in material_names],
        }],
    }


def P(primitive, position, scale, material=0, euler=None):
    p = {"primitive": primitive, "position": position, "scale": scale, "material": material}
    if euler:
        p["euler"] = euler
    return p


def props_for(name, kind):
    mats = [name + "Prop", name + "Accent"]
    out = []
    # Everything stands at z >= 4 (behind the fighters as the camera sees them) or far to the sides.
    if kind == "dojo":
        for i, x in enumerate([-5.5, -3.2, 3.2, 5.5]):
            out.append(prop("Pillar%d" % i, [x, 1.5, 4.5 + (i % 2)], [P("Box", [0, 0, 0], [0.45, 3.0, 0.45])], mats))
        out.append(prop("Backdrop", [0, 0.4, 6.5], [P("Box", [0, 0, 0], [16, 0.8, 0.4])], mats))
        for i, x in enumerate([-4.3, 4.3]):
            out.append(prop("Lantern%d" % i, [x, 0, 5.0], [
                P("Cylinder", [0, 0.5, 0], [0.08, 0.5, 0.08]),
                P("Box", [0, 1.15, 0], [0.35, 0.3, 0.35], 1),
                P("Box", [0, 1.35, 0], [0.5, 0.08, 0.5])], mats))
    elif kind == "meadow":
        for i, (x, z, h) in enumerate([(-6, 6, 1.6), (-3.5, 8, 2.2), (4, 7, 1.8), (6.5, 5.5, 2.4)]):
            out.append(prop("Tree%d" % i, [x, 0, z], [
                P("Cylinder", [0, h / 2, 0], [0.18, h / 2, 0.18]),
                P("Sphere", [0, h + 0.5, 0], [1.4, 1.3, 1.4], 1)], mats))
        for i, (x, z, s) in enumerate([(-2.2, 5, 0.5), (2.6, 4.6, 0.35), (0.8, 7, 0.7)]):
            out.append(prop("Rock%d" % i, [x, s * 0.35, z], [P("Sphere", [0, 0, 0], [s * 1.6, s, s * 1.3])], mats))
    elif kind == "desert":
        for i, (x, z, w) in enumerate([(-5, 9, 6), (3, 10, 8), (7, 7, 4)]):
            out.append(prop("Dune%d" % i, [x, -0.2, z], [P("Sphere", [0, 0, 0], [w, 1.2, 2.5], 1)], mats))
        for i, (x, z) in enumerate([(-3.8, 5.2), (4.2, 5.6)]):
            out.append(prop("Obelisk%d" % i, [x, 0, z], [
                P("Box", [0, 1.4, 0], [0.5, 2.8, 0.5]),
                P("Box", [0, 2.95, 0], [0.3, 0.3, 0.3], 0, [0, 0, 45])], mats))
    elif kind == "harbor":
        for i, (x, z) in enumerate([(-4.5, 4.8), (-3.7, 5.3), (4.4, 5.0)]):
            out.append(prop("Crate%d" % i, [x, 0.35, z], [P("Box", [0, 0, 0], [0.7, 0.7, 0.7])], mats))
        out.append(prop("Pier", [0, 0.15, 7], [P("Box", [0, 0, 0], [18, 0.3, 1.2])], mats))
        for i, x in enumerate([-2.5, 3.5]):
            out.append(prop("Mast%d" % i, [x, 0, 9], [
                P("Cylinder", [0, 2.5, 0], [0.08, 2.5, 0.08]),
                P("Box", [0.55, 3.0, 0], [1.1, 1.6, 0.03], 1)], mats))
    return out


def env_scene(name, env):
    light = env["light"]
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
                        "position": [0, -0.012, 0],
                        "scale": [60, 0.02, 60],
                        "components": [{
                            "type": "MeshRenderer",
                            "mesh": "Box",
                            "castShadows": False,
                            "sharedMaterials": [{"asset": "Materials/" + name + "Floor"}],
                        }],
                    },
                    {
                        # The scene's own light; the renderer takes the first active light as its main one.
                        "name": "Light",
                        "euler": light["euler"],
                        "components": [{"type": "Light", "color": light["color"], "intensity": 1.0,
                                        "ambientColor": light["ambientColor"], "shadows": True}],
                    },
                ] + props_for(name, env["props"]),
            }
        ]
    }


def read_json(root, path):
    full = os.path.join(root, path)
    if not os.path.exists(full):
        return None
    with open(full, encoding="utf-8") as f:
        return json.load(f)


def write_level(root, entry):
    name = entry["name"]
    data = level(entry)
    stroke = stroke_points(entry["stroke"], entry["half"], entry.get("windup", 0))
    # The balance bot stores a hint stroke with a level (Levels/Hints/NAME.json, linked by hintJson); it holds
    # only while the level stays as it was measured, so a changed level loses it.
    old = read_json(root, "Levels/%s.json" % name)
    hint = None
    if old is not None:
        old_level = next((c for c in old.get("components", []) if c.get("type") == "Level"), {})
        hint = old_level.pop("hintJson", None)
        if hint is not None and (old != data or read_json(root, "Levels/Strokes/%s.json" % name) != stroke):
            hint = None
            stale = os.path.join(root, "Levels/Hints/%s.json" % name)
            if os.path.exists(stale):
                os.remove(stale)
                print("%s changed: its hint stroke is gone; measure it again with the balance bot" % name)
    if hint is not None:
        data["components"][0]["hintJson"] = hint
    write(root, "Levels/%s.json" % name, data)
    write(root, "Levels/Strokes/%s.json" % name, stroke)


def write_envs(root):
    for name, env in ENV_SCENES.items():
        write(root, "Scenes/%s.json" % name, env_scene(name, env))
        write(root, "Materials/%sFloor.json" % name, material(env["floor"]))
        write(root, "Materials/%sProp.json" % name, material(env["prop"]))
        write(root, "Materials/%sAccent.json" % name, material(env["accent"]))


def pool(n, seed, strokes=None, first=0, halves=None, swords=None):
    """n variants named from Pool<first>; with strokes, only those enemy strokes (and no first-level candidates);
    with halves, only those half-distances between the fighters; with swords, only those enemy swords."""
    rng = random.Random(seed)
    variants = []
    # Candidates for the first level: the katana, an enemy that hardly attacks.
    for stroke in ([] if strokes else ["idle", "feint", "guard"]):
        for half in [0.9, 1.0, 1.1, 1.2]:
            variants.append({"name": "Pool%03d" % (first + len(variants)), "stroke": stroke, "sword": "Katana", "helmet": None,
                          "half": half, "facing": 0})
    for i in range(n - len(variants)):
        stroke = rng.choice(sorted(strokes or STROKES))
        variant = {
            "name": "Pool%03d" % (first + len(variants)),
            "stroke": stroke,
            "sword": rng.choice(swords or SWORDS),
            "helmet": rng.choice(HELMETS),
            "half": rng.choice(halves or [0.9, 1.0, 1.1, 1.2, 1.3]),
            "facing": rng.choice([0, 0, 0, -20, 20]),
        }
        # Attacks come at once or after a windup: the later the blade lands, the wider the hero's window.
        wind = rng.choice([0, 0, 0.3, 0.6, 0.9]) if stroke in ATTACKS else 0
        if wind:
            variant["windup"] = wind
        variants.append(variant)
    return variants


def listed(text, known, what):
    """A comma-separated choice out of known names, or None when none is given."""
    names = [x for x in (text or "").split(",") if x]
    unknown = [x for x in names if x not in known]
    if unknown:
        raise SystemExit("unknown %s: %s" % (what, ", ".join(unknown)))
    return names or None


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--pool", type=int, help="write this many random variants instead of the campaign")
    ap.add_argument("--content", help="content folder to write into; for a pool, a copy of content/ made there")
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--strokes", help="for a pool: comma-separated enemy strokes to draw from (default: all)")
    ap.add_argument("--halves", help="for a pool: comma-separated half-distances between the fighters to draw from")
    ap.add_argument("--swords", help="for a pool: comma-separated enemy swords to draw from")
    ap.add_argument("--first", type=int, default=0, help="for a pool: number of its first variant's name, so that pools can be merged")
    args = ap.parse_args()
    if args.pool:
        strokes = listed(args.strokes, STROKES, "enemy strokes")
        swords = listed(args.swords, SWORDS, "swords")
        halves = [float(x) for x in (args.halves or "").split(",") if x] or None
        root = args.content or "pool-content"
        if os.path.exists(root):
            shutil.rmtree(root)
        shutil.copytree(CONTENT, root)
        variants = pool(args.pool, args.seed, strokes, args.first, halves, swords)
        for s in variants:
            write_level(root, s)
        write(root, "LevelTables/20220328.json", {"levelNames": [s["name"] for s in variants]})
        with open(os.path.join(root, "pool.json"), "w", encoding="utf-8") as f:
            json.dump(variants, f, indent=1)
        print("wrote %d variants into %s" % (len(variants), root))
        return
    root = args.content or CONTENT
    with open(CAMPAIGN, encoding="utf-8") as f:
        campaign = json.load(f)
    for s in campaign:
        write_level(root, s)
    write(root, "LevelTables/20220328.json", {"levelNames": [s["name"] for s in campaign]})
    write_envs(root)


if __name__ == "__main__":
    main()
