#!/usr/bin/env python3
"""Writes the shipped level files from the designs below.

Each level is designed by hand in its own function: where its targets stand and how they move,
where the hostage is, the piece of scenery its idea needs. What a chapter shares (its light, its
ground, the framing along the sides and the back) comes from the chapter's kit, varied per level
by a seed so no two levels share a layout. The JSON files this writes are the content; run it
again after changing a design, then `velmora validate` and `velmora solve`.

    python3 tools/levels/make_levels.py [src/Velmora/levels]
"""
import json
import math
import os
import random
import sys

OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "src", "Velmora", "levels")


def rnd(v):
    if isinstance(v, (list, tuple)):
        return [rnd(x) for x in v]
    if isinstance(v, float):
        v = round(v, 2)
        return int(v) if v == int(v) else v
    return v


class Level:
    def __init__(self, name, chapter, seed):
        self.name, self.chapter = name, chapter
        self.rng = random.Random(seed)
        self.params = {}
        self.look = dict(CHAPTER_LOOKS[chapter])
        # One place on different days: the sun a little elsewhere, more or less cloud and haze.
        sx, sy, sz = self.look["sunRotation"]
        self.look["sunRotation"] = [round(sx + self.rng.uniform(-5, 5), 1), round(sy + self.rng.uniform(-18, 18), 1), 0]
        self.look["fogDensity"] = round(self.look["fogDensity"] * self.rng.uniform(0.85, 1.15), 4)
        self.look["clouds"] = round(min(1, max(0, self.look["clouds"] + self.rng.uniform(-0.15, 0.15))), 2)
        self.props, self.scenery, self.volumes = [], [], []
        self.hostage = None
        self.counts = {}

    # --- targets and the hostage -------------------------------------------------------------
    def target(self, kind, x, y, z, scale=1.5, base="stand", mover=None, spin=None, fields=None, rot=None, tint=None):
        """A target at (x, y, z); its base stands under it (a post, a table, a crate...)."""
        x = clear_of_bow(x, z)
        # Designed at the range's old sizes; a quarter larger reads at a glance on a small screen.
        scale = round(scale * 1.25, 2)
        p = {"kind": kind, "name": f"Target{len(self.props) + 1}", "position": [x, y, z], "scale": scale}
        if rot is not None:
            p["rotation"] = rot
        if mover:
            # The position given is the middle of the path; the first leg runs against the direction.
            d, speed, dist = mover
            n = math.sqrt(sum(c * c for c in d))
            p["position"] = [x + d[0] / n * dist / 2, y + d[1] / n * dist / 2, z + d[2] / n * dist / 2]
            p["PingPongDistance"] = {"MoveDirection": list(d), "MoveSpeed": speed, "MoveMaxDistance": dist}
        if spin:
            p["Spin"] = {"rotationsPerSecond": list(spin)}
        f = dict(fields or {})
        if f:
            p["fields"] = f
        self.props.append(p)
        if base == "stand" and y > 0.05:
            self.piece("stand", x, 0, z, scale=[1, y, 1], color=tint)
        elif base == "table":
            self.piece("table", x, 0, z, rot=[0, self.rng.uniform(-12, 12), 0], color=tint)
        elif base == "crate":
            n = max(1, math.floor(y + 0.01))
            for i in range(n):
                self.piece("crate", x, y - n + i, z, rot=[0, self.rng.uniform(-20, 20), 0], color=tint)
        elif base == "barrel":
            self.piece("barrel", x, 0, z, color=tint)
        elif base == "bale":
            self.piece("haybale", x, 0, z, rot=[0, 90 if self.rng.random() < 0.5 else 0, 0])
        elif base == "pillar":
            self.piece("pillar", x, 0, z, scale=[1, y / 4.0, 1], color=tint)
        elif base == "rock":
            self.piece("rock", x, 0, z, scale=[1.6, y / 0.55, 1.6], rot=[0, self.rng.uniform(0, 360), 0], color=tint)
        return p

    def host(self, x, z, rot=180, y=0, mover=None, spin=None):
        x = clear_of_bow(x, z)
        h = {"position": [x, y, z], "rotation": [0, rot, 0]}
        if mover:
            d, speed, dist = mover
            h["PingPongDistance"] = {"MoveDirection": list(d), "MoveSpeed": speed, "MoveMaxDistance": dist}
        if spin:
            h["Spin"] = {"rotationsPerSecond": list(spin)}
        self.hostage = h

    # --- scenery --------------------------------------------------------------------------------
    def piece(self, kind, x, y, z, scale=None, rot=None, color=None, name=None):
        base = name or kind.capitalize()
        self.counts[base] = self.counts.get(base, 0) + 1
        e = {"kind": kind, "name": f"{base}{self.counts[base]}", "position": [x, y, z]}
        if rot is not None:
            e["rotation"] = rot
        if scale is not None:
            e["scale"] = scale
        if color is not None:
            e["color"] = color
        self.scenery.append(e)
        return e

    def shape(self, shape, x, y, z, scale, material=None, color=None, name=None, rot=None, pan=None):
        base = name or shape.capitalize()
        self.counts[base] = self.counts.get(base, 0) + 1
        e = {"shape": shape, "name": base if name and self.counts[base] == 1 else f"{base}{self.counts[base]}", "position": [x, y, z], "scale": scale}
        if rot is not None:
            e["rotation"] = rot
        if material:
            e["material"] = material
        if color is not None:
            e["color"] = color
        if pan is not None:
            e["TexturePan"] = {"scrollSpeed": pan}
        self.scenery.append(e)
        return e

    def volume(self, kind, name, x, y, z, size, enabled=True, activates=None):
        v = {"kind": kind, "name": name, "position": [x, y, z], "size": size}
        if not enabled:
            v["enabled"] = False
        if activates:
            v["triggerToActivate"] = activates
        self.volumes.append(v)

    # --- the level's tuning -----------------------------------------------------------------------
    def tune(self, spare, turn=30, low=-20, high=25, zoom=None, camfov=None):
        self.spare = spare
        self.params.update({"ThisMinX": -turn, "ThisMaxX": turn, "ThisMinY": low, "ThisMaxY": high})
        if zoom:
            self.params["ThisMaxZoomFov"] = zoom
        if camfov:
            self.params["ActionCamFov"] = camfov

    def write(self):
        breakable = len(self.props)
        self_breaking = sum(1 for p in self.props if p.get("fields", {}).get("AutoDestroy"))
        # The level starts with 5 arrows more than its file says, and a file cannot ask for fewer than 0.
        arrows = breakable - self_breaking + self.spare - 5
        if arrows < 0:
            print(f"{self.name}: {breakable} targets with {self.spare} spare need {-arrows} fewer arrows than the 5 every level starts with; it gets {5 - breakable} spare", file=sys.stderr)
        doc = {"ThisMaxArrow": max(0, arrows), "ThisMaxTargets": breakable}
        doc.update(self.params)
        doc["look"] = self.look
        doc["props"] = self.props
        if self.hostage:
            doc["hostage"] = self.hostage
        if self.volumes:
            doc["volumes"] = self.volumes
        doc["scenery"] = self.scenery
        with open(os.path.join(OUT, self.name + ".json"), "w") as f:
            f.write(dump(doc))


def clear_of_bow(x, z):
    """The bow in the archer's hands covers a band right of the centre of the first frame
    (x/z from about 0.12 to 0.36 at 16:9): nothing the player must see stands in it."""
    if z <= 0:
        return x
    r = x / z
    if 0.12 < r < 0.36:
        right = z * 0.38
        return round(z * 0.1 if r < 0.24 or right > 9 else right, 2)
    return x


def dump(doc):
    """One entry a line: the files stay readable and diff by object."""
    lines = ["{"]
    items = list(doc.items())
    for i, (k, v) in enumerate(items):
        comma = "," if i < len(items) - 1 else ""
        if isinstance(v, list) and v and isinstance(v[0], dict):
            lines.append(f'  "{k}": [')
            for j, e in enumerate(v):
                lines.append("    " + json.dumps(rnd_obj(e)) + ("," if j < len(v) - 1 else ""))
            lines.append("  ]" + comma)
        else:
            lines.append(f'  "{k}": {json.dumps(rnd_obj(v))}{comma}')
    lines.append("}")
    return "\n".join(lines) + "\n"


def rnd_obj(v):
    if isinstance(v, dict):
        return {k: rnd_obj(x) for k, x in v.items()}
    if isinstance(v, list):
        return [rnd_obj(x) for x in v]
    return rnd(v)


# ---------------------------------------------------------------------------------------------
# Chapter looks: one light and place per chapter, so its levels read as one place.

