#!/usr/bin/env python3
"""Writes the track content: content/Tracks/track.json, prefabs.json and pieces/*.json.

The game reads only those files (through its one loader); this script is how they are authored.
Run it from anywhere:  python3 tools/trackgen.py
Everything is seeded, so the output is the same on every run.

Geometry: lanes at x -20, 0, +20; the runner stands at y 0; 8 units make a metre.
"""
import json
import math
import os
import random
import shutil

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Tracks")
LANES = (-20, 0, 20)

# ---------------------------------------------------------------- palettes

ENVS = [
    dict(name="Railyard", sky="#9cc3e6", fog="#c9d9e6", ballast="#8b857d", side="#6f6a5c",
         b1="#9c4f3a", b2="#7b4333", b3="#b5683f", roof="#3d3a38", accent="#d9a441", detail="#5b5f63"),
    dict(name="Downtown", sky="#7fa9d6", fog="#b7c8dc", ballast="#7d7e84", side="#4b4c52",
         b1="#4f86a8", b2="#2f5270", b3="#8fb3cf", roof="#23303c", accent="#f2d16b", detail="#c8d3dc"),
    dict(name="Canyon", sky="#f0c48a", fog="#f3d9b0", ballast="#b69b72", side="#d9b77a",
         b1="#c9713d", b2="#a85a2c", b3="#e0a060", roof="#8a4a25", accent="#4f8a3c", detail="#6b8f3a"),
    dict(name="Pinewood", sky="#b9d4ea", fog="#e4edf4", ballast="#9aa3ab", side="#eef2f5",
         b1="#2f5d3a", b2="#3f7048", b3="#7a4b2a", roof="#f7f9fb", accent="#c0392b", detail="#5a3a22"),
]

TRAIN_COLOURS = {"green": "#3e8e5a", "orange": "#e07b2e", "blue": "#3a6fb0", "grey": "#7b7f86", "red": "#b83a3a"}


def mesh(shape, size, at=(0, 0, 0), color="#ffffff", rot=None, shader=None):
    m = {"shape": shape, "color": color, "offset": list(at), "scale": list(size)}
    if rot:
        m["rot"] = list(rot)
    if shader:
        m["shader"] = shader
    return m


def box(size, at, color, rot=None):
    return mesh("Box", size, at, color, rot)


# ---------------------------------------------------------------- prefabs

PREFABS = {}


def prefab(name, obj):
    PREFABS[name] = obj


def barrier_prefabs():
    # Jump barrier: low, red and white boards on two dark posts.
    prefab("barrier_jump", {
        "name": "barrier_jump", "components": [{"type": "FlagObject"}],
        "children": [
            {"name": "blocker_jump", "tag": "HitBarrier", "layer": "HitBounceOnly",
             "box": {"center": [0, 5, 0], "size": [16, 10, 2]},
             "meshes": [box((1.2, 10, 1.2), (-7.6, 5, 0), "#3a3a3a"), box((1.2, 10, 1.2), (7.6, 5, 0), "#3a3a3a"),
                        box((16, 2.4, 0.8), (0, 4.2, 0), "#d63a2f"), box((16, 2.4, 0.8), (0, 6.8, 0), "#f4f1ea"),
                        box((16, 2.4, 0.8), (0, 9.4, 0), "#d63a2f"),
                        box((3, 0.6, 4), (-7.6, 0.3, 0), "#3a3a3a"), box((3, 0.6, 4), (7.6, 0.3, 0), "#3a3a3a")]},
            {"name": "marker", "tag": "JumpBarrier", "box": {"center": [0, 20, 0], "size": [14, 40, 4], "trigger": True}},
        ]})
    # Roll barrier: a tall yellow frame with a striped panel; the gap underneath is where to roll.
    prefab("barrier_roll", {
        "name": "barrier_roll", "components": [{"type": "FlagObject"}],
        "children": [
            {"name": "blocker_roll", "tag": "HitBarrier", "layer": "HitBounceOnly",
             "box": {"center": [0, 17, 0], "size": [16, 14, 2]},
             "meshes": [box((1.4, 26, 1.4), (-8.3, 13, 0), "#f2c230"), box((1.4, 26, 1.4), (8.3, 13, 0), "#f2c230"),
                        box((16, 12, 0.8), (0, 17, 0), "#f2c230"),
                        box((2, 12, 0.9), (-6, 17, 0), "#202020"), box((2, 12, 0.9), (-2, 17, 0), "#202020"),
                        box((2, 12, 0.9), (2, 17, 0), "#202020"), box((2, 12, 0.9), (6, 17, 0), "#202020"),
                        mesh("Sphere", (2.2, 2.2, 2.2), (-8.3, 27, 0), "#ff3b30", shader="Unlit"),
                        mesh("Sphere", (2.2, 2.2, 2.2), (8.3, 27, 0), "#ff3b30", shader="Unlit")]},
            {"name": "marker", "tag": "RollBarrier", "box": {"center": [0, 10, 0], "size": [14, 20, 4], "trigger": True}},
        ]})
    # High barrier: a deep blue concrete block with an orange band: jump it late and high.
    prefab("barrier_high", {
        "name": "barrier_high", "components": [{"type": "FlagObject"}],
        "children": [
            {"name": "blocker_standard", "tag": "HitBarrier", "layer": "HitBounceOnly",
             "box": {"center": [0, 7, 0], "size": [16, 14, 6]},
             "meshes": [box((16, 12.5, 6), (0, 6.25, 0), "#46688c"), box((16.2, 1.5, 6.2), (0, 13.25, 0), "#f08a24"),
                        box((10, 1.2, 6.3), (0, 7, 0), "#e8eef4")]},
            {"name": "marker", "tag": "JumpHighBarrier", "box": {"center": [0, 25, 0], "size": [14, 50, 8], "trigger": True}},
        ]})
    # Bush: a trigger named "bush" (a stumble, never a crash).
    prefab("bush", {
        "name": "bush", "layer": "Hit", "components": [{"type": "FlagObject"}],
        "box": {"center": [0, 5, 0], "size": [14, 10, 8], "trigger": True},
        "meshes": [mesh("Sphere", (8, 8, 8), (-3.5, 4, 0), "#3f8f3a"), mesh("Sphere", (9, 9, 9), (1.5, 5, 1), "#4fa646"),
                   mesh("Sphere", (7, 7, 7), (4.5, 3.5, -1), "#2f7a2f")]})


def wagon_meshes(z0, length, colour):
    """One wagon: body, window band, stripe, bogies, front lights."""
    c = length / 2 + z0
    return [box((16, 25.5, length), (0, 14, c), colour),
            box((16.3, 5, length - 8), (0, 19.5, c), "#1f2a33"),
            box((16.3, 1.4, length - 2), (0, 9.5, c), "#f4f1ea"),
            box((12, 3, 14), (0, 1.5, z0 + 16), "#262626"),
            box((12, 3, 14), (0, 1.5, z0 + length - 16), "#262626")]


def train_prefabs():
    for colour, hexc in TRAIN_COLOURS.items():
        for length in (120, 240):
            wagons = []
            n = length // 120
            for w in range(n):
                wagons += wagon_meshes(w * 120 + 1, 118, hexc)
            wagons += [box((12, 6, 0.4), (0, 20, 0.6), "#1f2a33"),
                       box((2.4, 1.6, 0.4), (-5, 6, 0.6), "#fff4b0"), box((2.4, 1.6, 0.4), (5, 6, 0.6), "#fff4b0")]
            # The body's box reaches 12 below the rails: a runner on the ground meets its face at
            # middle height (a crash), not in the lower third (a hop), which would leave it stuck there.
            body = {"name": "collider", "tag": "HitTrain", "layer": "Hit",
                    "box": {"center": [0, 7.5, length / 2], "size": [16, 39, length]}, "meshes": wagons}
            roof = {"name": "roof", "tag": "HitTrain",
                    "box": {"center": [0, 28.5, length / 2], "size": [16, 3, length]},
                    "meshes": [box((15.6, 2.6, length - 1), (0, 28.3, length / 2), "#d9dde2")]}
            marker = {"name": "marker", "tag": "JumpTrain",
                      "box": {"center": [0, 40, length / 2], "size": [14, 20, length], "trigger": True}}
            prefab(f"train_{length}_{colour}", {
                "name": "train", "components": [{"type": "FlagObject"}], "children": [body, roof, marker]})
            prefab(f"train_ramp_{length}_{colour}", {
                "prefab": f"train_{length}_{colour}", "name": "train_ramp", "children": [{"prefab": "ramp"}]})
    # Ramp onto a roof: 80 long, rising to 30 at the train's face.
    slope = -math.degrees(math.atan2(30, 80))
    slab = math.hypot(30, 80)
    prefab("ramp", {
        "name": "ramp", "tag": "Ground", "ramp": {"center": [0, 15, -40], "size": [16, 30, 80]},
        "meshes": [box((16, 1.2, slab), (0, 14.6, -40), "#8a8f96", (slope, 0, 0)),
                   box((0.8, 2, slab), (-7.6, 15.8, -40), "#f2c230", (slope, 0, 0)),
                   box((0.8, 2, slab), (7.6, 15.8, -40), "#f2c230", (slope, 0, 0)),
                   box((1.5, 26, 1.5), (-6, 13, -10), "#55595e"), box((1.5, 26, 1.5), (6, 13, -10), "#55595e"),
                   box((1.5, 18, 1.5), (-6, 9, -30), "#55595e"), box((1.5, 18, 1.5), (6, 9, -30), "#55595e"),
                   box((1.5, 10, 1.5), (-6, 5, -50), "#55595e"), box((1.5, 10, 1.5), (6, 5, -50), "#55595e")]})


