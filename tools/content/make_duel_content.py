#!/usr/bin/env python3
"""Writes the duel's content files: fighters, swords, helmets, materials, effects and the first arena.

The fighter body is described once here and written as one template per side, so that both fighters
share every joint, mass and collider. Run from the repository root:  python3 tools/content/make_duel_content.py
Hand edits to the written files are fine; running this again overwrites them.
"""
import json
import os

# DUEL_OUT writes the files into another content folder (to compare a change side by side).
ROOT = os.environ.get("DUEL_OUT") or os.path.join(os.path.dirname(__file__), "..", "..", "content")


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def material(name, color, emission=None, shading="Lit"):
    m = {"color": color, "shading": shading}
    if emission:
        m["emission"] = emission
    return m


# ---- materials -------------------------------------------------------------------------------
MATERIALS = {
    "Materials/HeroBody": material("HeroBody", [0.92, 0.9, 0.86]),
    "Materials/HeroJoint": material("HeroJoint", [0.25, 0.45, 0.85]),
    "Materials/EnemyBody": material("EnemyBody", [0.2, 0.2, 0.22]),
    "Materials/EnemyJoint": material("EnemyJoint", [0.85, 0.22, 0.18]),
    "Materials/metal_black": material("metal_black", [0.1, 0.1, 0.12]),
    "Materials/plastic_white": material("plastic_white", [0.95, 0.95, 0.95]),
    "Materials/SwordGrip": material("SwordGrip", [0.28, 0.16, 0.08]),
    "Materials/SwordGuard": material("SwordGuard", [0.75, 0.62, 0.25]),
    "Materials/Ground": material("Ground", [0.55, 0.6, 0.5]),
    "Materials/GroundLine": material("GroundLine", [0.5, 0.55, 0.45]),
    "BladeMaterials/BlueBlade": material("BlueBlade", [0.55, 0.75, 1.0], [0.12, 0.22, 0.45]),
    "BladeMaterials/RedBlade": material("RedBlade", [1.0, 0.45, 0.4], [0.45, 0.08, 0.05]),
    "BladeMaterials/GoldBlade": material("GoldBlade", [1.0, 0.85, 0.35], [0.4, 0.3, 0.05]),
    "BladeMaterials/SteelBlade": material("SteelBlade", [0.82, 0.84, 0.88], [0.08, 0.08, 0.1]),
}


def ref(path):
    return {"ref": path}


def asset(path):
    return {"asset": path}


# ---- the fighter -----------------------------------------------------------------------------
# Masses: a heavy pelvis under a light upper body keeps the torque that balance needs small; the
# controllers ignore mass, so only these ratios matter.
# The fast parts are swept against fast motion, so that a quick blade or hand stops at the surface it meets
# instead of ending the step inside it: the arms (the sword hand carries the blade) and the head they strike at.
# Sweeping the torso and legs as well changes no figure of the duel lab and costs a fifth more per step.
# DUEL_CCD=RightHand,Head... sweeps only those, DUEL_CCD=none none of them.
SWEPT = ["Head", "RightUpperArm", "RightForearm", "RightHand", "LeftUpperArm", "LeftForearm", "LeftHand"]
CCD = set(os.environ.get("DUEL_CCD", ",".join(SWEPT)).split(",")) - {"", "none"}
MASS = {"pelvis": 10.0, "chest": 5.0, "head": 2.0, "upperArm": 1.0, "forearm": 0.8, "hand": 0.4, "leg": 4.0, "foot": 1.0}

# Local frame: +z toward the opponent, +x to the fighter's right, y up; the root stands on the ground.
# Each part's origin is its joint pivot; limbs point along their own -y.

def part(name, position, euler, mass, collider, visual, joint=None, children=None, extra=None):
    comps = [{"type": "RigidBody", "mass": mass, "angularDrag": 0.05}]
    if name in CCD:
        comps[0]["continuousCollision"] = True
    comps.append(collider)
    comps.append({"type": "MeshRenderer", "parts": visual, "sharedMaterials": [asset("Materials/{body}"), asset("Materials/{joint}")]})
    if joint:
        comps.append(dict({"type": "Joint"}, **joint))
    if extra:
        comps.extend(extra)
    node = {"name": name, "position": position, "components": comps}
    if euler != [0, 0, 0]:
        node["euler"] = euler
    if children:
        node["children"] = children
    return node


def capsule_limb(length, radius):
    """A limb along -y from its pivot: collider, body mesh and a joint ball at the pivot."""
    collider = {"type": "CapsuleCollider", "radius": radius, "height": length, "center": [0, -length / 2, 0]}
    visual = [
        {"primitive": "Capsule", "position": [0, -length / 2, 0], "scale": [radius * 2, length / 2, radius * 2], "material": 0},
        {"primitive": "Sphere", "position": [0, 0, 0], "scale": [radius * 2.3] * 3, "material": 1},
    ]
    return collider, visual