CHAPTER_LOOKS = {
    1: {"sunRotation": [42, 20, 0], "sunColor": [1, 0.95, 0.84], "sunIntensity": 1.08,
        "skyZenith": [0.22, 0.45, 0.8], "skyHorizon": [0.78, 0.85, 0.9], "ambientSky": [0.52, 0.58, 0.68],
        "fogDensity": 0.015, "clouds": 0.45, "ground": "grass", "horizon": "trees"},
    2: {"sunRotation": [28, 35, 0], "sunColor": [1, 0.84, 0.6], "sunIntensity": 1.12,
        "skyZenith": [0.3, 0.46, 0.75], "skyHorizon": [0.95, 0.84, 0.66], "ambientSky": [0.6, 0.56, 0.5],
        "ambientGround": [0.36, 0.3, 0.18], "fogDensity": 0.014, "clouds": 0.3,
        "ground": "grass", "groundColor": [1, 0.92, 0.66], "horizon": "orchard", "horizonColor": [0.36, 0.5, 0.2]},
    3: {"sunRotation": [68, 10, 0], "sunColor": [1, 0.96, 0.86], "sunIntensity": 1.2, "shadowStrength": 0.9,
        "skyZenith": [0.16, 0.36, 0.7], "skyHorizon": [0.93, 0.78, 0.6], "ambientSky": [0.62, 0.55, 0.48],
        "ambientGround": [0.5, 0.34, 0.2], "fogDensity": 0.009, "clouds": 0.08,
        "ground": "sand", "groundColor": [0.86, 0.66, 0.48], "horizon": "rocks", "horizonColor": [0.74, 0.42, 0.26], "shadowDistance": 55},
    4: {"sunRotation": [22, 30, 0], "sunColor": [0.85, 0.92, 1], "sunIntensity": 0.95, "shadowStrength": 0.6,
        "skyZenith": [0.42, 0.55, 0.72], "skyHorizon": [0.82, 0.88, 0.94], "ambientSky": [0.6, 0.68, 0.8],
        "ambientGround": [0.55, 0.6, 0.68], "fogDensity": 0.026, "fogColor": [0.8, 0.86, 0.92], "clouds": 0.85,
        "ground": "snow", "groundColor": [0.86, 0.9, 0.96], "horizon": "pines", "horizonColor": [0.3, 0.42, 0.38]},
    5: {"sunRotation": [14, -25, 0], "sunColor": [1, 0.68, 0.48], "sunIntensity": 1.0,
        "skyZenith": [0.32, 0.28, 0.55], "skyHorizon": [1, 0.66, 0.5], "ambientSky": [0.62, 0.5, 0.58],
        "ambientGround": [0.35, 0.28, 0.3], "fogDensity": 0.011, "fogColor": [0.95, 0.64, 0.55], "clouds": 0.55,
        "ground": "sand", "groundColor": [0.95, 0.85, 0.8], "horizon": "none"},
    6: {"sunRotation": [38, -20, 0], "sunColor": [0.7, 0.78, 1], "sunIntensity": 0.95, "shadowStrength": 0.75, "sunSize": 2.4,
        "skyZenith": [0.04, 0.06, 0.18], "skyHorizon": [0.2, 0.26, 0.45], "skyGround": [0.06, 0.07, 0.12],
        "ambientSky": [0.36, 0.42, 0.66], "ambientGround": [0.26, 0.2, 0.16], "fogDensity": 0.018,
        "fogColor": [0.12, 0.15, 0.28], "clouds": 0.25, "cloudSpeed": 0.4,
        "ground": "cobble", "groundColor": [0.75, 0.74, 0.8], "horizon": "trees", "horizonColor": [0.14, 0.2, 0.24]},
    7: {"sunRotation": [50, 55, 0], "sunColor": [1, 0.93, 0.7], "sunIntensity": 1.05, "shadowStrength": 0.92,
        "skyZenith": [0.28, 0.46, 0.55], "skyHorizon": [0.6, 0.72, 0.6], "ambientSky": [0.34, 0.46, 0.34],
        "ambientGround": [0.2, 0.22, 0.12], "fogDensity": 0.034, "fogColor": [0.42, 0.54, 0.42], "clouds": 0.5,
        "ground": "grass", "groundColor": [0.55, 0.66, 0.42], "horizon": "pines", "horizonColor": [0.14, 0.28, 0.16]},
    8: {"sunRotation": [45, 15, 0], "sunColor": [1, 0.97, 0.9], "sunIntensity": 1.15,
        "skyZenith": [0.15, 0.42, 0.86], "skyHorizon": [0.7, 0.84, 0.96], "ambientSky": [0.56, 0.6, 0.7],
        "fogDensity": 0.012, "clouds": 0.35, "ground": "grass", "groundColor": [0.9, 1.0, 0.85], "horizon": "trees"},
    9: {"sunRotation": [20, 40, 0], "sunColor": [1, 0.8, 0.58], "sunIntensity": 1.05,
        "skyZenith": [0.26, 0.34, 0.55], "skyHorizon": [0.9, 0.76, 0.62], "ambientSky": [0.5, 0.5, 0.56],
        "ambientGround": [0.3, 0.28, 0.26], "fogDensity": 0.013, "clouds": 0.5,
        "ground": "cobble", "horizon": "pines", "horizonColor": [0.24, 0.3, 0.26]},
}

GOLD, RED, BLUE, GREEN = [0.9, 0.68, 0.16], [0.78, 0.16, 0.14], [0.2, 0.36, 0.72], [0.26, 0.55, 0.3]


def jitter(L, a, b):
    return L.rng.uniform(a, b)


# --- Chapter kits: the framing every level of a chapter shares, placed anew per level -----------

def kit_meadow(L, depth=30, width=11):
    L.piece("path", 0, 0, depth / 2, scale=[4.5 + jitter(L, -0.5, 1.5), 1, depth + 4], name="Lane")
    side = L.rng.choice(["hedge", "fence"])
    for sx in (-1, 1):
        L.piece(side if sx < 0 else L.rng.choice(["hedge", "fence"]), sx * width, 0, depth / 2 + 4, rot=[0, 90, 0],
                scale=[depth + 6, 1.3 if side == "hedge" else 1.1, 1])
    L.piece(L.rng.choice(["wall", "palisade", "hedge"]), 0, 0, depth + 4, scale=[width * 2 + 4, 3 + jitter(L, 0, 0.8), 0.8], name="Back")
    for sx in (-1, 1):
        for i in range(5):
            kind = L.rng.choice(["pine", "oak", "bush", "pine", "rock"])
            L.piece(kind, sx * (width + 6 + jitter(L, 0, 5)), 0, 3 + i * (depth / 4.5) + jitter(L, -1, 1),
                    rot=[0, jitter(L, 0, 360), 0], scale=round(jitter(L, 0.9, 1.5), 2), name="Side")
    for i in range(4):
        L.piece(L.rng.choice(["pine", "oak"]), jitter(L, -16, 16), 0, depth + 7 + jitter(L, 0, 6), scale=round(jitter(L, 1.1, 1.6), 2), name="Far")
    palette = [GOLD, BLUE, RED, GREEN, [0.95, 0.95, 0.9]]
    style = L.rng.randrange(3)
    if style == 0:  # a pair of banners at the shooting line
        z = jitter(L, 5, 8)
        L.piece("banner", -jitter(L, 3.2, 4.5), 0, z, rot=[0, 180, 0], color=L.rng.choice(palette))
        L.piece("banner", jitter(L, 3.2, 4.5), 0, z, color=L.rng.choice(palette))
    elif style == 1:  # a row of banners along the back
        for i in range(4):
            L.piece("banner", -7.5 + i * 5, 0, depth + 2.6, rot=[0, 180 * (i % 2), 0], color=palette[(i + L.rng.randrange(5)) % 5])
    else:  # a shelter of hay and a barrel by the line
        sx = L.rng.choice([-1, 1])
        L.piece("haybale", sx * 5, 0, 4, rot=[0, 90, 0])
        L.piece("haybale", sx * 5, 0.6, 4.2, rot=[0, 80, 0])
        L.piece("barrel", sx * 6.2, 0, 5)
    for i in range(L.rng.randint(2, 3)):
        L.piece("haybale", L.rng.choice([-1, 1]) * jitter(L, 6, 9), 0, depth + 2.2 + jitter(L, -0.5, 0.5), rot=[0, jitter(L, -15, 15), 0])


def kit_orchard(L, depth=32, rows=(-9, 9)):
    for x in rows:
        for i in range(6):
            L.piece("oak", x + jitter(L, -0.4, 0.4), 0, 6 + i * 5.5, rot=[0, jitter(L, 0, 360), 0],
                    scale=round(jitter(L, 0.85, 1.1), 2), color=[0.3 + jitter(L, -0.04, 0.04), 0.5, 0.2], name="Tree")
    for x in (-15, 15):
        for i in range(4):
            L.piece("oak", x + jitter(L, -0.5, 0.5), 0, 8 + i * 7, scale=round(jitter(L, 0.9, 1.2), 2), color=[0.34, 0.52, 0.22], name="Row")
    L.piece("fence", 0, 0, depth + 3, scale=[34, 1.1, 1], name="Back")
    L.piece("path", 0, 0, depth / 2, scale=[3.5 + jitter(L, -0.5, 1), 1, depth + 4], name="Track")
    # The day's picking: full crates stacked under the trees, a cart, a ladder against a trunk.
    for i in range(L.rng.randint(2, 4)):
        sx = L.rng.choice([-1, 1])
        x, z = sx * jitter(L, 6.5, 8), jitter(L, 6, depth - 4)
        L.piece("crate", x, 0, z, rot=[0, jitter(L, 0, 90), 0], scale=0.8, color=[0.95, 0.75, 0.55])
        if L.rng.random() < 0.5:
            L.piece("crate", x, 0.8, z, rot=[0, jitter(L, 0, 90), 0], scale=0.8, color=[0.95, 0.75, 0.55])
    if L.rng.random() < 0.6:
        sx = L.rng.choice([-1, 1])
        L.shape("box", sx * 9.6, 1.6, jitter(L, 10, 24), [0.5, 3.4, 0.12], material="wood", rot=[0, 0, sx * 14], name="Ladder")
    for i in range(2):
        L.piece(L.rng.choice(["barrel", "haybale"]), L.rng.choice([-1, 1]) * jitter(L, 4.5, 6), 0, jitter(L, 6, depth), rot=[0, jitter(L, 0, 90), 0])