def platform_prefabs():
    steps_slope = -math.degrees(math.atan2(8, 24))
    for length in (160, 240):
        lamps = []
        for z in range(30, length, 60):
            lamps += [mesh("Cylinder", (0.6, 14, 0.6), (-8.6, 15, z), "#3a3a3a"),
                      mesh("Sphere", (1.8, 1.8, 1.8), (-8.6, 22.5, z), "#fff4b0", shader="Unlit")]
        prefab(f"platform_{length}", {
            "name": "platform",
            "children": [
                {"name": "deck", "tag": "Station", "box": {"center": [0, 4, length / 2], "size": [18, 8, length]},
                 "meshes": [box((18, 8, length), (0, 4, length / 2), "#b9b4aa"),
                            box((0.6, 0.2, length), (-8.6, 8.05, length / 2), "#f2c230"),
                            box((0.6, 0.2, length), (8.6, 8.05, length / 2), "#f2c230")] + lamps},
                {"name": "steps", "tag": "Station", "ramp": {"center": [0, 4, -12], "size": [18, 8, 24]},
                 "meshes": [box((18, 1, math.hypot(8, 24)), (0, 3.6, -12), "#a19c92", (steps_slope, 0, 0))]},
            ]})


def pickup_prefabs():
    # A spawn point: one pickup per kind; the spawn selection shows one of them (or none). Each is a real
    # pickup (trigger, track object, pickup component) so whichever the selection shows can be collected.
    jetpack = [mesh("Box", (4.5, 6, 2.4), (0, 0.5, 0), "#8a8f96"),
               mesh("Cylinder", (1.8, 6.5, 1.8), (-1.6, 0.5, -1.6), "#c0392b"),
               mesh("Cylinder", (1.8, 6.5, 1.8), (1.6, 0.5, -1.6), "#c0392b"),
               mesh("Cone", (1.6, 1.6, 1.6), (-1.6, -3.4, -1.6), "#f39c12"),
               mesh("Cone", (1.6, 1.6, 1.6), (1.6, -3.4, -1.6), "#f39c12")]
    kinds = [("dailyLetter", "DailyLetterPickup", [mesh("Box", (5, 6, 1.2), (0, 0, 0), "#f5f5f5")]),
             ("doubleScoreMultiplier", "DoubleScoreMultiplierPickup",
              [mesh("Sphere", (6, 6, 6), (0, 0, 0), "#8e44ad"), mesh("Box", (4.2, 1.2, 6.4), (0, 0, 0), "#f1c40f")]),
             ("flypackPickup", "FlypackPickup", jetpack),
             ("superShoes", "SuperShoesPickup",
              [mesh("Box", (2.8, 0.9, 6), (0, -2, 0.4), "#ffffff"), mesh("Box", (2.6, 2.4, 3.8), (0, -0.4, -0.6), "#ff3399"),
               mesh("Box", (2.5, 1.4, 2), (0, -0.9, 2), "#ff3399"), mesh("Box", (2.4, 1.6, 2), (0, 1.3, -1.3), "#ff3399")]),
             ("magnetBooster", "CoinMagnetPickup",
              [mesh("Box", (2, 6, 2), (-2.2, 0.5, 0), "#e74c3c"), mesh("Box", (2, 6, 2), (2.2, 0.5, 0), "#e74c3c"),
               mesh("Box", (6.4, 2, 2), (0, 3.5, 0), "#e74c3c"), mesh("Box", (2.1, 1.4, 2.1), (-2.2, -3, 0), "#d5d8dc"),
               mesh("Box", (2.1, 1.4, 2.1), (2.2, -3, 0), "#d5d8dc")]),
             ("mysteryBox", "ChestPickup",
              [mesh("Box", (7, 7, 7), (0, 0, 0), "#2d6cdf"), mesh("Box", (7.4, 1.2, 7.4), (0, 1.5, 0), "#f1c40f")]),
             ("gem", "GemPickup", [mesh("Sphere", (5, 7, 5), (0, 0, 0), "#1abc9c")])]
    comp = {"type": "SpawnUpgrade"}
    children = []
    for name, pickup, meshes in kinds:
        children.append({"name": name, "pos": [0, 6, 0], "components": [{"type": "TrackObject"}, {"type": pickup}],
                         "box": {"center": [0, 0, 0], "size": [8, 11, 6], "trigger": True}, "meshes": meshes})
        comp[name] = "./" + name
    prefab("spawn_point", {"name": "spawn", "components": [comp], "children": children})

    # The daily word's letter: shows the next letter still to collect, hidden once the word is complete.
    # The pickup sits 6 up, as a spawn point's pickups do; its glyph is made in front of it.
    prefab("letter_pickup", {"name": "letter", "children": [
        {"name": "dailyLetter", "pos": [0, 6, 0], "components": [{"type": "TrackObject"}, {"type": "DailyLetterPickup"}],
         "box": {"center": [0, 0, 0], "size": [8, 9, 5], "trigger": True},
         "meshes": [mesh("Box", (6.6, 6.6, 0.8), (0, 0, 0), "#f2c230"), mesh("Box", (6, 6, 1.2), (0, 0, 0), "#8c33d9")]}]})
    # The pogo stick is not one of the spawn selection's kinds: a few pieces carry one.
    prefab("pogo_pickup", {"name": "pogoStick", "components": [{"type": "TrackObject"}, {"type": "SpringJumpPickup"}],
                           "box": {"center": [0, 6, 0], "size": [7, 12, 5], "trigger": True},
                           "meshes": [mesh("Cylinder", (0.6, 10, 0.6), (0, 6.5, 0), "#26262e"), mesh("Box", (4.2, 0.6, 0.6), (0, 11.2, 0), "#ffd91a"),
                                      mesh("Box", (3.4, 0.5, 1.2), (0, 4, 0), "#ffd91a"), mesh("Cylinder", (1.6, 1.4, 1.6), (0, 2.4, 0), "#ffd91a"),
                                      mesh("Sphere", (0.9, 0.9, 0.9), (0, 1.2, 0), "#26262e")]})


def scenery_prefabs():
    for e, env in enumerate(ENVS):
        b1, b2, b3, roof, acc, det = env["b1"], env["b2"], env["b3"], env["roof"], env["accent"], env["detail"]
        if e == 0:  # railyard: warehouses, chimneys, water towers, container stacks
            items = {
                "warehouse": [box((40, 28, 60), (0, 14, 0), b1), box((42, 3, 62), (0, 29.5, 0), roof),
                              box((12, 14, 0.6), (0, 7, -30.2), det)],
                "chimney": [mesh("Cylinder", (7, 56, 7), (0, 28, 0), b2), mesh("Cylinder", (8.5, 3, 8.5), (0, 56, 0), roof)],
                "watertower": [mesh("Cylinder", (16, 14, 16), (0, 32, 0), b2), mesh("Cone", (18, 6, 18), (0, 42, 0), roof),
                               box((1.2, 25, 1.2), (-6, 12.5, -6), det), box((1.2, 25, 1.2), (6, 12.5, 6), det),
                               box((1.2, 25, 1.2), (-6, 12.5, 6), det), box((1.2, 25, 1.2), (6, 12.5, -6), det)],
                "containers": [box((12, 10, 30), (0, 5, 0), acc), box((12, 10, 30), (0, 15, 2), b3),
                               box((12, 10, 30), (13, 5, -4), det)],
            }
        elif e == 1:  # downtown: glass towers, blocks, lamps
            items = {
                "tower_a": [box((30, 90, 30), (0, 45, 0), b1), box((30.4, 3, 30.4), (0, 30, 0), b3),
                            box((30.4, 3, 30.4), (0, 60, 0), b3), box((26, 6, 26), (0, 93, 0), roof)],
                "tower_b": [box((24, 140, 24), (0, 70, 0), b2), box((24.4, 2, 24.4), (0, 100, 0), b3),
                            mesh("Cylinder", (1, 20, 1), (0, 150, 0), det)],
                "block": [box((40, 34, 50), (0, 17, 0), det), box((40.4, 4, 50.4), (0, 24, 0), b1),
                          box((38, 2, 48), (0, 35, 0), roof)],
                "lamp": [mesh("Cylinder", (1, 22, 1), (0, 11, 0), "#2b2b2b"), box((6, 1, 2), (-2.5, 22, 0), "#2b2b2b"),
                         mesh("Sphere", (2, 2, 2), (-5, 21.5, 0), acc, shader="Unlit")],
            }
        elif e == 2:  # canyon: mesas, rocks, cacti
            items = {
                "mesa_a": [box((60, 40, 70), (0, 20, 0), b1), box((64, 6, 74), (0, 43, 0), b3)],
                "mesa_b": [box((40, 70, 40), (0, 35, 0), b2), box((44, 5, 44), (0, 72, 0), b1)],
                "cactus": [mesh("Cylinder", (3, 18, 3), (0, 9, 0), acc), mesh("Cylinder", (2, 8, 2), (-3, 11, 0), acc),
                           mesh("Cylinder", (2, 6, 2), (3, 13, 0), acc)],
                "rock": [mesh("Sphere", (16, 12, 14), (0, 5, 0), b3), mesh("Sphere", (9, 8, 9), (8, 3, 4), b2)],
            }
        else:  # pinewood: pines with snow, cabins, snowbanks
            items = {
                "pine": [mesh("Cylinder", (2, 6, 2), (0, 3, 0), det), mesh("Cone", (14, 26, 14), (0, 18, 0), b1),
                         mesh("Cone", (7, 9, 7), (0, 28, 0), roof)],
                "pine_tall": [mesh("Cylinder", (2.4, 8, 2.4), (0, 4, 0), det), mesh("Cone", (18, 40, 18), (0, 27, 0), b2),
                              mesh("Cone", (8, 11, 8), (0, 44, 0), roof)],
                "cabin": [box((20, 12, 16), (0, 6, 0), b3), box((22, 3, 18), (0, 13.5, 0), roof),
                          box((4, 6, 0.5), (0, 3, -8.2), acc), mesh("Cylinder", (2, 6, 2), (6, 16, 3), det)],
                "snowbank": [mesh("Sphere", (22, 7, 30), (0, 1.5, 0), roof)],
            }
        for kind, meshes in items.items():
            prefab(f"env{e}_{kind}", {"name": kind, "meshes": meshes})
        # The portal that marks the way into or out of an environment (overhead, outside the lanes).
        prefab(f"env{e}_portal", {"name": "portal", "meshes": [
            box((8, 60, 10), (-44, 30, 0), b2), box((8, 60, 10), (44, 30, 0), b2),
            box((96, 10, 12), (0, 64, 0), b1), box((90, 3, 12.5), (0, 58, 0), acc)]})