def ragdoll_joint(swing, twist, axis=(0, -1, 0), anchor=(0, 0, 0)):
    return {"kind": "Ragdoll", "anchor": list(anchor), "axis": list(axis), "swingLimit": swing,
            "minAngle": -twist, "maxAngle": twist, "breakForce": 1e9, "breakTorque": 1e9}


def arm(side, sword_arm):
    s = 1 if side == "Right" else -1
    upper_c, upper_v = capsule_limb(0.28, 0.055)
    fore_c, fore_v = capsule_limb(0.25, 0.047)
    hand_collider = {"type": "BoxCollider", "size": [0.08, 0.1, 0.07], "center": [0, 0.05, 0]}
    hand_visual = [{"primitive": "Box", "position": [0, 0.05, 0], "scale": [0.08, 0.1, 0.07], "material": 1}]
    if sword_arm:
        # Held low: upper arm hanging, forearm forward and down, the hand turned so that its up follows the
        # forearm and its forward (where the blade points) is up. The hand starts near the pelvis along the
        # duel axis, so the feet, whose goals follow the hand, start where they already stand.
        upper_euler, fore_euler = [0, 0, 0], [-60, 0, 0]
        hand_extra = [{"type": "SwordHand", "rigidbody": ref(f"Body/Pelvis/Chest/{side}UpperArm/{side}Forearm/{side}Hand")}]
        hand_euler = [0, 0, 180]
    else:
        upper_euler, fore_euler = [-15, 0, s * -8], [-45, 0, 0]
        hand_extra = None
        hand_euler = [0, 0, 180]
    hand = part(f"{side}Hand", [0, -0.25, 0], hand_euler, MASS["hand"], hand_collider, hand_visual,
                ragdoll_joint(50, 40, axis=(0, 1, 0)), extra=hand_extra)
    fore = part(f"{side}Forearm", [0, -0.28, 0], fore_euler, MASS["forearm"], fore_c, fore_v,
                ragdoll_joint(75, 40), children=[hand])
    upper = part(f"{side}UpperArm", [s * 0.22, 0.36, 0], upper_euler, MASS["upperArm"], upper_c, upper_v,
                 ragdoll_joint(100, 60), children=[fore])
    return upper


def leg(side):
    s = 1 if side == "Right" else -1
    leg_c, leg_v = capsule_limb(0.86, 0.07)
    foot_collider = {"type": "BoxCollider", "size": [0.1, 0.06, 0.25], "center": [0, -0.05, 0.05], "friction": 0.9}
    foot_visual = [{"primitive": "Box", "position": [0, -0.05, 0.05], "scale": [0.1, 0.06, 0.25], "material": 0}]
    foot = part(f"{side}Foot", [0, -0.88, 0], [0, 0, 0], MASS["foot"], foot_collider, foot_visual, ragdoll_joint(35, 15))
    return part(f"{side}Leg", [s * 0.1, -0.06, 0], [0, 0, 0], MASS["leg"], leg_c, leg_v, ragdoll_joint(70, 25), children=[foot])