def kit_canyon(L, depth=42):
    for sx in (-1, 1):
        for i in range(7):
            L.piece("rock", sx * (13 + jitter(L, 0, 3) + i * 0.6), 0, 2 + i * 7 + jitter(L, -1.5, 1.5),
                    scale=[jitter(L, 8, 12), jitter(L, 12, 20), jitter(L, 8, 11)], rot=[0, jitter(L, 0, 360), 0],
                    color=[0.8, 0.5 + jitter(L, -0.05, 0.05), 0.32], name="Cliff")
    for i in range(3):
        L.piece("rock", jitter(L, -12, 12), 0, depth + 6 + jitter(L, 0, 8), scale=[jitter(L, 8, 12), jitter(L, 6, 12), 6],
                rot=[0, jitter(L, 0, 360), 0], color=[0.8, 0.5, 0.32], name="Butte")
    for i in range(4):
        L.piece("cactus", L.rng.choice([-1, 1]) * jitter(L, 5, 10), 0, jitter(L, 5, depth), rot=[0, jitter(L, 0, 360), 0],
                scale=round(jitter(L, 0.8, 1.3), 2))
    for i in range(3):
        L.piece("rock", L.rng.choice([-1, 1]) * jitter(L, 4, 9), 0, jitter(L, 6, depth), scale=round(jitter(L, 0.6, 1.2), 2),
                rot=[0, jitter(L, 0, 360), 0], color=[0.8, 0.55, 0.38], name="Stone")


def kit_snow(L, depth=36):
    for sx in (-1, 1):
        for i in range(6):
            L.piece("pine", sx * (10 + jitter(L, 0, 6)), 0, 3 + i * 6 + jitter(L, -1.5, 1.5), rot=[0, jitter(L, 0, 360), 0],
                    scale=round(jitter(L, 1.1, 1.9), 2), color=[0.62, 0.74, 0.72], name="Fir")
    for i in range(4):
        L.piece("rock", L.rng.choice([-1, 1]) * jitter(L, 5, 9), 0, jitter(L, 5, depth), scale=[jitter(L, 1, 2.5), jitter(L, 0.8, 1.6), jitter(L, 1, 2.5)],
                rot=[0, jitter(L, 0, 360), 0], color=[0.86, 0.9, 0.96], name="Drift")
    L.piece("palisade", 0, 0, depth + 5, scale=[30, 2.6, 0.4], color=[0.7, 0.72, 0.78], name="Stockade")
    L.piece("banner", -4, 0, 5, rot=[0, 180, 0], color=[0.2, 0.45, 0.75])


def kit_harbour(L, depth=40):
    # The quay's edge a few steps ahead, so the first frame is mostly harbour water.
    L.shape("plane", 0, 0.05, 6 + 64, [260, 1, 128], material="water", name="Sea", pan=0.035)
    L.shape("box", 0, -0.25, 5.2, [60, 0.6, 1.2], material="stone", color=[0.8, 0.76, 0.72], name="Quay")
    for sx in (-1, 1):
        L.shape("box", sx * (7 + jitter(L, 0, 2)), 0.25, 20, [3, 0.5, 30], material="wood", name="Pier")
        for i in range(6):
            L.shape("cylinder", sx * (5.3 + jitter(L, 0, 2)), 0.2, 8 + i * 5.5, [0.3, 1.6, 0.3], color=[0.36, 0.28, 0.2], name="Piling")
    for i in range(4):
        L.piece("boat", L.rng.choice([-1, 1]) * jitter(L, 12, 20), 0.02, jitter(L, 16, 40), rot=[0, jitter(L, -30, 30), 0],
                color=L.rng.choice([[0.75, 0.3, 0.25], [0.3, 0.45, 0.7], [0.85, 0.8, 0.7]]), name="Moored")
    for i in range(3):
        L.piece(L.rng.choice(["crate", "barrel"]), L.rng.choice([-1, 1]) * jitter(L, 3.5, 7), 0, jitter(L, 1, 3.8), rot=[0, jitter(L, 0, 90), 0])
    L.piece("lantern", -3, 0, 4.2, rot=[0, 180, 0])
    L.piece("lantern", 3, 0, 4.2)
    L.shape("box", 0, 3, depth + 18, [80, 6, 3], material="stone", color=[0.55, 0.45, 0.5], name="Breakwater")


def kit_night(L, depth=30, width=10):
    L.piece("path", 0, 0, depth / 2, scale=[5, 1, depth + 6], color=[0.6, 0.58, 0.62], name="Street")
    for sx in (-1, 1):
        L.piece("wall", sx * width, 0, depth / 2 + 2, rot=[0, 90, 0], scale=[depth + 6, 3.6 + jitter(L, 0, 1), 0.8], color=[0.62, 0.6, 0.66])
        for i in range(6):
            L.piece("lantern", sx * (width - 1.2), 0, 3 + i * (depth / 6), rot=[0, 0 if sx > 0 else 180, 0], name="Lamp")
            # The warm pool a lamp throws on the cobbles below it.
            L.piece("path", sx * (width - 1.9), 0, 3 + i * (depth / 6), scale=[2.4, 1, 2.4], color=[1, 0.78, 0.46], name="Pool")
    L.piece("wall", 0, 0, depth + 4, scale=[width * 2 + 2, 4.2, 0.8], color=[0.6, 0.58, 0.64], name="End")
    for i in range(3):
        L.piece("oak", jitter(L, -14, 14), 0, depth + 9 + jitter(L, 0, 5), scale=round(jitter(L, 1.2, 1.6), 2), color=[0.14, 0.22, 0.2], name="Dark")


def kit_forest(L, depth=34, gap=4.0):
    # Two rows of trunks a side, close to the trail, and a deep row behind: a wood, not a park.
    for sx in (-1, 1):
        for i in range(8):
            L.piece(L.rng.choice(["pine", "pine", "oak"]), sx * (gap + 1.5 + jitter(L, 0, 2.5)), 0, 3 + i * 4.6 + jitter(L, -1.2, 1.2),
                    rot=[0, jitter(L, 0, 360), 0], scale=round(jitter(L, 1.7, 2.5), 2), color=[0.17, 0.34 + jitter(L, -0.05, 0.05), 0.17], name="Trunk")
        for i in range(6):
            L.piece("pine", sx * (gap + 6 + jitter(L, 0, 6)), 0, 5 + i * 6 + jitter(L, -2, 2), rot=[0, jitter(L, 0, 360), 0],
                    scale=round(jitter(L, 2.0, 2.8), 2), color=[0.14, 0.3, 0.15], name="Wood")
    for i in range(4):
        L.piece("bush", L.rng.choice([-1, 1]) * jitter(L, 2.6, 4.5), 0, jitter(L, 4, depth), scale=round(jitter(L, 0.8, 1.3), 2),
                color=[0.22, 0.42, 0.18])
    for i in range(2):
        sx = L.rng.choice([-1, 1])
        L.shape("cylinder", sx * jitter(L, 3, 4.5), 0.25, jitter(L, 6, depth - 4), [0.5, 3.2, 0.5], material="bark",
                rot=[90, jitter(L, -30, 30), 0], name="FallenLog")
    for i in range(3):
        L.piece("rock", L.rng.choice([-1, 1]) * jitter(L, 3, 6), 0, jitter(L, 5, depth), scale=round(jitter(L, 0.7, 1.4), 2),
                rot=[0, jitter(L, 0, 360), 0], color=[0.5, 0.58, 0.46], name="Mossy")
    L.piece("path", 0, 0, depth / 2, scale=[2.6, 1, depth + 4], color=[0.72, 0.62, 0.5], name="Trail")
    for i in range(6):
        L.piece("pine", jitter(L, -12, 12), 0, depth + 3 + jitter(L, 0, 6), scale=round(jitter(L, 2.0, 2.8), 2), color=[0.13, 0.28, 0.15], name="Deep")


def kit_fair(L, depth=32):
    colours = [[0.85, 0.2, 0.2], [0.2, 0.4, 0.8], [0.95, 0.75, 0.15], [0.3, 0.65, 0.3], [0.7, 0.3, 0.7]]
    for sx in (-1, 1):
        for i in range(3):
            L.piece("tent", sx * (11 + jitter(L, 0, 2)), 0, 6 + i * 10 + jitter(L, -1, 1), rot=[0, jitter(L, 0, 360), 0],
                    color=L.rng.choice(colours), scale=round(jitter(L, 0.9, 1.3), 2), name="Stall")
    for i in range(3):
        L.piece("bunting", 0, 0, 7 + i * 9, scale=[16 + jitter(L, 0, 3), 5.2, 1], name="Flags")
    L.piece("palisade", 0, 0, depth + 4, scale=[30, 2.4, 0.4], color=[0.95, 0.85, 0.75], name="Hoarding")
    for x in (-6, 6):
        L.piece("banner", x, 0, depth + 2.5, color=L.rng.choice(colours))
    L.piece("path", 0, 0, depth / 2, scale=[6, 1, depth + 6], color=[0.95, 0.85, 0.7], name="Midway")
    for i in range(3):
        L.piece(L.rng.choice(["barrel", "crate", "haybale"]), L.rng.choice([-1, 1]) * jitter(L, 5, 8), 0, jitter(L, 3, 10), rot=[0, jitter(L, 0, 90), 0])