SCENERY_KINDS = {0: ["warehouse", "chimney", "watertower", "containers"],
                 1: ["tower_a", "tower_b", "block", "lamp"],
                 2: ["mesa_a", "mesa_b", "cactus", "rock"],
                 3: ["pine", "pine_tall", "cabin", "snowbank"]}
SCENERY_WIDTH = {"warehouse": 40, "chimney": 8, "watertower": 18, "containers": 26, "tower_a": 30, "tower_b": 24,
                 "block": 40, "lamp": 6, "mesa_a": 64, "mesa_b": 44, "cactus": 8, "rock": 20, "pine": 14,
                 "pine_tall": 18, "cabin": 22, "snowbank": 22}


# ---------------------------------------------------------------- piece building blocks

def scenery_set(e, length, rng, spacing):
    """Scenery on both sides of the track for environment e."""
    objs = []
    for side in (-1, 1):
        z = rng.uniform(10, spacing * 0.6)
        while z < length - 10:
            kind = rng.choice(SCENERY_KINDS[e])
            x = side * (44 + SCENERY_WIDTH[kind] / 2 + rng.uniform(0, 26))
            objs.append({"prefab": f"env{e}_{kind}", "pos": [round(x, 1), 0, round(z, 1)],
                         "rot": [0, rng.choice([0, 180]), 0]})
            z += spacing * rng.uniform(0.8, 1.25)
    return objs


def bed_variant(e, length, name=None):
    env = ENVS[e]
    meshes = [box((320, 1, length), (0, -0.6, length / 2), env["side"])]
    for x in LANES:
        meshes.append(box((16, 0.6, length), (x, -0.2, length / 2), env["ballast"]))
    return {"name": name or f"env{e}", "layer": "TrackBed", "meshes": meshes}


def ground(length, envs=None, fixed_env=None):
    """Ground collider, side bounds, rails and the bed (one variant per environment, or a fixed one)."""
    objs = []
    seg, z, i = 400.0, 0.0, 0
    while z < length - 0.01:
        l = min(seg, length - z)
        objs.append({"name": "ground" if i == 0 else f"ground_{i}", "tag": "Ground",
                     "box": {"center": [0, -2, round(z + l / 2, 2)], "size": [76, 4, round(l, 2)]}})
        z += l
        i += 1
    for side, tag in ((-1, "HitLeftBoundSide"), (1, "HitRightBoundSide")):
        objs.append({"name": "bound_left" if side < 0 else "bound_right", "tag": tag, "layer": "Hit",
                     "box": {"center": [side * 34, 5, length / 2], "size": [2, 10, length]},
                     "meshes": [box((1.2, 4, length), (side * 34, 2, length / 2), "#6b6b6b"),
                                box((0.5, 0.8, length), (side * 34, 6, length / 2), "#9a9a9a")]})
    rails = []
    for x in LANES:
        rails += [box((0.8, 1, length), (x - 4.5, 0.6, length / 2), "#c9ccd1"),
                  box((0.8, 1, length), (x + 4.5, 0.6, length / 2), "#c9ccd1"),
                  box((12, 0.3, length), (x, 0.15, length / 2), "#5a4632")]
    objs.append({"name": "rails", "meshes": rails})
    if fixed_env is not None:
        objs.append(bed_variant(fixed_env, length, "bed"))
    else:
        objs.append({"name": "bed", "layer": "TrackBed",
                     "components": [{"type": "RandomizerSelector", "tp": ".",
                                     "selected": [f"./env{e}" for e in range(4)]}],
                     "children": [bed_variant(e, length) for e in range(4)]})
    return objs


def hold(length, rng, spacing=75):
    """The piece's scenery for every environment; the environment decision picks one."""
    return {"name": "scenery", "components": [{"type": "RandomizerHold", "tp": ".",
                                                "children": [f"./env{e}" for e in range(4)]}],
            "children": [{"name": f"env{e}", "children": scenery_set(e, length, rng, spacing)} for e in range(4)]}


def fixed_scenery(e, length, rng, spacing=75):
    return {"name": "scenery", "children": scenery_set(e, length, rng, spacing)}


def piece(name, length, fields, children, root_components=None):
    comp = {"type": "TrackPiece", "zSize": length}
    comp.update(fields)
    comp["groundCollider"] = "ground"
    comps = [comp, {"type": "TrackObject"}, {"type": "TrainRendererActivator"}] + (root_components or [])
    return {"name": name, "components": comps, "children": children}


# ---------------------------------------------------------------- coins
#
# Coins come from the game's pool; pieces hold only layouts: lines (CoinLine, along the object's forward
# direction), arcs that follow the runner's jump at the current speed (CoinJumpCurve) and single coins.
# A coin's root stands where the runner's feet are when it collects it; its model floats 5 above.

COIN_SPACING = 15
DECK_Y = 8.8      # platform decks are 8 high
ROOF_Y = 29       # train roofs are 30 high
HIGH_Y = 90       # top-level lines: hidden unless the runner is up there (the pogo stick's bounce)
ARC_BACK = 60     # an arc starts this far before a barrier: its top is over the barrier at every speed
ROOF_ARC_BACK = 30  # ...and this far before a roof's end, to jump off it
RAMP_PITCH = -math.degrees(math.atan2(30, 80))
RAMP_LENGTH = math.hypot(30, 80)
STEPS_PITCH = -math.degrees(math.atan2(8, 24))
STEPS_LENGTH = math.hypot(8, 24)
# The longest jump: at the top speed, 220 (jump 20 high, gravity 200: 0.894 x speed). A head start or a
# hoverboard can bring the top speed to any piece, so every piece leaves room for it.
JUMP_MAX = 200


def coin_line(x, y, z, length, pitch=0.0, name="coins"):
    o = {"name": name, "pos": [x, round(y, 2), round(z, 1)],
         "components": [{"type": "TrackObject"}, {"type": "CoinLine", "length": round(length, 1), "coinSpacing": COIN_SPACING}]}
    if pitch:
        o["rot"] = [round(pitch, 2), 0, 0]
    return o


def coin_arc(x, y, z, name="coin_arc"):
    return {"name": name, "pos": [x, y, round(z, 1)],
            "components": [{"type": "TrackObject"}, {"type": "CoinJumpCurve", "coinSpacing": COIN_SPACING}]}


def is_coins(o):
    return o.get("name", "").startswith("coin")


def lead_in(code):
    """How far before an obstacle's front its coins begin (the take-off, the ramp's or the steps' foot)."""
    if code in ("J", "H"):
        return ARC_BACK
    if code.startswith("TR"):
        return 80
    if code.startswith("P"):
        return 24
    return 0


def lead_out(code, tier):
    """How far past an obstacle's front its coins (and the runner following them) reach."""
    if code in ("J", "H"):
        return JUMP_MAX - ARC_BACK
    if code.startswith("TR"):
        return train_length(code) - ROOF_ARC_BACK + JUMP_MAX
    if code.startswith("P"):
        return train_length(code)
    return 25


def obstacle_coins(code, approach, off_arc=True):
    """The coins that lead through one obstacle, in its frame (front at z 0); approach: free ground before them."""
    out = []
    start = -lead_in(code)
    if approach >= 30 and code != "R":
        out.append(coin_line(0, 0, start - approach, approach - 10, name="coins_in"))
    if code in ("J", "H"):
        out.append(coin_arc(0, 0, -ARC_BACK))
    elif code == "R":
        # Along the ground and under the bar: roll through.
        out.append(coin_line(0, 0, -approach, approach + 25))
    elif code.startswith("TR"):
        length = train_length(code)
        out.append(coin_line(0, 0, -80, RAMP_LENGTH, RAMP_PITCH, name="coins_ramp"))
        out.append(coin_line(0, ROOF_Y, 10, length - (ROOF_ARC_BACK + 20 if off_arc else 20), name="coins_roof"))
        if off_arc:
            out.append(coin_arc(0, 30, length - ROOF_ARC_BACK, name="coin_arc_off"))
    elif code.startswith("P"):
        length = train_length(code)
        out.append(coin_line(0, 0, -24, STEPS_LENGTH, STEPS_PITCH, name="coins_steps"))
        out.append(coin_line(0, DECK_Y, 6, length - 16, name="coins_deck"))
    return out


def with_coins(item, code, approach, off_arc=True):
    item = dict(item)
    item["children"] = list(item.get("children", [])) + obstacle_coins(code, approach, off_arc)
    return item


def roof_line(code):
    """A line along a plain train's roof, for a runner crossing over from a neighbouring roof."""
    return coin_line(0, ROOF_Y, 20, train_length(code) - 40, name="coins_roof")


class CoinPath:
    """The way the coins lead through a piece: one lane per row, each row's coins clear of the last row's."""

    def __init__(self, rng, tier):
        self.rng = rng
        self.tier = tier
        self.lane = 1
        self.known = True  # false when the last row's lane depends on its randomizers
        self.free_from = 10.0  # z from which the path's lane is free of the last row's coins
        self.last_row = -100.0  # the last row's barriers stand here, in any lane

    def choose(self, z, codes, taken, busy, mirror, movable):
        """The lane (or None) for the row at z, with the free ground before its coins."""
        options = []
        for i in range(3):
            c = codes[i]
            if taken[i] or not passable(c) or c == "B" or (c.startswith("T") and not c.startswith("TR")):
                continue
            # Lanes it may end up in: itself, its mirror, or (a barrier that moves) any.
            lanes = [0, 1, 2] if movable else ([i, 2 - i] if mirror else [i])
            change = (max(abs(k - self.lane) for k in lanes) if self.known else 2) * 40
            start = max(self.free_from + change, max(busy[k] for k in lanes) + 20, self.last_row + 12)
            room = z - lead_in(c) - 10 - start
            if room < (0 if c == "." else 5):
                continue
            weight = (1 if c == "." else 3) + (2 if i == self.lane else 0)
            options.append((i, c, min(room, 110), weight))
        if not options:
            return None
        total = sum(o[3] for o in options)
        pick = self.rng.uniform(0, total)
        for o in options:
            pick -= o[3]
            if pick <= 0:
                return o
        return options[-1]

    def passed(self, lane, code, z, mirror, movable):
        self.lane = lane
        self.known = not (movable or mirror)
        self.free_from = z + lead_out(code, self.tier)