def fighter(playable, body, joint_mat):
    head = part("Head", [0, 0.47, 0], [0, 0, 0], MASS["head"],
                {"type": "SphereCollider", "radius": 0.12, "center": [0, 0.14, 0]},
                [{"primitive": "Sphere", "position": [0, 0.14, 0], "scale": [0.24, 0.26, 0.24], "material": 0},
                 {"primitive": "Box", "position": [0, 0.15, 0.1], "scale": [0.16, 0.04, 0.06], "material": 1},
                 {"primitive": "Sphere", "position": [0, 0, 0], "scale": [0.1, 0.1, 0.1], "material": 1}],
                ragdoll_joint(35, 40, axis=(0, 1, 0)),
                children=[{"name": "HeadCutEffect", "position": [0, 0, 0], "euler": [-90, 0, 0], "active": False,
                           "components": [{"type": "ParticleEffect", "kind": "Blood", "count": 20, "lifetime": 0.5,
                                           "speed": 2.4, "spread": 25, "size": 0.04, "color": [0.6, 0.02, 0.03, 1]}]}])
    chest = part("Chest", [0, 0.1, 0], [0, 0, 0], MASS["chest"],
                 {"type": "BoxCollider", "size": [0.36, 0.4, 0.22], "center": [0, 0.22, 0]},
                 [{"primitive": "Box", "position": [0, 0.22, 0], "scale": [0.36, 0.4, 0.22], "material": 0},
                  {"primitive": "Sphere", "position": [0, 0, 0], "scale": [0.16, 0.16, 0.16], "material": 1}],
                 # A stiff waist: no controller holds the chest up, so it leans only as far as this joint lets it.
                 ragdoll_joint(12, 15, axis=(0, 1, 0)),
                 children=[head, arm("Right", True), arm("Left", False)])
    pelvis = part("Pelvis", [0, 1.02, 0], [0, 0, 0], MASS["pelvis"],
                  {"type": "BoxCollider", "size": [0.32, 0.18, 0.2], "center": [0, 0, 0]},
                  [{"primitive": "Box", "position": [0, 0, 0], "scale": [0.32, 0.18, 0.2], "material": 0}],
                  children=[chest, leg("Right"), leg("Left")])
    text = json.dumps(pelvis).replace("{body}", body).replace("{joint}", joint_mat)
    pelvis = json.loads(text)
    p = "Body/Pelvis"
    c = p + "/Chest"
    parts = {
        "head": ref(c + "/Head"),
        "leftForearm": ref(c + "/LeftUpperArm/LeftForearm"),
        "rightForearm": ref(c + "/RightUpperArm/RightForearm"),
        "leftUpperArm": ref(c + "/LeftUpperArm"),
        "rightUpperArm": ref(c + "/RightUpperArm"),
        "leftHand": ref(c + "/LeftUpperArm/LeftForearm/LeftHand"),
        "rightHand": ref(c + "/RightUpperArm/RightForearm/RightHand"),
        "pelvis": ref(p),
        "chest": ref(c),
        "leftFoot": ref(p + "/LeftLeg/LeftFoot"),
        "rightFoot": ref(p + "/RightLeg/RightFoot"),
        "leftLeg": ref(p + "/LeftLeg"),
        "rightLeg": ref(p + "/RightLeg"),
    }
    return {
        "name": "Fighter",
        "components": [
            {"type": "Player", "playable": playable, "man": ref("Body"), "defaultSwordPrefab": asset("Swords/Katana")},
        ],
        "children": [{
            "name": "Body",
            "components": [{"type": "Man", "headCutEffect": ref("Body/Pelvis/Chest/Head/HeadCutEffect"),
                            "swordHand": ref(c + "/RightUpperArm/RightForearm/RightHand"), "parts": parts}],
            "children": [pelvis],
        }],
    }


# ---- swords ----------------------------------------------------------------------------------
# A sword lies along its local +z from the grip; the hand holds it at the origin.

def sword(name, blade_length, blade_width, blade_thickness, guard, grip_length, mass_note, extra_parts=()):
    z0 = 0.06
    parts = [
        {"primitive": "Cylinder", "position": [0, 0, -grip_length / 2 + 0.03], "euler": [90, 0, 0], "scale": [0.032, grip_length / 2, 0.032], "material": 1},
        {"primitive": "Box", "position": [0, 0, z0 - 0.01], "scale": guard, "material": 2},
        {"primitive": "Box", "position": [0, 0, z0 + blade_length / 2], "scale": [blade_thickness, blade_width, blade_length], "material": 0},
    ]
    parts.extend(extra_parts)
    return {
        "name": name,
        "position": [0, 0.05, 0],
        "components": [
            {"type": "Sword", "tipTransform": ref("Tip")},
            {"type": "MeshRenderer", "parts": parts,
             "sharedMaterials": [asset("BladeMaterials/BlueBlade"), asset("Materials/SwordGrip"), asset("Materials/SwordGuard")]},
            # Thicker than the blade drawn: a thin box pressed into a body sinks in before the solver pushes it out.
            {"type": "BoxCollider", "size": [max(blade_thickness, 0.06), max(blade_width, 0.07), blade_length], "center": [0, 0, z0 + blade_length / 2]},
        ],
        "children": [{"name": "Tip", "position": [0, 0, z0 + blade_length]}],
    }


SWORDS = {
    # a slim, long single blade
    "Swords/Katana": sword("Katana", 0.95, 0.04, 0.012, [0.02, 0.09, 0.02], 0.24, "light"),
    # short and wide, a heavy guard
    "Swords/Broadsword": sword("Broadsword", 0.72, 0.1, 0.02, [0.04, 0.26, 0.04], 0.18, "heavy",
                               [{"primitive": "Sphere", "position": [0, 0, -0.15], "scale": [0.06, 0.06, 0.06], "material": 2}]),
    # a very long thin needle with a cup guard
    "Swords/Rapier": sword("Rapier", 1.15, 0.018, 0.012, [0.12, 0.12, 0.03], 0.16, "long",
                           [{"primitive": "Sphere", "position": [0, 0, 0.02], "scale": [0.1, 0.1, 0.05], "material": 2}]),
}