def kit_castle(L, depth=40, width=12):
    stone = [0.8, 0.78, 0.76]
    high = 4.6 + jitter(L, 0, 0.6)
    for sx in (-1, 1):
        L.piece("wall", sx * width, 0, depth / 2, rot=[0, 90, 0], scale=[depth + 10, high, 1.6], color=stone, name="Curtain")
        # Battlements along the top, so the wall reads as a castle's and not a yard's.
        for i in range(int((depth + 8) / 2.4)):
            L.shape("box", sx * width, high + 0.45, -3 + i * 2.4, [1.6, 0.9, 1.1], material="stone", color=stone, name="Merlon")
        L.piece("wall", sx * width, 0, depth + 2, scale=[3.4, high + 3.5, 3.4], color=stone, name="Tower")
        for i in range(3):
            L.piece("banner", sx * (width - 1.2), 0, 8 + i * 11, rot=[0, 0 if sx > 0 else 180, 0], color=[0.62, 0.1, 0.14] if (i + (sx > 0)) % 2 else [0.16, 0.24, 0.56])
    L.piece("wall", 0, 0, depth + 4, scale=[width * 2, high + 1.5, 1.6], color=stone, name="Keep")
    L.shape("box", 0, 1.8, depth + 3.1, [3.2, 3.6, 0.2], color=[0.2, 0.14, 0.1], name="Gate")
    for sx in (-1, 1):
        L.piece("pillar", sx * (width - 3), 0, 5, color=stone)
        L.shape("box", sx * (width - 2.2), 0.15, depth / 2, [2.6, 0.3, depth - 6], material="grass", color=[0.7, 0.8, 0.6], name="Verge")
    L.shape("box", 0, 0.02, depth / 2, [4.4, 0.04, depth + 6], material="stone", color=[1, 0.96, 0.9], name="Flagway")


# ---------------------------------------------------------------------------------------------
# Chapter 1: the meadow range. Bottles, jars and apples on posts; the hostage first well aside.

def l1(L):  # one bottle, the hostage far to the side
    L.tune(spare=6, turn=30)
    kit_meadow(L)
    L.target("bottle", 1.2, 1.0, 16, scale=1.6)
    L.host(-3.2, 15.5)
    L.piece("table", -6, 0, 20, rot=[0, 20, 0])


def l1_2(L):  # three of the range's props in a row; the hostage does push-ups to one side
    L.tune(spare=6, turn=32)
    kit_meadow(L, depth=28)
    L.target("jar", -4.5, 0.9, 16, scale=1.6, base="table")
    L.target("claypot", 0, 2.0, 20, scale=1.5, base="crate")
    L.target("apple", 4.5, 1.2, 16, scale=2.2)
    L.host(7.5, 14, rot=200)


def l1_3(L):  # the hostage in a T-pose between two bottles
    L.tune(spare=6)
    kit_meadow(L)
    L.target("bottle", -4, 1.1, 17, scale=1.6)
    L.target("bottle", 4, 1.1, 17, scale=1.6)
    L.host(0, 19.5)
    L.piece("crate", 0, 0, 23)


def l1_4(L):  # a first high shot: a jar on a stack of crates, the hostage jumping aside
    L.tune(spare=5, high=30)
    kit_meadow(L, depth=30)
    L.target("jar", 2, 3.0, 19, scale=1.8, base="crate")
    L.target("apple", -3, 1.0, 14, scale=2.2)
    L.host(-6.5, 17)


def l1_5(L):  # two apples at different depths along the lane, the hostage jumping faster
    L.tune(spare=5)
    kit_meadow(L, depth=30)
    L.target("apple", -1.5, 1.3, 12, scale=2.2)
    L.target("apple", 1.5, 1.3, 20, scale=2.4)
    L.host(4.5, 16)
    L.piece("haybale", -5, 0, 12)


def l1_6(L):  # three bottles on one table: pick them off side by side
    L.tune(spare=5)
    kit_meadow(L, depth=28)
    L.piece("table", 0, 0, 18)
    L.piece("table", 1.7, 0, 18)
    for i, x in enumerate((-0.5, 0.85, 2.2)):
        L.target("bottle", x, 0.9, 18, scale=1.4, base=None)
    L.host(-3.5, 17)


def l1_7(L):  # the hostage in the middle of the lane, targets on both sides of her
    L.tune(spare=4)
    kit_meadow(L, depth=30)
    L.target("jar", -2.6, 1.2, 18, scale=1.6)
    L.target("claypot", 2.6, 1.0, 18, scale=1.4)
    L.target("bottle", 0, 2.2, 24, scale=1.6)
    L.host(0, 17)


def l1_8(L):  # the far end of the meadow: three small targets at 20 m, the hostage sitting near
    L.tune(spare=4, turn=26)
    kit_meadow(L, depth=32)
    L.target("apple", -2.2, 1.1, 20, scale=2.0)
    L.target("bottle", 0.6, 1.4, 20, scale=1.4)
    L.target("jar", 3.2, 1.0, 21, scale=1.5)
    L.host(-0.9, 19, rot=180)
    L.piece("bush", 5.5, 0, 20)


# Chapter 2: the orchard in the afternoon. Fruit and melons, the first slow movers, drifting balloons.

def l2(L):  # fruit on crates between the rows; the hostage waves from the side
    L.tune(spare=5)
    kit_orchard(L)
    L.target("melon", -2, 1.0, 15, scale=1.6, base="crate")
    L.target("apple", 2.5, 1.0, 19, scale=2.2, base="crate")
    L.host(5.5, 17)


def l2_2(L):  # the first mover: an apple sliding slowly on a rail
    L.tune(spare=5)
    kit_orchard(L)
    L.shape("box", 0, 1.1, 18, [6.5, 0.08, 0.08], material="wood", name="Rail")
    L.target("apple", 0, 1.2, 18, scale=2.2, base=None, mover=([1, 0, 0], 0.6, 2.4))
    L.target("melon", -4, 0.9, 14, scale=1.5, base="table")
    L.host(3.5, 13, rot=200)


def l2_3(L):  # one balloon drifts up and down over the hay; the hostage sits on a bale
    L.tune(spare=5, high=30)
    kit_orchard(L)
    L.target("balloon", 1.5, 1.4, 20, scale=1.8, base=None, mover=([0, 1, 0], 0.5, 1.6))
    L.target("apple", -3, 1.2, 16, scale=2.2)
    L.piece("haybale", 1.5, 0, 20)
    L.host(-5.5, 18)


def l2_4(L):  # a row of three melons at 18 m, the hostage dancing the can-can beside them
    L.tune(spare=4)
    kit_orchard(L)
    for x in (-3, 0, 3):
        L.target("melon", x, 0.6, 18, scale=1.5, base="bale")
    L.host(5.8, 17)


def l2_5(L):  # two balloons drifting side to side in opposite phase
    L.tune(spare=4)
    kit_orchard(L)
    L.target("balloon", -2, 1.2, 20, scale=1.8, base=None, mover=([1, 0, 0], 0.7, 3))
    L.target("balloon", 2, 1.6, 22, scale=1.8, base=None, mover=([-1, 0, 0], 0.7, 3))
    L.target("apple", 0, 1.0, 14, scale=2.2, base="barrel")
    L.host(-6, 16)


def l2_6(L):  # a long shot down the track; the hostage dances slowly beside it
    L.tune(spare=4, turn=24)
    kit_orchard(L, depth=34)
    L.target("claypot", 0.8, 1.0, 25, scale=1.6, base="crate")
    L.target("apple", -1.6, 1.3, 22, scale=2.2)
    L.host(3.2, 21)


def l2_7(L):  # fruit at three heights on a ladder of crates; the chicken dance nearby
    L.tune(spare=4, high=32)
    kit_orchard(L)
    L.target("apple", -2, 1.0, 17, scale=2.2, base="crate")
    L.target("melon", 0, 2.0, 19, scale=1.5, base="crate")
    L.target("apple", 2, 3.0, 21, scale=2.2, base="crate")
    L.host(4.8, 16)


def l2_8(L):  # the picking table: four fruit in a line, the hostage sitting at its end
    L.tune(spare=4)
    kit_orchard(L)
    for i, x in enumerate((-2.4, -0.8, 0.8, 2.4)):
        if i % 2 == 0:
            L.piece("table", x + 0.8, 0, 18)
        L.target("apple" if i % 2 else "melon", x, 0.9, 18, scale=1.9 if i % 2 else 1.3, base=None)
    L.host(-4.6, 17.5)


def l2_9(L):  # a slow melon on a cart crossing the track, and a balloon rising behind it
    L.tune(spare=3)
    kit_orchard(L)
    L.target("melon", 0, 0.9, 17, scale=1.6, base=None, mover=([1, 0, 0], 0.8, 4))
    L.shape("box", 0, 0.45, 17.2, [8, 0.1, 0.9], material="wood", name="Cart")
    L.target("balloon", 2.5, 1.5, 24, scale=1.8, base=None, mover=([0, 1, 0], 0.5, 1.5))
    L.target("apple", -3, 1.2, 21, scale=2.2)
    L.host(-5.2, 15)


def l2_10(L):  # the hostage does the chicken dance between two movers
    L.tune(spare=3)
    kit_orchard(L)
    L.target("apple", -3, 1.4, 19, scale=2.2, base=None, mover=([0, 0, 1], 0.8, 3))
    L.target("apple", 3, 1.4, 19, scale=2.2, base=None, mover=([0, 0, -1], 0.8, 3))
    L.target("melon", 2.2, 0.6, 24, scale=1.5, base="bale")
    L.host(0, 17)