# ---------------------------------------------------------------- obstacle rows

OBST = {"J": "barrier_jump", "R": "barrier_roll", "H": "barrier_high", "B": "bush"}


def train_obj(kind, length, colour, x, z, name=None):
    pf = f"train_ramp_{length}_{colour}" if kind == "TR" else f"train_{length}_{colour}"
    o = {"prefab": pf, "pos": [x, 0, z]}
    if name:
        o["name"] = name
    return o


class Row:
    """A line of obstacles across the lanes at one z, as a child object of the piece."""

    def __init__(self, index, z):
        self.name = f"row{index}"
        self.z = z
        self.children = []
        self.components = []

    def obj(self):
        o = {"name": self.name, "pos": [0, 0, round(self.z, 1)], "children": self.children}
        if self.components:
            o["components"] = self.components
        return o


def lane_item(code, lane_x, rng, colour=None, name=None):
    """One obstacle at a lane (local x), in its row's frame."""
    if code in OBST:
        o = {"prefab": OBST[code], "pos": [lane_x, 0, 0]}
    elif code.startswith("T"):
        kind = "TR" if code.startswith("TR") else "T"
        length = 240 if code.endswith("L") else 120
        o = train_obj(kind, length, colour or rng.choice(list(TRAIN_COLOURS)), lane_x, 0)
    elif code.startswith("P"):
        length = 240 if code.endswith("L") else 160
        o = {"prefab": f"platform_{length}", "pos": [lane_x, 0, 0]}
    else:
        raise ValueError(code)
    # A bush is known by its name, so it keeps it.
    if name and code != "B":
        o["name"] = name
    return o


def train_length(code):
    if code.startswith("T"):
        return 240 if code.endswith("L") else 120
    if code.startswith("P"):
        return (240 if code.endswith("L") else 160)
    return 6


def passable(code):
    return code in (".", "J", "R", "H") or code.startswith("TR") or code.startswith("P")


# Patterns per tier: three lanes, left to right. Each leaves a way through.
PATTERNS = {
    0: ["J..", ".R.", "..B", ".H.", "T..", "..T", "J.J", "R.R", ".J.", "B.J", "TR..", "C"],
    1: ["T.J", "RR.", "JJJ", "TT.", ".TT", "J.R", "T.R", "H.J", "RRR", "TR.T", "B.T", "JRJ"],
    2: ["TTR", "RJR", "TRT.", "HBH", "TLJ.", "JTL.", ".TLTL", "TL.TRL", "HHJ", "RTR", "JRJ", "TTJ"],
    3: ["TTRT", "JRJ", "HHR", "TLTRLTL", "RHR", "TJT", "TLRTL", "JHJ", "BRB", "TRTT"],
}


def parse_pattern(p):
    """'TLTRLTL' -> ['TL', 'TRL', 'TL']; 'J.R' -> ['J', '.', 'R']."""
    out, i = [], 0
    while i < len(p):
        c = p[i]
        if c == "T":
            j = i + 1
            code = "T"
            if j < len(p) and p[j] == "R":
                code += "R"
                j += 1
            if j < len(p) and p[j] == "L":
                code += "L"
                j += 1
            out.append(code)
            i = j
        elif c == "P":
            code = "P"
            j = i + 1
            if j < len(p) and p[j] == "L":
                code += "L"
                j += 1
            out.append(code)
            i = j
        else:
            out.append(c)
            i += 1
    return out


def obstacle_rows(length, tier, rng, train_heavy=False, start=70, end_margin=50, coin_rng=None):
    """Rows of obstacles with the randomizers that vary them from lay to lay, and the coins that lead through them."""
    spacing = {0: (150, 185), 1: (115, 150), 2: (95, 125), 3: (85, 110)}[tier]
    busy = [0.0, 0.0, 0.0]  # z up to which a lane is taken by a train or platform
    rows, extras = [], []
    path = CoinPath(coin_rng or random.Random(length * 31 + tier), tier)
    z = start + rng.uniform(0, 30)
    index = 0
    while z < length - end_margin:
        pats = PATTERNS[tier]
        if train_heavy:
            pats = pats + ["TR.T", "PT.", "T.P", ".TRT", "PLTT"] if tier > 0 else pats + ["P..", "..P", "T.P", ".TR."]
        pat = rng.choice(pats)
        if pat == "C":
            # A long line of coins; the rows keep its lane free while it runs.
            lane = rng.randrange(3)
            begin = max(z, path.free_from + (abs(lane - path.lane) if path.known else 2) * 40, busy[lane] + 20)
            run = min(190, length - 20 - begin)
            if run >= 60:
                extras.append(coin_line(LANES[lane], 0, begin, run, name="coins_long"))
                busy[lane] = max(busy[lane], begin + run - 40)
                path.passed(lane, ".", begin + run - 20, False, False)
            z += rng.uniform(*spacing)
            continue
        codes = parse_pattern(pat)
        if len(codes) != 3:
            codes = (codes + ["."] * 3)[:3]
        # Lanes still taken by an earlier train stay as they are; long items must fit in the piece;
        # a ramp must not reach back into the piece before.
        # A runner coming off a roof is still in the air for a while: keep the lane clear behind a train.
        taken = [busy[i] > z - 60 for i in range(3)]
        if all(taken):
            z += rng.uniform(*spacing)
            continue
        for i in range(3):
            if taken[i]:
                codes[i] = "."
            if codes[i][0] in "TP" and z + train_length(codes[i]) > length - 10:
                codes[i] = rng.choice("JR")
            if codes[i].startswith("TR") and z < 110:
                codes[i] = codes[i].replace("TR", "T")
        open_lanes = [i for i in range(3) if not taken[i] and passable(codes[i])]
        if not open_lanes:
            i = rng.choice([k for k in range(3) if not taken[k]])
            codes[i] = rng.choice("JR")
        if all(c == "." for c in codes):
            codes[rng.choice([k for k in range(3) if not taken[k]])] = rng.choice("JR")
        row = Row(index, z)
        index += 1
        filled = [i for i in range(3) if codes[i] != "."]
        before = list(busy)
        next_z = 0.0
        if len(filled) == 1 and codes[filled[0]] in OBST and not any(taken):
            # A single barrier moves between the lanes from lay to lay; its coins move with it.
            i = filled[0]
            alt = {"J": "R", "R": "J", "H": "J", "B": "J"}[codes[i]]
            a, b = lane_item(codes[i], 0, rng, name="a"), lane_item(alt, 0, rng, name="b")
            choice = path.choose(z, ["J"] * 3, taken, before, False, True)
            if choice:
                approach = choice[2]
                if codes[i] != "B":
                    a = with_coins(a, codes[i], approach)
                b = with_coins(b, alt, approach)
                path.passed(i, "J", z, False, True)
                # The barrier may stand in any lane: the next row waits until a runner over it is down again.
                next_z = z + lead_out("J", tier) + 20
            slot = {"name": "slot", "pos": [LANES[i], 0, 0],
                    "components": [{"type": "SelectorOffset"}, {"type": "RandomizerOne"}],
                    "children": [a, b]}
            row.children.append(slot)
        else:
            colour = rng.choice(list(TRAIN_COLOURS))
            # Trains and platforms keep their lane taken; a mirrored row may take either outer lane.
            can_mirror = codes[0] != codes[2] and not taken[0] and not taken[2]
            mirrored = can_mirror and rng.random() < 0.5
            slots = {i for i in filled if codes[i] in ("J", "R") and rng.random() < 0.35}
            # A lane whose barrier is chosen on each lay is led through as a jump (a roll takes the same way).
            path_codes = ["J" if i in slots else codes[i] for i in range(3)]
            choice = path.choose(z, path_codes, taken, before, mirrored, False)
            lane, approach = (choice[0], choice[2]) if choice else (None, 0)
            for i in filled:
                c = codes[i]
                if i in slots:
                    # This lane's barrier is a jump or a roll, chosen on each lay.
                    a, b = lane_item("J", 0, rng, name="a"), lane_item("R", 0, rng, name="b")
                    if i == lane:
                        a, b = with_coins(a, "J", approach), with_coins(b, "R", approach)
                    row.children.append({"name": f"slot{i}", "pos": [LANES[i], 0, 0],
                                         "components": [{"type": "RandomizerOne"}],
                                         "children": [a, b]})
                    continue
                item = lane_item(c, LANES[i], rng, colour if c.startswith("T") else None, name=f"lane{i}")
                if i == lane:
                    # The coins ride with their obstacle (mirrored and hidden with it).
                    item = with_coins(item, c, approach)
                elif c.startswith("T") and not c.startswith("TR") and any(
                        codes[k].startswith("TR") and abs(k - i) == 1 and train_length(codes[k]) >= train_length(c) for k in filled):
                    # A roof next to a ramped one: a line for crossing over.
                    item["children"] = [roof_line(c)]
                row.children.append(item)
            if lane is not None and codes[lane] == ".":
                row.children.append(coin_line(LANES[lane], 0, -approach, approach + 20, name="coins"))
            if mirrored:
                row.components = [{"type": "TrackObject"}, {"type": "Mirror"}]
            for i in filled:
                if codes[i][0] in "TP":
                    end_z = z + train_length(codes[i])
                    if i == lane and codes[i].startswith("TR"):
                        # The runner leaves the roof with a jump and comes down far ahead: keep that clear too.
                        end_z += JUMP_MAX + 60
                    busy[i] = max(busy[i], end_z)
                    if mirrored:
                        busy[2 - i] = max(busy[2 - i], end_z)
            if lane is not None:
                path.passed(lane, path_codes[lane], z, mirrored, False)
                if path_codes[lane] in ("J", "H"):
                    # Nothing in the lane where a runner following the arc is still in the air.
                    for k in ([lane, 2 - lane] if mirrored else [lane]):
                        busy[k] = max(busy[k], z + lead_out("J", tier) - 40)
            else:
                # No coins lead through this row, yet a runner jumps it somewhere: at the top speed a hurdle
                # closer behind than a jump's length cannot be taken after it, so every lane with one to jump
                # stays clear while a runner over it is still in the air.
                for i in filled:
                    if path_codes[i] in ("J", "H"):
                        for k in ([i, 2 - i] if mirrored else [i]):
                            busy[k] = max(busy[k], z + lead_out("J", tier) - 40)
        row.codes = codes
        path.last_row = z
        rows.append(row)
        z = max(z + rng.uniform(*spacing), next_z)
    # One row somewhere has a second layout with the same lanes taken by other barriers (its coins, in a
    # free lane, stay as they are).
    barrier_rows = [r for r in rows if r.children and any(not is_coins(c) for c in r.children)
                    and all(is_coins(c) or (c.get("prefab") in OBST.values() and not c.get("children")) for c in r.children)]
    if barrier_rows and rng.random() < 0.6:
        r = rng.choice(barrier_rows)
        swap = {"barrier_jump": "barrier_roll", "barrier_roll": "barrier_jump", "barrier_high": "barrier_jump", "bush": "barrier_high"}
        coins = [c for c in r.children if is_coins(c)]
        items = [c for c in r.children if not is_coins(c)]
        other = [{"prefab": swap[c["prefab"]], "name": "b" if c["prefab"] == "bush" else c.get("name", "b"), "pos": list(c["pos"])}
                 for c in items]
        r.children = [{"name": "choice", "components": [{"type": "RandomizerTarget", "Targets": ["./layout_a", "./layout_b"]}],
                       "children": [{"name": "layout_a", "children": items}, {"name": "layout_b", "children": other}]}] + coins
    return [r.obj() for r in rows] + extras