# ---- helmets ---------------------------------------------------------------------------------
def helmet(name, pieces):
    return {
        "name": name,
        "position": [0, 0.14, 0],
        "components": [
            {"type": "Helmet"},
            {"type": "MeshRenderer", "parts": pieces, "castShadows": True,
             "sharedMaterials": [asset("Materials/metal_black"), asset("Materials/plastic_white")]},
        ],
    }


HELMETS = {
    "Helmets/Kabuto": helmet("Kabuto", [
        {"primitive": "Sphere", "position": [0, 0.04, 0], "scale": [0.27, 0.2, 0.27], "material": 0},
        {"primitive": "Box", "position": [0, -0.02, -0.02], "scale": [0.34, 0.03, 0.3], "material": 0},
        {"primitive": "Box", "position": [0, 0.14, 0.09], "scale": [0.02, 0.12, 0.06], "euler": [20, 0, 0], "material": 1},
    ]),
    "Helmets/Knight": helmet("Knight", [
        {"primitive": "Cylinder", "position": [0, 0.02, 0], "scale": [0.27, 0.1, 0.27], "material": 0},
        {"primitive": "Box", "position": [0, 0.0, 0.13], "scale": [0.18, 0.03, 0.02], "material": 1},
        {"primitive": "Box", "position": [0, 0.16, -0.02], "scale": [0.03, 0.06, 0.22], "material": 1},
    ]),
}


# ---- effects ---------------------------------------------------------------------------------
EFFECTS = {
    "Effects/Hit": {"name": "Hit", "components": [
        {"type": "ParticleEffect", "kind": "Spark", "count": 14, "lifetime": 0.25, "speed": 3.5, "spread": 60, "size": 0.03,
         "color": [1.0, 0.88, 0.4, 1]}]},
    "Effects/Lethal": {"name": "Lethal", "components": [
        # A short, sparse burst: the cut part and the fighter stay visible behind it.
        {"type": "ParticleEffect", "kind": "Blood", "count": 16, "lifetime": 0.45, "speed": 2.2, "spread": 35, "size": 0.04,
         "color": [0.65, 0.02, 0.04, 1]}]},
}


# ---- the first arena -------------------------------------------------------------------------
def arena(name, stroke, enemy_sword, enemy_helmet, hero_x=-1.0, enemy_x=1.0):
    return {
        "name": name,
        "components": [{"type": "Level", "locusJson": asset(stroke), "enemySwordPrefab": asset(enemy_sword),
                        "enemyHelmetPrefab": asset(enemy_helmet) if enemy_helmet else None}],
        "children": [
            {"template": "Fighters/Hero", "name": "Hero", "position": [hero_x, 0, 0], "euler": [0, 90, 0]},
            {"template": "Fighters/Enemy", "name": "Enemy", "position": [enemy_x, 0, 0], "euler": [0, -90, 0]},
            {"name": "Ground", "static": True, "position": [0, -0.25, 0], "components": [
                {"type": "BoxCollider", "size": [14, 0.5, 6], "friction": 0.9},
                {"type": "Ground", "hitSeName": "ground_impact", "seVolumeBase": -16},
                {"type": "MeshRenderer", "mesh": "Box", "castShadows": False,
                 "parts": [{"primitive": "Box", "scale": [14, 0.5, 6], "material": 0},
                           {"primitive": "Box", "position": [0, 0.251, 0], "scale": [0.04, 0.002, 6], "material": 1}],
                 "sharedMaterials": [asset("Materials/Ground"), asset("Materials/GroundLine")]}]},
        ],
    }


def main():
    for path, m in MATERIALS.items():
        write(path + ".json", m)
    write("Fighters/Hero.json", fighter(True, "HeroBody", "HeroJoint"))
    write("Fighters/Enemy.json", fighter(False, "EnemyBody", "EnemyJoint"))
    for path, s in SWORDS.items():
        write(path + ".json", s)
    for path, h in HELMETS.items():
        write(path + ".json", h)
    for path, e in EFFECTS.items():
        write(path + ".json", e)
    # The enemy's stroke: an overhead cut from high in front of it down toward the hero's chest.
    write("Levels/Strokes/Duel001.json", {"points": [
        {"x": 0.55, "y": 1.95, "z": 0.0}, {"x": 0.3, "y": 1.8, "z": 0.0}, {"x": 0.1, "y": 1.55, "z": 0.0},
        {"x": -0.1, "y": 1.3, "z": 0.0}, {"x": -0.3, "y": 1.05, "z": 0.0}, {"x": -0.4, "y": 0.85, "z": 0.0}]})
    write("Levels/Duel001.json", arena("Duel001", "Levels/Strokes/Duel001", "Swords/Broadsword", "Helmets/Kabuto"))


if __name__ == "__main__":
    main()