def l2_11(L):  # the orchard's last: four targets, two drifting, the hostage dancing fast
    L.tune(spare=3, turn=28)
    kit_orchard(L, depth=34)
    L.target("balloon", -3.5, 1.8, 24, scale=1.8, base=None, mover=([1, 0, 0], 0.9, 2.5))
    L.target("balloon", 3.5, 1.4, 24, scale=1.8, base=None, mover=([0, 1, 0], 0.7, 1.4))
    L.target("melon", -1.6, 1.0, 18, scale=1.5, base="crate")
    L.target("apple", 1.6, 1.2, 20, scale=2.2)
    L.host(0.2, 20.5)


# Chapter 3: the desert canyon at noon. Long shots, clay pots on ledges, drifting sand.

def ledge(L, x, h, z, w=2.2):
    L.shape("box", x, h / 2, z, [w, h, 1.6], material="rock", color=[0.95, 0.66, 0.45], name="Ledge")


def l3(L):  # two pots on ledges at 25 m: the canyon's first long shots
    L.tune(spare=4)
    kit_canyon(L)
    ledge(L, -4, 2.2, 25)
    ledge(L, 4, 1.4, 27)
    L.target("claypot", -4, 2.2, 25, scale=1.6, base=None)
    L.target("claypot", 4, 1.4, 27, scale=1.6, base=None)


def l3_2(L):  # sand drifting across the floor of the canyon, a pot beyond it
    L.tune(spare=4)
    kit_canyon(L)
    L.shape("plane", 0, 0.04, 22, [30, 1, 10], material="sand", color=[0.93, 0.75, 0.56], name="DriftingSand", pan=0.3, rot=[0, 90, 0])
    L.target("claypot", 1, 1.0, 30, scale=1.7, base="rock")
    L.target("jar", -3, 1.2, 24, scale=1.8)
    L.target("bottle", 4, 1.2, 22, scale=1.6)


def l3_3(L):  # high arcs: pots on tall ledges, the hostage sitting below them
    L.tune(spare=4, high=35)
    kit_canyon(L)
    ledge(L, -3, 4.0, 30)
    ledge(L, 3, 3.2, 28)
    L.target("claypot", -3, 4.0, 30, scale=1.6, base=None)
    L.target("claypot", 3, 3.2, 28, scale=1.6, base=None)
    L.host(0, 26)


def l3_4(L):  # a pose between pots; a third pot far down the canyon at 38 m
    L.tune(spare=4, turn=28)
    kit_canyon(L)
    L.target("claypot", -3.5, 1.0, 22, scale=1.5, base="rock")
    L.target("claypot", 3.5, 1.0, 22, scale=1.5, base="rock")
    ledge(L, 0, 1.8, 38, w=3)
    L.target("claypot", 0, 1.8, 38, scale=1.8, base=None)
    L.host(1.3, 21)


def l3_5(L):  # a pot sliding along a ledge, the hostage in a dance pose under it
    L.tune(spare=3)
    kit_canyon(L)
    ledge(L, 0, 2.6, 30, w=7)
    L.target("claypot", 0, 2.6, 30, scale=1.5, base=None, mover=([1, 0, 0], 0.6, 2.5))
    L.target("jar", -4, 1.4, 24, scale=1.8)
    L.target("bottle", 4.5, 1.4, 26, scale=1.7)
    L.host(-1.8, 27)


def l3_6(L):  # heat haze over a dry river bed, four targets at 20-36 m
    L.tune(spare=3, turn=26)
    kit_canyon(L)
    L.shape("plane", 0, 0.04, 28, [6, 1, 40], material="sand", color=[0.9, 0.76, 0.6], name="Haze", pan=0.15)
    L.target("jar", -3, 1.2, 20, scale=1.8)
    L.target("claypot", 3, 1.0, 26, scale=1.6, base="rock")
    ledge(L, -5, 2.4, 33)
    L.target("claypot", -5, 2.4, 33, scale=1.6, base=None)
    L.target("bottle", 2, 1.6, 36, scale=1.8)
    L.host(0.8, 24)


def l3_7(L):  # the canyon's hardest: five pots, one moving, the hostage sitting between
    L.tune(spare=3, turn=26, high=30)
    kit_canyon(L)
    for x, h, z in ((-5, 1.6, 24), (5, 1.6, 24), (-2.5, 3.0, 32), (2.5, 3.0, 32)):
        ledge(L, x, h, z)
        L.target("claypot", x, h, z, scale=1.5, base=None)
    L.target("jar", 0, 1.5, 40, scale=2.0, base=None, mover=([1, 0, 0], 0.7, 3))
    ledge(L, 0, 1.5, 40.6, w=7)
    L.host(0, 26)


# Chapter 4: the snowfield in cold blue light. Glass panes and ice, a cave mouth.

def cave(L, z, width=5, height=4):
    """A rock arch; an arrow through its mouth ends the action camera there."""
    rock = [0.7, 0.74, 0.8]
    L.shape("box", -width / 2 - 1.5, height / 2, z, [3, height + 1, 4], material="rock", color=rock, name="CaveWall")
    L.shape("box", width / 2 + 1.5, height / 2, z, [3, height + 1, 4], material="rock", color=rock, name="CaveWall")
    L.shape("box", 0, height + 0.8, z, [width + 6, 1.6, 4], material="rock", color=rock, name="CaveRoof")
    L.shape("box", 0, height / 2 + 0.5, z + 6, [width + 6, height + 3, 1], material="rock", color=[0.45, 0.5, 0.58], name="CaveBack")
    L.volume("ActionCamDisabler", "CaveMouth", 0, height / 2, z - 2.2, [width, height, 0.6])


def l4(L):  # glass panes on posts in the snow
    L.tune(spare=4)
    kit_snow(L)
    L.target("glasspane", -2.5, 1.0, 17, scale=1.4)
    L.target("glasspane", 2.5, 1.0, 19, scale=1.4)
    L.target("bottle", 0, 1.4, 24, scale=1.7)


def l4_2(L):  # ice blocks with jars on top; the hostage belly-dances fast beside them
    L.tune(spare=4)
    kit_snow(L)
    for x, z in ((-3, 18), (0.5, 22), (4, 18)):
        L.shape("box", x, 0.6, z, [1.2, 1.2, 1.2], material="ice", name="IceBlock")
        L.target("jar", x, 1.2, z, scale=1.7, base=None)
    L.host(-6, 20)


def l4_3(L):  # the cave mouth: a target inside the dark, the hostage sitting by the entrance
    L.tune(spare=3)
    kit_snow(L)
    cave(L, 28)
    L.target("bottle", 0, 1.2, 30, scale=1.8)
    L.target("glasspane", -4, 1.0, 19, scale=1.4)
    L.target("jar", 4.5, 1.0, 20, scale=1.7, base="crate")
    L.host(-4.6, 24)


def l4_4(L):  # a pane that slides behind a snow wall; wait for it to come clear
    L.tune(spare=3)
    kit_snow(L)
    L.shape("box", 2.2, 1.0, 22, [3.2, 2, 1], material="snow", name="SnowWall")
    L.target("glasspane", -1, 1.0, 25, scale=1.4, base=None, mover=([1, 0, 0], 0.8, 4.5), fields={"disableActionCam": True})
    L.shape("box", 0.9, 0.5, 25.4, [6.5, 1, 0.3], material="ice", name="Sill")
    L.target("bottle", -4, 1.2, 18, scale=1.7)
    L.target("jar", 4.5, 1.2, 16, scale=1.7)


def l4_5(L):  # far in the fog: three targets at 30-35 m
    L.tune(spare=3, turn=24)
    kit_snow(L, depth=40)
    L.target("glasspane", -3, 1.2, 30, scale=1.8)
    L.target("claypot", 2, 1.0, 33, scale=1.8, base="rock")
    L.target("bottle", 5, 1.6, 35, scale=2.0)
    L.piece("pine", 0, 0, 38, scale=2, color=[0.62, 0.74, 0.72])


def l4_6(L):  # a cave and a pane in front of it that stops the action camera when it breaks
    L.tune(spare=2)
    kit_snow(L)
    cave(L, 30, width=6)
    L.target("glasspane", 0, 1.0, 22, scale=1.6, fields={"disableActionCam": True})
    L.target("jar", -1.5, 1.0, 32, scale=1.8)
    L.target("jar", 1.5, 1.6, 32, scale=1.8)
    L.target("bottle", 5, 1.2, 18, scale=1.7)


def l4_7(L):  # the snowfield's hardest: five targets round a sitting hostage, one through the cave
    L.tune(spare=2, turn=26)
    kit_snow(L, depth=38)
    cave(L, 32)
    L.target("bottle", 0, 1.0, 34, scale=1.8)
    L.target("glasspane", -4, 1.0, 18, scale=1.4)
    L.target("glasspane", 4, 1.0, 18, scale=1.4)
    L.target("jar", -2, 1.0, 24, scale=1.6, mover=([0, 1, 0], 0.5, 0.8), base=None)
    L.target("jar", 2.4, 1.0, 25, scale=1.6, base="crate")
    L.host(0.4, 21)


# Chapter 5: the harbour at dusk. Water that moves, buoys and crates that bob, targets on boats.

def on_raft(L, x, z, rot=180):
    """The hostage out on the water, standing on a moored raft."""
    L.shape("box", x, 0.1, z, [1.8, 0.4, 1.8], material="wood", color=[0.8, 0.7, 0.6], name="Raft")
    L.host(x, z, rot=rot, y=0.3)