# ---------------------------------------------------------------- the pieces

def write_piece(obj):
    path = os.path.join(ROOT, "pieces", obj["name"] + ".json")
    with open(path, "w", encoding="utf-8") as f:
        f.write(dumps(obj))
        f.write("\n")


def catalogue_piece(name, tier, seed, z_min, z_max, probability, train):
    rng = random.Random(seed)
    length = rng.choice([360, 400, 440])
    fields = {"probability": probability, "zMinimum": z_min, "isTrain": train}
    if z_max is not None:
        fields.update({"zMaximumActive": True, "zMaximum": z_max})
    coin_rng = random.Random(seed * 7 + 3)
    children = [hold(length, rng)] + ground(length) + obstacle_rows(length, tier, rng, train_heavy=train, coin_rng=coin_rng)
    if tier > 0 and coin_rng.random() < 0.3:
        # High over the track, for a pogo bounce: hidden while the runner is on the ground.
        children.append(coin_line(coin_rng.choice(LANES), HIGH_Y, round(length * 0.5 - 90, 1), 180, name="coins_high"))
    if rng.random() < 0.5:
        lane = rng.randrange(3)
        spot = [LANES[lane], 0, round(rng.uniform(30, length - 30), 1)]
        # The spawn selection decides what a spawn point shows; a few pieces carry a pogo stick in its place.
        children.append({"prefab": POGO_PICKUPS.get(name, "spawn_point"), "pos": spot})
        if name in LETTER_PIECES:
            # A letter of the daily word, in the same lane a little before the spawn point.
            children.append({"prefab": "letter_pickup", "pos": [spot[0], 0, round(max(20, spot[2] - 40), 1)]})
    write_piece(piece(name, length, fields, children))


# Catalogue pieces that carry a fixed pogo stick (each has a spawn point to stand in for).
POGO_PIECES = {"n0_10", "n1_09", "t1_04", "n2_05"}
POGO_PICKUPS = {n: "pogo_pickup" for n in POGO_PIECES}
# Pieces that also carry a letter of the daily word.
LETTER_PIECES = {"n0_02", "n0_07", "n1_02", "n1_11", "n2_03", "n2_06", "n3_06", "t0_02", "t1_09", "t1_11"}


def special_piece(name, e, seed, train):
    rng = random.Random(seed)
    length = 560
    env = ENVS[e]
    base = [fixed_scenery(e, length, rng, 60)] + ground(length, fixed_env=e)
    children = []
    if e == 0:  # freight yard: grey freights either side, a ramp train up the middle
        children += [dict(train_obj("T", 240, "grey", -20, 80, "freight_left"), children=[roof_line("TL")]),
                     with_coins(train_obj("TR", 240, "grey", 0, 130, "freight_mid"), "TRL", 60),
                     dict(train_obj("T", 240, "grey", 20, 60, "freight_right"), children=[roof_line("TL")]),
                     {"prefab": "barrier_jump", "pos": [-20, 0, 400]},
                     {"prefab": "barrier_roll", "pos": [20, 0, 420]}]
    elif e == 1:  # downtown overpass: a bridge above, barriers under it
        children += [{"name": "overpass", "pos": [0, 0, 200], "meshes": [
            box((8, 44, 30), (-44, 22, 0), env["detail"]), box((8, 44, 30), (44, 22, 0), env["detail"]),
            box((100, 8, 30), (0, 48, 0), env["b2"]), box((100, 3, 2), (0, 53.5, -14), env["accent"])]},
                     {"prefab": "barrier_roll", "pos": [-20, 0, 200]}, {"prefab": "barrier_roll", "pos": [0, 0, 200]},
                     with_coins({"prefab": "barrier_jump", "pos": [20, 0, 200]}, "J", 60),
                     moving_train(120, "blue", 0, 320, 0.5, "tram")]
    elif e == 2:  # canyon arch: rock arch, bushes of the desert and a high barrier
        children += [{"name": "arch", "pos": [0, 0, 160], "meshes": [
            box((20, 70, 40), (-50, 35, 0), env["b1"]), box((20, 70, 40), (50, 35, 0), env["b1"]),
            box((120, 16, 44), (0, 72, 0), env["b2"])]},
                     {"prefab": "bush", "pos": [-20, 0, 150]}, with_coins({"prefab": "barrier_high", "pos": [0, 0, 170]}, "H", 60),
                     {"prefab": "bush", "pos": [20, 0, 190]}, {"prefab": "barrier_jump", "pos": [0, 0, 330]},
                     with_coins(train_obj("TR", 120, "orange", -20, 340, "ore_train"), "TR", 0)]
    else:  # pine crossing: a level crossing and snowbanks that stumble
        children += [{"name": "crossing", "pos": [0, 0, 240], "meshes": [
            box((80, 0.4, 14), (0, 0.2, 0), env["detail"]), box((1.5, 14, 1.5), (-32, 7, -9), "#f4f1ea"),
            box((1.5, 14, 1.5), (32, 7, 9), "#f4f1ea")]},
                     {"prefab": "barrier_jump", "pos": [-20, 0, 240]}, with_coins({"prefab": "barrier_jump", "pos": [0, 0, 240]}, "J", 40),
                     {"prefab": "barrier_jump", "pos": [20, 0, 240]}, {"prefab": "bush", "name": "bush", "pos": [0, 0, 120]},
                     {"prefab": "bush", "pos": [20, 0, 380]}]
    if train:
        children += [train_obj("T", 120, "green", -20, -40, "siding_left")]
    for c in children:
        # The setpiece starts 100 in, so the runner sees it coming from the piece before.
        c["pos"][2] += 100
        if seed % 2:
            # The second variant of a setpiece mirrors it.
            c["pos"][0] = -c["pos"][0]
    children = base + children
    fields = {"zMinimum": 2000, "isSpecial": True, "specialId": e, "isTrain": train, "probability": 1}
    write_piece(piece(name, length, fields, children))


def transition_piece(name, e, start, train, seed):
    rng = random.Random(seed)
    length = 240
    children = [fixed_scenery(e, length, rng, 60)] + ground(length, fixed_env=e)
    children.append({"prefab": f"env{e}_portal", "pos": [0, 0, 30 if start else length - 30]})
    if train:
        if start:
            # Trains pulling into the station: they brake and stand at their places before the runner comes by.
            children += [arriving_train(120, "red", -20, 100, 150, "arrival_left"), arriving_train(120, "orange", 20, 110, 180, "arrival_right"),
                         coin_line(0, 0, 100, 100)]
        else:
            children += [train_obj("T", 120, "grey", 20, 40, "departure"),
                         with_coins({"prefab": "platform_160", "pos": [-20, 0, 50]}, "P", 0)]
    else:
        # Down the middle; a barrier at the end is jumped where it stands (in the middle, the line leads into its arc).
        children += [coin_line(0, 0, 40, 80)]
        if start:
            children.append(with_coins({"prefab": "barrier_jump", "pos": [rng.choice(LANES), 0, 190]}, "J", 0))
    fields = {"noRandom": True}
    write_piece(piece(name, length, fields, children))


def jetpack_piece(name, i, train, seed):
    rng = random.Random(seed)
    length = 1500
    children = [hold(length, rng, 130)] + ground(length)
    # Under a flight nothing is met; standing trains give the stretch its look.
    z = 120
    while True:
        tl = rng.choice([120, 240])
        if z + tl > length - 200:
            break
        lane = rng.randrange(3)
        children.append(train_obj("T", tl, rng.choice(list(TRAIN_COLOURS)), LANES[lane], z, f"decor{int(z)}"))
        z += rng.uniform(160 if train else 260, 320 if train else 420)
    fields = {"zMinimum": 1000000 + i, "zMaximumActive": True, "zMaximum": -1, "isTrain": train}
    write_piece(piece(name, length, fields, children))