def on_boat(L, x, z, rot=0, color=None):
    L.piece("boat", x, 0.02, z, rot=[0, rot, 0], color=color or [0.8, 0.4, 0.3], name="Boat")


def l5(L):  # bottles on the bows of two boats
    L.tune(spare=3)
    kit_harbour(L)
    on_boat(L, -3.5, 22)
    on_boat(L, 3.5, 26, color=[0.3, 0.5, 0.75])
    L.target("bottle", -3.5, 0.62, 20.6, scale=1.7, base=None)
    L.target("bottle", 3.5, 0.62, 24.6, scale=1.7, base=None)
    L.target("jar", 0, 1.3, 12, scale=1.8, base="crate")


def l5_2(L):  # bobbing buoys on the water
    L.tune(spare=3)
    kit_harbour(L)
    for x, z, ph in ((-4, 20, 1), (0, 26, -1), (4, 22, 1)):
        L.target("balloon", x, 0.2, z, scale=1.8, base=None, mover=([0, ph, 0], 0.35, 0.5))
        L.shape("cylinder", x, 0.15, z, [0.7, 0.4, 0.7], color=[0.85, 0.25, 0.2], name="Float")


def l5_3(L):  # a crate bobbing beside a belly dancer on the pier
    L.tune(spare=3)
    kit_harbour(L)
    L.target("jar", 3.2, 0.5, 24, scale=1.8, base=None, mover=([0, 1, 0], 0.3, 0.5))
    L.shape("box", 3.2, -0.05, 24, [1, 0.3, 1], material="wood", name="FloatingCrate")
    L.target("bottle", -7, 1.5, 20, scale=1.7, base="crate")
    L.target("claypot", -2.2, 0.62, 27, scale=1.6, base=None)
    on_boat(L, -2.2, 28.4)
    on_raft(L, 0.2, 18)


def l5_4(L):  # a boat drifting across the harbour with a pot aboard
    L.tune(spare=3, turn=28)
    kit_harbour(L)
    L.target("claypot", 0, 0.3, 30, scale=1.9, base=None, mover=([1, 0, 0], 0.9, 5))
    L.target("bottle", -6.8, 1.5, 18, scale=1.7, base="crate")
    L.target("bottle", 6.8, 1.5, 18, scale=1.7, base="crate")
    on_raft(L, -4, 15)


def l5_5(L):  # the lighthouse steps: targets at three heights, the hostage doing push-ups on the quay
    L.tune(spare=2, high=32)
    kit_harbour(L)
    for i, (x, h) in enumerate(((-3, 1.5), (0, 3.0), (3, 4.5))):
        L.shape("box", x, h / 2, 30, [2.4, h, 2.4], material="stone", color=[0.9, 0.86, 0.82], name="Step")
        L.target("jar" if i != 1 else "bottle", x, h, 30, scale=1.8, base=None)
    L.shape("cylinder", 1.5, 7, 38, [7, 14, 7], color=[0.95, 0.93, 0.9], name="Lighthouse")
    L.shape("cylinder", 1.5, 14.6, 38, [4.6, 1.2, 4.6], color=[0.85, 0.25, 0.2], name="Lamp")
    on_raft(L, -1.5, 13)


def l5_6(L):  # crates on a pier, bobbing buoys beyond; the hostage sits on the pier's edge
    L.tune(spare=2)
    kit_harbour(L)
    L.target("jar", -7, 1.5, 20, scale=1.8, base="crate")
    L.target("bottle", -7, 1.5, 27, scale=1.7, base="crate")
    L.target("balloon", 1.5, 0.2, 30, scale=1.9, base=None, mover=([0, 1, 0], 0.4, 0.6))
    L.target("balloon", 4.5, 0.2, 24, scale=1.9, base=None, mover=([0, -1, 0], 0.4, 0.6))
    L.host(-5.4, 23, rot=90, y=0.5)


def l5_7(L):  # two boats passing each other; the hostage sits between them
    L.tune(spare=2)
    kit_harbour(L)
    L.target("bottle", -2, 0.3, 24, scale=1.9, base=None, mover=([1, 0, 0], 0.8, 4))
    L.target("bottle", 2, 0.3, 32, scale=2.0, base=None, mover=([-1, 0, 0], 0.8, 4))
    L.target("jar", 6.8, 1.5, 16, scale=1.8, base="crate")
    L.target("claypot", -6.8, 0.5, 20, scale=1.6, base=None)
    on_raft(L, 0.6, 18)


def l5_8(L):  # the harbour's hardest: six targets over the water, the hostage dancing on the quay
    L.tune(spare=2, turn=28)
    kit_harbour(L)
    for x, z in ((-4, 22), (4, 22)):
        on_boat(L, x, z + 1.4)
        L.target("bottle", x, 0.62, z, scale=1.7, base=None)
    L.target("balloon", 0, 0.2, 30, scale=1.9, base=None, mover=([0, 1, 0], 0.4, 0.6))
    L.target("jar", -7, 1.5, 28, scale=1.8, base="crate")
    L.target("jar", 7, 1.5, 28, scale=1.8, base="crate")
    L.target("claypot", 0, 0.3, 38, scale=2.0, base=None, mover=([1, 0, 0], 0.7, 4))
    L.host(-7.6, 14, rot=150, y=0.5)


# Chapter 6: night with lanterns. Targets by the lamps, a street of pools of light.

def l6(L):  # three jars in the lamplight
    L.tune(spare=3)
    kit_night(L)
    for x, z in ((-3, 16), (0, 22), (3, 16)):
        L.target("jar", x, 1.0, z, scale=1.8, base="barrel")
        L.piece("lantern", x + 0.6, 0, z + 0.8, name="Glow")


def l6_2(L):  # bottles on the windowsills of the street's walls
    L.tune(spare=3, high=28)
    kit_night(L)
    for x, h, z in ((-8.4, 1.6, 15.5), (8.4, 2.2, 18), (-8.4, 2.8, 24)):
        L.shape("box", x, h - 0.1, z, [1.2, 0.2, 1], material="stone", color=[0.7, 0.68, 0.72], name="Sill")
        L.target("bottle", x, h, z, scale=1.7, base=None)


def l6_3(L):  # a lantern-lit cart rolling back and forth with a pot aboard
    L.tune(spare=3)
    kit_night(L)
    L.target("claypot", 0, 0.9, 20, scale=1.7, base=None, mover=([1, 0, 0], 0.7, 4))
    L.shape("box", 0, 0.45, 20.3, [7, 0.1, 1], material="wood", name="Rails")
    L.target("jar", -4, 1.0, 14, scale=1.8, base="barrel")
    L.target("bottle", 4, 1.0, 25, scale=1.8, base="crate")
    L.piece("lantern", 0, 0, 22)


def l6_4(L):  # the hostage in a T-pose under a lamp, jars on both sides
    L.tune(spare=2)
    kit_night(L)
    L.piece("lantern", 0.8, 0, 19.5, name="Glow")
    L.target("jar", -2.3, 1.0, 19, scale=1.8, base="barrel")
    L.target("jar", 2.3, 1.0, 19, scale=1.8, base="barrel")
    L.target("bottle", 0, 2.6, 26, scale=1.8, base="crate")
    L.host(0, 18)


def l6_5(L):  # the night market: four targets on tables and crates, one slipping past
    L.tune(spare=2)
    kit_night(L)
    L.target("bottle", -4, 0.9, 16, scale=1.6, base="table")
    L.target("jar", 4, 0.9, 16, scale=1.7, base="table")
    L.target("claypot", -2, 1.0, 24, scale=1.6, base="crate")
    L.target("apple", 0, 1.4, 21, scale=2.4, base=None, mover=([1, 0, 0], 0.9, 3))
    L.host(-4, 22)
    L.piece("lantern", -5, 0, 17, name="Glow")
    L.piece("lantern", 5, 0, 17, rot=[0, 180, 0], name="Glow")


def l6_6(L):  # the night's hardest: six targets down the street, the hostage in its middle
    L.tune(spare=2, turn=26)
    kit_night(L, depth=34)
    for x, z in ((-3, 14), (3, 14), (-4, 22), (4, 22)):
        L.target("jar" if z < 20 else "bottle", x, 1.0, z, scale=1.7, base="barrel")
    L.target("claypot", 0, 2.0, 30, scale=1.8, base="crate")
    L.target("apple", 1.5, 1.6, 26, scale=2.4, base=None, mover=([0, 1, 0], 0.5, 0.8))
    L.host(0.3, 18)


# Chapter 7: the forest. Gaps between trunks, the hostage lying or fighting close to the line.

def trunk_gate(L, x, z, gap):
    for sx in (-1, 1):
        L.piece("pine", x + sx * (gap / 2 + 0.5), 0, z, scale=2.2, rot=[0, L.rng.uniform(0, 360), 0], color=[0.2, 0.36, 0.2], name="Gate")


def l7(L):  # four targets seen between trunks; the hostage raises an arm
    L.tune(spare=3)
    kit_forest(L)
    for x, z in ((-3, 16), (3, 18), (-1.2, 24), (1.8, 28)):
        L.target(L.rng.choice(["bottle", "jar", "apple"]), x, 1.1, z, scale=1.8 if True else 1.5)
    L.host(5.5, 20)


def l7_2(L):  # the hostage lying on the trail in front of the targets
    L.tune(spare=3)
    kit_forest(L)
    L.target("jar", -1, 1.2, 22, scale=1.8)
    L.target("bottle", 1.5, 1.3, 24, scale=1.7)
    L.target("apple", 0, 2.0, 28, scale=2.4)
    L.target("claypot", -4, 1.0, 18, scale=1.5, base="rock")
    L.host(0, 16)