def landing_piece(name, train, seed):
    rng = random.Random(seed)
    length = 500
    children = [hold(length, rng)] + ground(length)
    # Whatever lane the flight ends in, the runner comes down onto coins.
    # (The left lane's ends before the ramp of the train variant.)
    children += [coin_line(x, 0, 60, 140 if train and x < 0 else 190, name="coins_long") for x in LANES]
    if train:
        children += [with_coins(train_obj("TR", 120, "green", -20, 300, "roof_left"), "TR", 0),
                     train_obj("T", 120, "blue", 20, 320, "side_right")]
    else:
        children += [with_coins({"prefab": "barrier_jump", "pos": [0, 0, 360]}, "J", 40), coin_line(20, 0, 300, 100)]
    write_piece(piece(name, length, {"noRandom": True}, children))


def start_backdrop_piece(name, seed):
    """Laid behind the start of every run, so the intro's camera sees a world behind the runner: ground and
    the scenery of the environment the run begins in, and nothing to meet or collect."""
    rng = random.Random(seed)
    length = 800
    scenery = {"name": "scenery", "components": [{"type": "RandomizerSelector", "tp": ".",
                                                  "selected": [f"./env{e}" for e in range(4)]}],
               "children": [{"name": f"env{e}", "children": scenery_set(e, length, rng, 75)} for e in range(4)]}
    write_piece(piece(name, length, {"noRandom": True}, [scenery] + ground(length)))


def hint(name, z, text=None, arrow=None, allow_board=False, end=False):
    """A hint volume across the three lanes: passing it shows its text and arrow (0 up, 90 left, 180 down, 270 right)."""
    comp = {"type": "Tutorial", "allowHelmet": allow_board}
    if text:
        comp.update({"displayText": True, "text": text})
    if arrow is not None:
        comp.update({"displayMesh": True, "meshDir": arrow, "time": 1.2})
    if end:
        comp["endTutorial"] = True
    return {"name": name, "layer": "KeepOnHelmet", "pos": [0, 0, z],
            "box": {"center": [0, 15, 0], "size": [72, 40, 4], "trigger": True}, "components": [comp]}


def tutorial_piece():
    """One move at a time, each announced by a hint well before the obstacles that need it, each with a checkpoint
    before its hint: jump, roll, left, right, then the hoverboard (allowed only from its own hint on)."""
    rng = random.Random(77)
    length = 2400
    children = [hold(length, rng)] + ground(length)
    lessons = [
        # jump: every lane barred low
        [hint("hint_jump", 80, "TUTORIAL_SWIPE_UP", arrow=0)]
        + [with_coins({"prefab": "barrier_jump", "pos": [x, 0, 330]}, "J", 100) if x == 0 else {"prefab": "barrier_jump", "pos": [x, 0, 330]}
           for x in LANES],
        # roll: every lane barred high
        [hint("hint_roll", 480, "TUTORIAL_SWIPE_DOWN", arrow=180)]
        + [with_coins({"prefab": "barrier_roll", "pos": [x, 0, 730]}, "R", 100) if x == 0 else {"prefab": "barrier_roll", "pos": [x, 0, 730]}
           for x in LANES],
        # left: trains ahead in the middle and the right lane
        [hint("hint_left", 880, "TUTORIAL_SWIPE_LEFT", arrow=90),
         train_obj("T", 120, "green", 0, 1080, "lesson_left_mid"), train_obj("T", 120, "green", 20, 1080, "lesson_left_right"),
         coin_line(-20, 0, 1000, 200)],
        # right: from the middle, trains in the left and the middle lane
        [hint("hint_right", 1300, "TUTORIAL_SWIPE_RIGHT", arrow=270),
         train_obj("T", 120, "orange", -20, 1500, "lesson_right_left"), train_obj("T", 120, "orange", 0, 1500, "lesson_right_mid"),
         coin_line(20, 0, 1420, 200)],
        # the hoverboard: allowed from here on; high barriers in every lane, a board takes the crash
        [hint("hint_board", 1720, "TUTORIAL_DOUBLE_TAP", allow_board=True),
         coin_line(0, 0, 1760, 160)]
        + [{"prefab": "barrier_high", "pos": [x, 0, 2000]} for x in LANES],
        [hint("hint_end", 2200, "TUTORIAL_DONE", allow_board=True, end=True)],
    ]
    for lesson in lessons:
        children += lesson
    checkpoints = [{"TrackNumber": 1, "Z": z} for z in (0, 430, 830, 1250, 1670)]
    fields = {"noRandom": True, "isTutorial": True, "CheckPoints": checkpoints}
    write_piece(piece("tutorial", length, fields, children))



# ---------------------------------------------------------------- the living world: moving trains, tunnels, bridges
#
# A moving train's anchor is where it meets the runner (its front stands there when the runner does); the model is
# the anchor's first child and closes in at `speed` times the runner's speed. A tunnel is a trigger the running
# state hears; a bridge piece keeps its checkpoints in the lanes its bridges were laid in.

MOVING_COLOURS = {"red": "#c0392b", "blue": "#2e5f9e", "orange": "#d9722b"}


def moving_train_prefabs():
    for colour, hexc in MOVING_COLOURS.items():
        for length in (120, 240):
            n = length // 120
            wagons = []
            for w in range(n):
                wagons += wagon_meshes(w * 120 + 1, 118, hexc)
            # The face: a dark windscreen, a yellow warning band, two big headlights and their beams on the rails.
            face = [box((14, 7, 0.5), (0, 20, 0.6), "#141b22"), box((16.4, 3, 0.6), (0, 11.5, 0.5), "#f2c230"),
                    mesh("Sphere", (3.4, 3.4, 1.2), (-5, 6.5, 0.4), "#fffbe0", shader="Unlit"),
                    mesh("Sphere", (3.4, 3.4, 1.2), (5, 6.5, 0.4), "#fffbe0", shader="Unlit"),
                    mesh("Sphere", (1.6, 1.6, 0.8), (0, 25, 0.4), "#ff5a3c", shader="Unlit"),
                    mesh("Box", (13, 0.2, 60), (0, 1.4, -30), "#fff2a838", shader="Transparent")]
            body = {"name": "collider", "tag": "HitMovingTrain", "layer": "Hit",
                    "box": {"center": [0, 7.5, length / 2], "size": [16, 39, length]}, "meshes": wagons + face}
            roof = {"name": "roof", "tag": "HitMovingTrain",
                    "box": {"center": [0, 28.5, length / 2], "size": [16, 3, length]},
                    "meshes": [box((15.6, 2.6, length - 1), (0, 28.3, length / 2), "#d9dde2")]}
            marker = {"name": "marker", "tag": "JumpTrain",
                      "box": {"center": [0, 40, length / 2], "size": [14, 20, length], "trigger": True}}
            prefab(f"moving_train_{length}_{colour}", {"name": "train", "children": [body, roof, marker]})


def moving_train(length, colour, x, z, speed=1.0, name="moving_train"):
    """The anchor (where train and runner meet) with the model as its first child."""
    return {"name": name, "pos": [x, 0, round(z, 1)], "layer": "KeepOnHelmet",
            "components": [{"type": "FlagObject"}, {"type": "TrackObject"},
                           {"type": "MovingTrain", "@type": "Alongwith", "speed": speed, "trainCount": length // 120,
                            "halfLengthOfEachSection": 60}],
            # The anchor's volume: where obstacle clearing and the dying runner look for the train.
            "box": {"center": [0, 14, length / 2], "size": [16, 28, length], "trigger": True},
            "children": [{"prefab": f"moving_train_{length}_{colour}"}]}


def arriving_train(length, colour, x, z, stop_short, name):
    """A train that drives in and stops at its anchor while the runner is still stop_short away."""
    o = moving_train(length, colour, x, z, 1.0, name)
    o["components"][2].update({"willStop": True, "distanceWhenStop": stop_short})
    return o


def tunnel_structure(z0, length, env):
    """Walls, a roof and a lamp every 40 along both walls; the trigger spans the inside."""
    grey, dark = "#5d5f63", "#3b3d41"
    meshes = [box((6, 58, length), (-40, 29, z0 + length / 2), grey), box((6, 58, length), (40, 29, z0 + length / 2), grey),
              box((86, 6, length), (0, 61, z0 + length / 2), dark)]
    for z in (z0, z0 + length):
        # The portal faces: a thick frame in the environment's colour.
        meshes += [box((14, 70, 8), (-44, 35, z), env["b2"]), box((14, 70, 8), (44, 35, z), env["b2"]),
                   box((102, 12, 8), (0, 68, z), env["b1"]), box((90, 2.5, 8.4), (0, 60, z), env["accent"])]
    lamps = []
    z = z0 + 20
    while z < z0 + length - 10:
        for side in (-1, 1):
            lamps += [mesh("Box", (1.2, 2.4, 5), (side * 36.8, 34, z), "#ffe9a8", shader="Unlit"),
                      box((0.6, 6, 0.6), (side * 36.8, 38, z), "#2b2b2b")]
        z += 40
    return [{"name": "tunnel_shell", "meshes": meshes + lamps},
            {"name": "tunnel", "layer": "KeepOnHelmet", "components": [{"type": "Tunnel", "@type": "Tunnel"}],
             "box": {"center": [0, 28, z0 + length / 2], "size": [76, 56, length], "trigger": True}}]


def moving_piece(name, seed, tier, train, z_min, z_max):
    """A head-on train in one lane, a standing one or a barrier in another, a way through in the third."""
    rng = random.Random(seed)
    length = 440
    lanes = [0, 1, 2]
    rng.shuffle(lanes)
    moving, blocked, free = lanes
    speed = (0.5, 1.0, 1.0, 1.5)[tier]
    tl = 240 if tier >= 2 else 120
    anchor = rng.uniform(250, 320)
    children = [hold(length, rng)] + ground(length)
    children.append(moving_train(tl, rng.choice(list(MOVING_COLOURS)), LANES[moving], anchor, speed, "oncoming"))
    if tier >= 1:
        children.append(train_obj("T", 120, rng.choice(list(TRAIN_COLOURS)), LANES[blocked], anchor - 40, "standing"))
    else:
        children.append({"prefab": "barrier_jump", "pos": [LANES[blocked], 0, round(anchor - 20, 1)]})
    if tier >= 2:
        # The way has a barrier too: its coins lead up to the jump's arc and stop there.
        jump_z = round(anchor + 60, 1)
        children.append(coin_line(LANES[free], 0, 40, jump_z - ARC_BACK - 50, name="coins_way"))
        children.append(with_coins({"prefab": "barrier_jump", "pos": [LANES[free], 0, jump_z]}, "J", 0))
    else:
        children.append(coin_line(LANES[free], 0, 40, length - 80, name="coins_way"))
    fields = {"probability": 2, "zMinimum": z_min, "isTrain": train}
    if z_max is not None:
        fields.update({"zMaximumActive": True, "zMaximum": z_max})
    write_piece(piece(name, length, fields, children))


def tunnel_piece(name, seed, tier, train, z_min, z_max):
    """A long tunnel in every environment: barriers inside, and from the second tier a train coming through it."""
    rng = random.Random(seed)
    length = 560
    t0, tlen = 60, 440
    children = [hold(length, rng)] + ground(length)
    env = ENVS[seed % 4]
    children += tunnel_structure(t0, tlen, env)
    lanes = [0, 1, 2]
    rng.shuffle(lanes)
    if tier >= 1:
        children.append(moving_train(120, rng.choice(list(MOVING_COLOURS)), LANES[lanes[0]], 360, 1.0, "tunnel_train"))
        rows = [(160, lanes[1], "barrier_roll"), (300, lanes[2], "barrier_jump")]
    else:
        rows = [(170, lanes[0], "barrier_jump"), (330, lanes[1], "barrier_roll")]
    for z, lane, pf in rows:
        children.append({"prefab": pf, "pos": [LANES[lane], 0, z]})
    children.append(coin_line(LANES[lanes[2]], 0, 80, 200, name="coins_tunnel"))
    fields = {"probability": 2, "zMinimum": z_min, "isTrain": train}
    if z_max is not None:
        fields.update({"zMaximumActive": True, "zMaximum": z_max})
    write_piece(piece(name, length, fields, children))


def water_ground(length, gaps):
    """Ground colliders, bounds, rails and beds with the gaps of the water crossings left open."""
    objs = []
    edges = [0.0]
    for a, b in gaps:
        edges += [a, b]
    edges.append(float(length))
    for i in range(0, len(edges), 2):
        a, b = edges[i], edges[i + 1]
        objs.append({"name": "ground" if i == 0 else f"ground_{i // 2}", "tag": "Ground",
                     "box": {"center": [0, -2, round((a + b) / 2, 2)], "size": [76, 4, round(b - a, 2)]}})
    for side, tag in ((-1, "HitLeftBoundSide"), (1, "HitRightBoundSide")):
        objs.append({"name": "bound_left" if side < 0 else "bound_right", "tag": tag, "layer": "Hit",
                     "box": {"center": [side * 34, 5, length / 2], "size": [2, 10, length]},
                     "meshes": [box((1.2, 4, length), (side * 34, 2, length / 2), "#6b6b6b")]})
    rails = []
    for i in range(0, len(edges), 2):
        a, b = edges[i], edges[i + 1]
        for x in LANES:
            rails += [box((0.8, 1, b - a), (x - 4.5, 0.6, (a + b) / 2), "#c9ccd1"),
                      box((0.8, 1, b - a), (x + 4.5, 0.6, (a + b) / 2), "#c9ccd1"),
                      box((12, 0.3, b - a), (x, 0.15, (a + b) / 2), "#5a4632")]
    objs.append({"name": "rails", "meshes": rails})
    for n, (a, b) in enumerate(gaps):
        # Falling in is the end of the run; the water lies well below the rails.
        objs.append({"name": "water", "tag": "FallIntoWater", "layer": "Hit",
                     "box": {"center": [0, -14, (a + b) / 2], "size": [76, 12, b - a], "trigger": True},
                     "meshes": [box((320, 1, b - a), (0, -9, (a + b) / 2), "#2f7fb8"),
                                box((320, 0.4, b - a - 6), (0, -8.4, (a + b) / 2), "#4f9fd6")]})
        # The bed of the river and a bank up at its far side: a hoverboard that takes the fall rides out.
        objs.append({"name": f"riverbed_{n}", "tag": "Ground", "box": {"center": [0, -22, (a + b - 40) / 2], "size": [76, 4, b - 40 - a]}})
        objs.append({"name": f"bank_{n}", "tag": "Ground", "ramp": {"center": [0, -10, b - 20], "size": [76, 20, 40]}})

    def bed(e):
        env = ENVS[e]
        meshes = []
        for i in range(0, len(edges), 2):
            a, b = edges[i], edges[i + 1]
            meshes.append(box((320, 1, b - a), (0, -0.6, (a + b) / 2), env["side"]))
            for x in LANES:
                meshes.append(box((16, 0.6, b - a), (x, -0.2, (a + b) / 2), env["ballast"]))
        for a, b in gaps:
            # Banks either side of the water.
            meshes += [box((320, 10, 4), (0, -5, a + 2), env["side"]), box((320, 10, 4), (0, -5, b - 2), env["side"])]
        return {"name": f"env{e}", "layer": "TrackBed", "meshes": meshes}

    objs.append({"name": "bed", "layer": "TrackBed",
                 "components": [{"type": "RandomizerSelector", "tp": ".", "selected": [f"./env{e}" for e in range(4)]}],
                 "children": [bed(e) for e in range(4)]})
    return objs


def bridge(name, a, b):
    """A plank bridge over one gap, in a lane the laying chooses, with its coins."""
    l = b - a + 16
    return {"name": name, "pos": [0, 0, a - 8],
            "components": [{"type": "SelectorOffset"}],
            "children": [{"name": "deck", "tag": "Ground", "box": {"center": [0, -2, l / 2], "size": [16, 4, l]},
                          "meshes": [box((16, 1.2, l), (0, -0.6, l / 2), "#8a5a33")] +
                                    [box((16.4, 0.5, 1.4), (0, 0.15, z), "#6b4226") for z in range(4, int(l), 8)] +
                                    [box((0.8, 5, l), (-8.2, 2.5, l / 2), "#6b4226"), box((0.8, 5, l), (8.2, 2.5, l / 2), "#6b4226")] +
                                    [box((1.4, 12, 1.4), (sx * 8.2, -6, z), "#4a2e1a") for sx in (-1, 1) for z in (0, l / 2, l)]},
                         coin_line(0, 0, 8, l - 16, name="coins_bridge")]}


def bridge_piece(name, seed, train, z_min, z_max):
    """Two water crossings, each with one bridge in a random lane; the checkpoints follow the bridges."""
    rng = random.Random(seed)
    length = 520
    gaps = [(140, 240), (340, 450)]
    children = [hold(length, rng)] + water_ground(length, gaps)
    children += [bridge("bridge_a", *gaps[0]), bridge("bridge_b", *gaps[1])]
    children.append({"prefab": "barrier_jump", "pos": [rng.choice(LANES), 0, 60]})
    checkpoints = [{"TrackNumber": 1, "Z": a - 20} for a, _ in gaps]
    fields = {"probability": 2, "zMinimum": z_min, "isTrain": train, "CheckPoints": checkpoints}
    if z_max is not None:
        fields.update({"zMaximumActive": True, "zMaximum": z_max})
    write_piece(piece(name, length, fields, children,
                      [{"type": "Bridge", "bridges": ["./bridge_a", "./bridge_b"]}]))



def stair(name, kind, z0, z1, y0, y1, fade_z):
    """A stair trigger from (z0, y0) to (z1, y1); the sky fades between its start (or end) and fade_z."""
    return {"name": name, "layer": "KeepOnHelmet",
            "components": [{"type": "Tunnel", "@type": kind, "start": "./start", "end": "./end", "fadeInOut": "./fade"}],
            "box": {"center": [0, (y0 + y1) / 2 + 20, (z0 + z1) / 2], "size": [76, abs(y1 - y0) + 40, z1 - z0], "trigger": True},
            "children": [{"name": "start", "pos": [0, y0, z0]}, {"name": "end", "pos": [0, y1, z1]},
                         {"name": "fade", "pos": [0, 0, fade_z]}]}