def l7_3(L):  # a gap between two great trunks; the hostage lies just beside it
    L.tune(spare=2, turn=24)
    kit_forest(L)
    trunk_gate(L, 0, 20, 2.2)
    L.target("bottle", 0, 1.2, 27, scale=1.8)
    L.target("jar", -0.6, 1.0, 30, scale=1.8)
    L.target("apple", -4, 1.3, 15, scale=2.4)
    L.target("apple", 4, 1.3, 15, scale=2.4)
    L.host(1.6, 20, rot=200)


def l7_4(L):  # a swinging board between the trees, the hostage gesturing beside it
    L.tune(spare=2)
    kit_forest(L)
    L.target("board", 0, 1.0, 22, scale=1.2, spin=[0, 0.2, 0])
    L.target("jar", -3, 1.0, 26, scale=1.8, base="rock")
    L.target("bottle", 3, 1.2, 25, scale=1.7)
    L.target("apple", 1.5, 1.5, 16, scale=2.4, base=None, mover=([0, 1, 0], 0.5, 0.8))
    L.host(-1.6, 19)


def l7_5(L):  # the hostage in a fighting stance right by the line of fire
    L.tune(spare=2, turn=26)
    kit_forest(L)
    L.target("jar", 1.6, 1.3, 20, scale=1.8)
    L.target("bottle", -1.0, 1.5, 26, scale=1.7)
    L.target("claypot", 2.8, 1.0, 29, scale=1.6, base="rock")
    L.target("apple", -3.5, 1.2, 16, scale=2.3)
    L.target("apple", 4.4, 1.2, 16, scale=2.3)
    L.host(0.3, 19)


def l7_6(L):  # dancing in a clearing ringed with six targets
    L.tune(spare=2)
    kit_forest(L, gap=6)
    for a in range(6):
        ang = math.radians(-75 + a * 30)
        x, z = 4.5 * math.sin(ang), 22 + 4.5 * math.cos(ang) * 0.6
        L.target(["jar", "bottle", "apple"][a % 3], round(x, 2), 1.2, round(z, 2), scale=1.8 if a % 3 != 2 else 2.3)
    L.host(0, 22)


def l7_7(L):  # the forest's hardest: seven targets through the trunks, the hostage T-posed on the trail
    L.tune(spare=2, turn=26)
    kit_forest(L)
    trunk_gate(L, -2.5, 24, 2.6)
    trunk_gate(L, 3, 26, 2.6)
    L.target("bottle", -2.5, 1.3, 30, scale=1.8)
    L.target("jar", 3, 1.2, 32, scale=1.8)
    L.target("apple", -4.5, 1.2, 15, scale=2.3)
    L.target("apple", 4.5, 1.2, 15, scale=2.3)
    L.target("claypot", 0, 1.0, 20, scale=1.6, base="rock")
    L.target("balloon", -0.6, 1.0, 20.5, scale=1.8, base=None, mover=([1, 0, 0], 0.6, 1.6))
    L.target("jar", 1.6, 1.6, 18, scale=1.6, base=None, mover=([0, 1, 0], 0.5, 0.8))
    L.host(0.8, 22)


# Chapter 8: the fairground. Spinning targets, carousel paths, many targets at once.

def booth(L, x, z, color):
    L.shape("box", x, 0.5, z, [4, 1, 1], material="wood", color=color, name="Counter")


def l8(L):  # a shooting gallery counter with four targets; the hostage jumps at the side
    L.tune(spare=3)
    kit_fair(L)
    booth(L, 0, 20, [1, 0.6, 0.5])
    for x in (-1.5, -0.5, 0.5, 1.5):
        L.target("bottle", x, 1.0, 20, scale=1.4, base=None)
    L.host(-5, 18)


def l8_2(L):  # spinning boards: the first spinners
    L.tune(spare=3)
    kit_fair(L)
    for x, z, s in ((-3, 18, 0.25), (0, 22, -0.3), (3, 18, 0.35)):
        L.target("board", x, 1.1, z, scale=1.3, spin=[0, s, 0])
    L.target("balloon", 0, 2.0, 26, scale=1.8)
    L.host(5.5, 21)


def l8_3(L):  # ducks in a row: targets gliding along a conveyor
    L.tune(spare=3)
    kit_fair(L)
    L.shape("box", 0, 0.5, 21, [10, 1, 1.2], material="wood", color=[0.9, 0.3, 0.3], name="Stand")
    L.shape("box", 0, 1.02, 21, [10, 0.04, 1], material="dirt", color=[0.4, 0.4, 0.42], name="Belt", pan=0.4, rot=[0, 90, 0])
    for i, x in enumerate((-3, 0, 3)):
        L.target("jar", x, 1.05, 21, scale=1.6, base=None, mover=([1, 0, 0], 0.9, 3))
    L.target("balloon", -5, 2.2, 25, scale=1.8)
    L.host(5.8, 17)


def l8_4(L):  # a carousel of balloons round a pole, the hostage belly-dancing at its foot
    L.tune(spare=3)
    kit_fair(L)
    L.piece("tent", 0, 0, 27, scale=1.2, color=[0.9, 0.75, 0.2], name="Carousel")
    for i, (x, z, d) in enumerate(((-3, 22, [1, 0, 0]), (3, 23, [-1, 0, 0]), (0, 20, [0, 1, 0]))):
        L.target("balloon", x, 1.6, z, scale=1.8, base=None, mover=(d, 0.8, 3 if i < 2 else 1.2))
    L.target("bottle", -5, 1.0, 16, scale=1.6, base="barrel")
    L.target("bottle", 5, 1.0, 16, scale=1.6, base="barrel")
    L.host(1.8, 25)


def l8_5(L):  # the prize shelf: six targets on three shelves, the can-can in front
    L.tune(spare=2, high=30)
    kit_fair(L)
    # Stepped like a stand of seats, each shelf a pace behind the one below.
    for row, h in enumerate((1.0, 2.0, 3.0)):
        L.shape("box", 0, h / 2, 24 + row * 1.6, [6, h, 0.8], material="wood", color=[0.95, 0.7, 0.4], name="Shelf")
    L.shape("box", 0, 2.2, 29.6, [7, 4.4, 0.2], material="wood", color=[0.6, 0.25, 0.3], name="ShelfBack")
    for row, h in enumerate((1.0, 2.0, 3.0)):
        for x in (-1.6, 1.6):
            L.target(["jar", "bottle", "claypot"][row], x + row * 0.3, h, 24 + row * 1.6, scale=1.4, base=None)
    L.host(-3.8, 19)


def shots(L):  # the showcase: ten targets of every kind, movers and spinners, the can-can at the centre
    L.tune(spare=2, turn=32, high=30)
    kit_fair(L, depth=34)
    booth(L, -3, 18, [0.4, 0.6, 1])
    booth(L, 3, 18, [1, 0.6, 0.4])
    L.target("bottle", -4, 1.0, 18, scale=1.4, base=None)
    L.target("jar", -2, 1.0, 18, scale=1.5, base=None)
    L.target("apple", 2.1, 1.0, 18, scale=2.0, base=None)
    L.target("claypot", 4, 1.0, 18, scale=1.3, base=None)
    L.target("board", -3, 1.2, 26, scale=1.2, spin=[0, 0.3, 0])
    L.target("glasspane", 3, 1.2, 26, scale=1.2, spin=[0, -0.25, 0])
    L.target("balloon", 0, 2.4, 30, scale=1.8, base=None, mover=([1, 0, 0], 0.9, 4))
    L.target("melon", -2.5, 0.6, 31, scale=1.5, base="bale")
    # The most targets of the game: two more at the sides, one bobbing.
    L.target("apple", -5.5, 1.4, 24, scale=2.2, base=None, mover=([0, 1, 0], 0.6, 1.0))
    L.target("bottle", 5.6, 1.0, 14, scale=1.5, base="barrel")
    L.host(0.2, 22)


def l8_6(L):  # spinners and movers mixed, the can-can close to the line
    L.tune(spare=2, turn=28)
    kit_fair(L)
    L.target("board", -2.5, 1.1, 20, scale=1.3, spin=[0, 0.4, 0])
    L.target("board", 2.5, 1.1, 24, scale=1.3, spin=[0, -0.35, 0])
    L.target("balloon", 0, 2.4, 28, scale=1.8, base=None, mover=([1, 0, 0], 1.0, 4))
    L.target("jar", -4.5, 1.0, 26, scale=1.6, base="crate")
    L.target("bottle", 4.5, 1.0, 16, scale=1.6, base="barrel")
    L.host(0.9, 22)


def l8_7(L):  # the fair's hardest: eight targets, three moving, the hostage lying on the midway
    L.tune(spare=2, turn=28)
    kit_fair(L, depth=36)
    for x in (-3, -1, 1, 3):
        L.target("bottle", x, 1.0, 22, scale=1.4, base=None)
    booth(L, 0, 22, [0.9, 0.85, 0.3])
    L.target("balloon", -3, 2.6, 30, scale=1.8, base=None, mover=([1, 0, 0], 1.0, 3))
    L.target("balloon", 3, 2.2, 32, scale=1.8, base=None, mover=([0, 1, 0], 0.6, 1.2))
    L.target("board", 0, 1.2, 33, scale=1.3, spin=[0, 0.3, 0])
    L.target("apple", 5, 1.2, 15, scale=2.3, base=None, mover=([0, 0, 1], 0.6, 2))
    L.host(-0.4, 18)