def subway_piece(name, seed, train, z_min, z_max):
    """Down a stair into a covered cutting 40 below the track, barriers down there, and up again."""
    rng = random.Random(seed)
    length, deep = 880, -40
    d0, d1, u0, u1 = 80, 240, 640, 800  # the two stairs
    env = ENVS[seed % 4]
    children = [hold(length, rng)]
    # Ground: the flat ends, the floor of the cutting, and the two ramps (the first turned round, so it falls).
    children += [{"name": "ground", "tag": "Ground", "box": {"center": [0, -2, d0 / 2], "size": [76, 4, d0]}},
                 {"name": "ground_end", "tag": "Ground", "box": {"center": [0, -2, (u1 + length) / 2], "size": [76, 4, length - u1]}},
                 {"name": "floor", "tag": "Ground", "box": {"center": [0, deep - 2, (d1 + u0) / 2], "size": [76, 4, u0 - d1]}},
                 {"name": "stairs_down", "tag": "Ground", "pos": [0, 0, (d0 + d1) / 2], "rot": [0, 180, 0],
                  "ramp": {"center": [0, deep / 2, 0], "size": [76, -deep, d1 - d0]}},
                 {"name": "stairs_up", "tag": "Ground", "ramp": {"center": [0, deep / 2, (u0 + u1) / 2], "size": [76, -deep, u1 - u0]}}]
    for side, tag in ((-1, "HitLeftBoundSide"), (1, "HitRightBoundSide")):
        children.append({"name": "bound_left" if side < 0 else "bound_right", "tag": tag, "layer": "Hit",
                         "box": {"center": [side * 34, (deep + 10) / 2, length / 2], "size": [2, 10 - deep, length]}})
    slope = math.degrees(math.atan2(-deep, d1 - d0))
    slab = math.hypot(-deep, d1 - d0)
    concrete, tile = "#8d8f93", "#b9b2a4"
    meshes = [box((76, 1.2, slab), (0, deep / 2 - 0.6, (d0 + d1) / 2), concrete, (slope, 0, 0)),
              box((76, 1.2, slab), (0, deep / 2 - 0.6, (u0 + u1) / 2), concrete, (-slope, 0, 0)),
              box((76, 1, u0 - d1), (0, deep - 0.5, (d1 + u0) / 2), tile)]
    # Steps drawn across the stairs.
    for a, b, up in ((d0, d1, False), (u0, u1, True)):
        for k in range(1, 16):
            z = a + (b - a) * k / 16
            y = (deep * (1 - k / 16) if up else deep * k / 16)
            meshes.append(box((76, 0.6, 1.2), (0, y + 0.1, z), "#6f7176"))
    # The cutting's walls and, over the middle, a roof at track level: a subway.
    meshes += [box((6, -deep + 2, u1 - d0), (side * 40, deep / 2, (d0 + u1) / 2), "#6a6c70") for side in (-1, 1)]
    meshes += [box((86, 5, 320), (0, 2.5, 440), "#55575b"), box((86, 1, 322), (0, 5.2, 440), env["side"])]
    lamps = [mesh("Box", (1.2, 2.4, 5), (side * 36.8, deep + 26, z), "#ffe9a8", shader="Unlit")
             for side in (-1, 1) for z in range(300, 600, 40)]
    rails = []
    for x in LANES:
        rails += [box((0.8, 1, u0 - d1), (x - 4.5, deep + 0.6, (d1 + u0) / 2), "#c9ccd1"),
                  box((0.8, 1, u0 - d1), (x + 4.5, deep + 0.6, (d1 + u0) / 2), "#c9ccd1")]
        for a, b in ((0, d0), (u1, length)):
            rails += [box((0.8, 1, b - a), (x - 4.5, 0.6, (a + b) / 2), "#c9ccd1"), box((0.8, 1, b - a), (x + 4.5, 0.6, (a + b) / 2), "#c9ccd1")]
    children.append({"name": "subway_shell", "meshes": meshes + lamps + rails})
    beds = []
    for e in range(4):
        en = ENVS[e]
        beds.append({"name": f"env{e}", "layer": "TrackBed", "meshes": [
            box((120, 1, length), (-100, -0.6, length / 2), en["side"]), box((120, 1, length), (100, -0.6, length / 2), en["side"]),
            box((76, 1, d0), (0, -0.6, d0 / 2), en["ballast"]), box((76, 1, length - u1), (0, -0.6, (u1 + length) / 2), en["ballast"])]})
    children.append({"name": "bed", "layer": "TrackBed",
                     "components": [{"type": "RandomizerSelector", "tp": ".", "selected": [f"./env{e}" for e in range(4)]}],
                     "children": beds})
    # No tunnel trigger under the roof: its camera dip is for tunnels at track level.
    children += [stair("downstair", "Downstair", d0, d1, 0, deep, d1), stair("upstair", "Upstair", u0, u1, deep, 0, u0)]
    lanes = [0, 1, 2]
    rng.shuffle(lanes)
    children += [{"prefab": "barrier_jump", "pos": [LANES[lanes[0]], deep, 430]}, {"prefab": "barrier_roll", "pos": [LANES[lanes[1]], deep, 430]},
                 {"prefab": "barrier_jump", "pos": [LANES[lanes[2]], deep, 540]}]
    children.append(coin_line(LANES[lanes[2]], deep, 300, 180, name="coins_subway"))
    fields = {"probability": 2, "zMinimum": z_min, "isTrain": train}
    if z_max is not None:
        fields.update({"zMaximumActive": True, "zMaximum": z_max})
    write_piece(piece(name, length, fields, children))


def living_world_pieces():
    """Pieces with head-on trains, tunnels, stairs down to a subway and water crossings, in both catalogues (every environment: their scenery holds)."""
    for i, (tier, z_min, z_max) in enumerate([(0, 1500, 9000), (1, 4000, 30000), (1, 6000, None), (2, 16000, None), (3, 28000, None)]):
        moving_piece(f"m{tier}_{i + 1:02d}", 6000 + i, tier, False, z_min, z_max)
        moving_piece(f"mt{tier}_{i + 1:02d}", 6100 + i, tier, True, z_min, z_max)
    for i, (tier, z_min, z_max) in enumerate([(0, 800, 12000), (1, 5000, None), (1, 12000, None)]):
        tunnel_piece(f"tunnel_{i + 1:02d}", 6200 + i, tier, False, z_min, z_max)
        tunnel_piece(f"tunnel_train_{i + 1:02d}", 6300 + i, tier, True, z_min, z_max)
    for i, (z_min, z_max) in enumerate([(2500, None), (10000, None)]):
        bridge_piece(f"bridge_{i + 1:02d}", 6400 + i, False, z_min, z_max)
        bridge_piece(f"bridge_train_{i + 1:02d}", 6500 + i, True, z_min, z_max)
    subway_piece("subway_01", 6600, False, 3000, None)
    subway_piece("subway_train_01", 6601, True, 3000, None)


# ---------------------------------------------------------------- output

def fmt_num(v):
    if isinstance(v, bool):
        return "true" if v else "false"
    if isinstance(v, float):
        r = round(v, 2)
        return str(int(r)) if r == int(r) else repr(r)
    return json.dumps(v)


def is_flat(v):
    if isinstance(v, dict):
        return all(not isinstance(x, (dict, list)) or (isinstance(x, list) and all(not isinstance(y, (dict, list)) for y in x))
                   for x in v.values())
    return False


def dumps(v, indent=0):
    pad = "  " * indent
    if isinstance(v, dict):
        if is_flat(v) and len(v) <= 8:
            return "{" + ", ".join(f"{json.dumps(k)}: {dumps(x)}" for k, x in v.items()) + "}"
        items = [f"{pad}  {json.dumps(k)}: {dumps(x, indent + 1)}" for k, x in v.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(v, list):
        if all(not isinstance(x, (dict, list)) for x in v):
            return "[" + ", ".join(dumps(x) for x in v) + "]"
        items = [f"{pad}  {dumps(x, indent + 1)}" for x in v]
        return "[\n" + ",\n".join(items) + "\n" + pad + "]"
    if isinstance(v, str):
        return json.dumps(v)
    return fmt_num(v)


def main():
    pieces_dir = os.path.join(ROOT, "pieces")
    if os.path.isdir(pieces_dir):
        shutil.rmtree(pieces_dir)
    os.makedirs(pieces_dir)

    barrier_prefabs()
    train_prefabs()
    platform_prefabs()
    pickup_prefabs()
    scenery_prefabs()
    moving_train_prefabs()

    # Normal catalogue: four tiers of rising difficulty whose windows overlap, so at every distance at least
    # twelve pieces are eligible (about nine lie on the track at once).
    tiers = [(0, 12, 0, 9000), (1, 12, 4000, 30000), (2, 10, 16000, None), (3, 6, 28000, None)]
    for tier, count, z_min, z_max in tiers:
        for i in range(count):
            catalogue_piece(f"n{tier}_{i + 1:02d}", tier, 1000 + tier * 100 + i, z_min, z_max, 3 if tier == 0 and i < 4 else 1 + (i % 2), False)
    # Train catalogue (environments with trains): platforms, ramps and more trains.
    ttiers = [(0, 12, 0, 12000), (1, 12, 6000, None), (2, 4, 20000, None)]
    for tier, count, z_min, z_max in ttiers:
        for i in range(count):
            catalogue_piece(f"t{tier}_{i + 1:02d}", tier + (1 if tier == 2 else 0), 5000 + tier * 100 + i, z_min, z_max, 1 + (i % 2), True)
    for e in range(4):
        special_piece(f"special_e{e}_a", e, 9000 + e * 10, False)
        special_piece(f"special_e{e}_b", e, 9001 + e * 10, False)
    special_piece("special_e0_train_a", 0, 9100, True)
    special_piece("special_e0_train_b", 0, 9101, True)
    for i in range(12):
        jetpack_piece(f"jet_{i + 1:02d}", i, False, 7000 + i)
        jetpack_piece(f"jet_train_{i + 1:02d}", i, True, 7100 + i)
    landing_piece("landing", False, 8000)
    landing_piece("landing_train", True, 8001)
    for e in range(4):
        transition_piece(f"env{e}_start", e, True, False, 8100 + e)
        transition_piece(f"env{e}_end", e, False, False, 8200 + e)
        transition_piece(f"env{e}_train_start", e, True, True, 8300 + e)
        transition_piece(f"env{e}_train_end", e, False, True, 8400 + e)
    tutorial_piece()
    start_backdrop_piece("start_backdrop", 8500)
    living_world_pieces()

    manifest = {
        "numberOfTracks": 3, "cleanUpDistance": 2000, "aheadDistance": 700, "longestFlight": 18000,
        "jetpackLandingPiece": "landing", "trainJetpackLandingPiece": "landing_train", "tutorialTrackPiece": "tutorial",
        "startBackdropPiece": "start_backdrop",
        "pairs": [{"index": e, "startPiece": f"env{e}_start", "endPiece": f"env{e}_end"} for e in range(4)],
        "trainpairs": [{"index": e, "startPiece": f"env{e}_train_start", "endPiece": f"env{e}_train_end"} for e in range(4)],
        "environments": [{"name": env["name"], "sky": env["sky"], "fog": env["fog"]} for env in ENVS],
    }
    with open(os.path.join(ROOT, "track.json"), "w", encoding="utf-8") as f:
        f.write(dumps(manifest) + "\n")
    with open(os.path.join(ROOT, "prefabs.json"), "w", encoding="utf-8") as f:
        f.write(dumps(PREFABS) + "\n")
    print(f"wrote {len(os.listdir(pieces_dir))} pieces and {len(PREFABS)} prefabs to {os.path.normpath(ROOT)}")


if __name__ == "__main__":
    main()