# Chapter 9: the castle courtyard in late light. Far small movers, tight limits, the hostage in the shot.

def l9(L):  # five targets across the courtyard, the can-can in the middle
    L.tune(spare=2, turn=26)
    kit_castle(L)
    for x, z in ((-5, 22), (5, 22), (-2.5, 30), (2.5, 30)):
        L.target("jar", x, 2.0, z, scale=1.6, base="pillar")
    L.target("bottle", 0, 1.2, 36, scale=1.8)
    L.host(0.4, 24)


def l9_2(L):  # guards' posts on the battlement: targets high on the walls
    L.tune(spare=2, turn=32, high=32)
    kit_castle(L)
    for x, h, z in ((-10.6, 4.2, 18), (10.6, 4.2, 24), (-10.6, 4.6, 32), (10.6, 4.6, 36)):
        L.shape("box", x, h - 0.15, z, [1.2, 0.3, 1.6], material="stone", color=[0.7, 0.7, 0.72], name="Merlon")
        L.target("bottle", x, h, z, scale=1.8, base=None)
    L.target("claypot", 0, 1.2, 28, scale=1.7)
    L.host(-1.2, 20)


def l9_3(L):  # the well: targets round it, one bobbing on the bucket, the hostage sitting on its rim
    L.tune(spare=2, turn=24)
    kit_castle(L)
    L.shape("cylinder", 0, 0.5, 26, [2.4, 1, 2.4], material="stone", color=[0.75, 0.72, 0.7], name="Well")
    L.target("jar", 0, 1.2, 26, scale=1.6, base=None, mover=([0, 1, 0], 0.5, 1.2))
    for x, z in ((-4, 22), (4, 22), (-3, 32), (3, 32)):
        L.target("bottle", x, 1.2, z, scale=1.7)
    L.host(1.6, 25.2, rot=160, y=0.0)


def l9_4(L):  # the portcullis: targets glimpsed through the gate, far and small
    L.tune(spare=2, turn=20, low=-12, high=18)
    kit_castle(L, depth=42)
    for sx in (-1, 1):
        L.shape("box", sx * 6, 1.6, 30, [9, 3.2, 1], material="stone", color=[0.7, 0.7, 0.72], name="InnerWall")
    L.shape("box", 0, 3.6, 30, [3.2, 0.8, 1], material="stone", color=[0.62, 0.6, 0.62], name="Lintel")
    for x in (-4.5, 4.5):
        L.target("bottle", x, 3.2, 30, scale=1.6, base=None)
    L.target("jar", 0, 1.2, 38, scale=1.6, base=None, mover=([1, 0, 0], 0.8, 3))
    L.shape("box", 0, 0.6, 38.5, [8, 1.2, 0.6], material="stone", color=[0.7, 0.7, 0.72], name="Plinth")
    L.target("apple", -2, 1.4, 20, scale=2.0)
    L.target("apple", 2, 1.4, 20, scale=2.0)


def l9_5(L):  # the hostage lies in the middle of the courtyard; six targets beyond her
    L.tune(spare=2, turn=24)
    kit_castle(L)
    for i, x in enumerate((-4, -2.4, -0.8, 0.8, 2.4, 4)):
        L.target(["bottle", "jar"][i % 2], x, 1.4 + (i % 2) * 0.5, 27 + (i % 3), scale=1.6)
    L.host(0, 18)


def l9_6(L):  # archery butts: boards that turn, movers behind them, tight limits
    L.tune(spare=1, turn=20, low=-12, high=20)
    kit_castle(L)
    L.target("board", -3, 1.2, 24, scale=1.3, spin=[0, 0.35, 0])
    L.target("board", 3, 1.2, 24, scale=1.3, spin=[0, -0.3, 0])
    L.target("bottle", 0, 1.3, 32, scale=1.6, base=None, mover=([1, 0, 0], 0.9, 4))
    L.shape("box", 0, 0.6, 32.5, [9, 1.2, 0.6], material="stone", color=[0.7, 0.7, 0.72], name="Plinth")
    L.target("jar", -5, 2.0, 36, scale=1.6, base="pillar")
    L.target("jar", 5, 2.0, 36, scale=1.6, base="pillar")


def l9_7(L):  # the hostage jumping in the line of fire between two far movers
    L.tune(spare=1, turn=22, low=-14, high=20)
    kit_castle(L, depth=44)
    L.target("bottle", -2.5, 1.5, 38, scale=1.5, base=None, mover=([1, 0, 0], 0.8, 2.5))
    L.target("bottle", 2.5, 1.9, 40, scale=1.5, base=None, mover=([-1, 0, 0], 0.8, 2.5))
    L.shape("box", 0, 0.75, 39.5, [10, 1.5, 0.6], material="stone", color=[0.7, 0.7, 0.72], name="Plinth")
    L.target("jar", -4, 2.0, 26, scale=1.5, base="pillar")
    L.target("jar", 4, 2.0, 26, scale=1.5, base="pillar")
    L.target("claypot", 0, 1.2, 30, scale=1.5)
    L.target("apple", 1.2, 1.5, 20, scale=2.0, base=None, mover=([0, 1, 0], 0.5, 0.8))
    L.host(0.2, 23)


def l9_8(L):  # the finale: eight targets, far small movers, the tightest limits of the game
    L.tune(spare=1, turn=18, low=-10, high=16)
    kit_castle(L, depth=46)
    L.target("bottle", -3, 1.6, 42, scale=1.4, base=None, mover=([1, 0, 0], 0.9, 3))
    L.target("bottle", 3, 2.0, 44, scale=1.4, base=None, mover=([-1, 0, 0], 0.9, 3))
    L.shape("box", 0, 0.8, 43.5, [12, 1.6, 0.6], material="stone", color=[0.7, 0.7, 0.72], name="Plinth")
    L.target("board", -2.4, 1.2, 30, scale=1.1, spin=[0, 0.4, 0])
    L.target("glasspane", 2.4, 1.2, 30, scale=1.1, spin=[0, -0.35, 0])
    L.target("jar", -5, 2.0, 24, scale=1.4, base="pillar")
    L.target("jar", 5, 2.0, 24, scale=1.4, base="pillar")
    L.target("apple", 0, 2.4, 36, scale=1.8, base=None, mover=([0, 1, 0], 0.6, 1.0))
    L.target("claypot", 0, 1.0, 20, scale=1.4)


LEVELS = [
    ("L1", 1, l1), ("L1-2", 1, l1_2), ("L1-3", 1, l1_3), ("L1-4", 1, l1_4), ("L1-5", 1, l1_5), ("L1-6", 1, l1_6), ("L1-7", 1, l1_7), ("L1-8", 1, l1_8),
    ("L2", 2, l2), ("L2-2", 2, l2_2), ("L2-3", 2, l2_3), ("L2-4", 2, l2_4), ("L2-5", 2, l2_5), ("L2-6", 2, l2_6), ("L2-7", 2, l2_7),
    ("L2-8", 2, l2_8), ("L2-9", 2, l2_9), ("L2-10", 2, l2_10), ("L2-11", 2, l2_11),
    ("L3", 3, l3), ("L3-2", 3, l3_2), ("L3-3", 3, l3_3), ("L3-4", 3, l3_4), ("L3-5", 3, l3_5), ("L3-6", 3, l3_6), ("L3-7", 3, l3_7),
    ("L4", 4, l4), ("L4-2", 4, l4_2), ("L4-3", 4, l4_3), ("L4-4", 4, l4_4), ("L4-5", 4, l4_5), ("L4-6", 4, l4_6), ("L4-7", 4, l4_7),
    ("L5", 5, l5), ("L5-2", 5, l5_2), ("L5-3", 5, l5_3), ("L5-4", 5, l5_4), ("L5-5", 5, l5_5), ("L5-6", 5, l5_6), ("L5-7", 5, l5_7), ("L5-8", 5, l5_8),
    ("L6", 6, l6), ("L6-2", 6, l6_2), ("L6-3", 6, l6_3), ("L6-4", 6, l6_4), ("L6-5", 6, l6_5), ("L6-6", 6, l6_6),
    ("L7", 7, l7), ("L7-2", 7, l7_2), ("L7-3", 7, l7_3), ("L7-4", 7, l7_4), ("L7-5", 7, l7_5), ("L7-6", 7, l7_6), ("L7-7", 7, l7_7),
    ("L8", 8, l8), ("L8-2", 8, l8_2), ("L8-3", 8, l8_3), ("L8-4", 8, l8_4), ("L8-5", 8, l8_5), ("Shots", 8, shots), ("L8-6", 8, l8_6), ("L8-7", 8, l8_7),
    ("L9", 9, l9), ("L9-2", 9, l9_2), ("L9-3", 9, l9_3), ("L9-4", 9, l9_4), ("L9-5", 9, l9_5), ("L9-6", 9, l9_6), ("L9-7", 9, l9_7), ("L9-8", 9, l9_8),
]


def main():
    only = set(sys.argv[2:])
    for i, (name, chapter, design) in enumerate(LEVELS):
        if only and name not in only:
            continue
        L = Level(name, chapter, seed=1000 + i * 17)
        design(L)
        L.write()
    with open(os.path.join(OUT, "build.json"), "w") as f:
        f.write("[\n" + ",\n".join("  " + ", ".join(json.dumps(n) for n, c, _ in LEVELS if c == ch) for ch in range(1, 10)) + "\n]\n")


if __name__ == "__main__":
    main()
