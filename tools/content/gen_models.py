"""Writes the demo's GLB models: architecture pieces and props here, figures from models_figures.py."""
import math
import os
import sys

from gltf import Model, box, cylinder, lathe, sphere
from models_figures import chest, coin, guard_extra, humanoid, scribe_extra, token

# The guide's biped bone names: the app finds the jaw, the head and the toes by them.
GUIDE_BONES = {
    "Root": "Bip001", "Hips": "Bip001 Pelvis", "Spine": "Bip001 Spine", "Spine1": "Bip001 Spine1", "Chest": "Bip001 Spine2",
    "Neck": "Bip001 Neck", "Head": "Bip001 Head", "Jaw": "Bip001 Xtra_Jaw01",
    "UpperArm.L": "Bip001 L UpperArm", "LowerArm.L": "Bip001 L Forearm", "Hand.L": "Bip001 L Hand",
    "UpperArm.R": "Bip001 R UpperArm", "LowerArm.R": "Bip001 R Forearm", "Hand.R": "Bip001 R Hand",
    "UpperLeg.L": "Bip001 L Thigh", "LowerLeg.L": "Bip001 L Calf", "Foot.L": "Bip001 L Foot", "Toes.L": "Bip001 L Toe0",
    "UpperLeg.R": "Bip001 R Thigh", "LowerLeg.R": "Bip001 R Calf", "Foot.R": "Bip001 R Foot", "Toes.R": "Bip001 R Toe0",
    "Eyelids": "Bip001 Xtra_Eyelids",
}


def guide_clips(m, N, rot, hips_rest, J, g, seg):
    """The guide's further clips: running, four turns in place, five acting talks and a blink of eyelids on the head."""
    # At rest the lids sit inside the head; a blink brings them over the eyes.
    J["Eyelids"] = m.joint(N("Eyelids"), J["Head"], (0, 0.15, 0.05))
    seg("skin", "Eyelids", (0.04, 0, 0), (0.03, 0.026, 0.012))
    seg("skin", "Eyelids", (-0.04, 0, 0), (0.03, 0.026, 0.012))
    shut, open_ = (0.0, 0.15, 0.108), (0.0, 0.15, 0.05)
    m.animations["blink"] = [(N("Eyelids"), "translation", [0, 0.06, 0.14, 0.2], [open_, shut, shut, open_])]
    swing = [(0, 40), (0.35, -40), (0.7, 40)]
    counter = [(0, -40), (0.35, 40), (0.7, -40)]
    m.animations["run"] = [
        rot("UpperLeg.L", swing), rot("UpperLeg.R", counter),
        rot("LowerLeg.L", [(0, 0), (0.17, 60), (0.35, 10), (0.7, 0)]),
        rot("LowerLeg.R", [(0, 10), (0.35, 0), (0.52, 60), (0.7, 10)]),
        rot("UpperArm.L", [(t, -d) for t, d in swing]), rot("UpperArm.R", [(t, -d) for t, d in counter]),
        rot("LowerArm.L", [(0, -60), (0.7, -60)]), rot("LowerArm.R", [(0, -60), (0.7, -60)]),
        rot("Spine", [(0, 8), (0.7, 8)]),
    ]
    for name, deg in (("turn_left_45", -45), ("turn_left_90", -90), ("turn_right_45", 45), ("turn_right_90", 90)):
        step = 25 if abs(deg) > 45 else 15
        m.animations[name] = [
            rot("Hips", [(0, 0), (0.8, deg * 0.25), (1.0, 0)], (0, 1, 0)),
            rot("Head", [(0, 0), (0.4, deg * 0.4), (1.0, 0)], (0, 1, 0)),
            rot("UpperLeg.L", [(0, 0), (0.25, step), (0.5, 0), (1.0, 0)]),
            rot("UpperLeg.R", [(0, 0), (0.5, 0), (0.75, step), (1.0, 0)]),
        ]
    gestures = [
        ("UpperArm.R", "LowerArm.R", -50, -60),
        ("UpperArm.L", "LowerArm.L", -50, -60),
        ("UpperArm.R", "LowerArm.R", -80, -20),
        ("UpperArm.L", "LowerArm.L", -30, -90),
        ("UpperArm.R", "LowerArm.R", -20, -100),
    ]
    for i, (upper, lower, a, b) in enumerate(gestures, start=1):
        jaw = [(t * 0.2, (12, 2, 10, 0, 14, 3, 9, 0)[k % 8] * (0.8 + 0.05 * i)) for k, t in enumerate(range(11))]
        m.animations["talk_%d" % i] = [
            rot("Jaw", jaw),
            rot("Head", [(0, 0), (0.6, 4 * (-1) ** i), (1.4, -3 * (-1) ** i), (2.0, 0)]),
            rot(upper, [(0, 0), (0.5, a), (1.4, a * 0.8), (2.0, 0)]),
            rot(lower, [(0, 0), (0.5, b), (1.4, b * 0.9), (2.0, 0)]),
        ]


ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")


def out(package, name):
    folder = os.path.join(ROOT, "packages", package, "models")
    os.makedirs(folder, exist_ok=True)
    return os.path.join(folder, name)


# ---------------------------------------------------------------- architecture

def column(path, shaft_color, capital_color, height=4.2, radius=0.28, fluted=True):
    m = Model()
    m.material("shaft", shaft_color, roughness=0.6)
    m.material("capital", capital_color, roughness=0.7)
    base = m.part("capital")
    box(base, (0, 0.1, 0), (radius * 3, 0.2, radius * 3))
    lathe(base, [(radius * 1.35, 0.2), (radius * 1.35, 0.32), (radius * 1.1, 0.42), (0, 0.42)], 20)
    shaft = m.part("shaft")
    segs = 24 if fluted else 16
    lathe(shaft, [(radius * 1.1, 0.42), (radius, 0.5), (radius * 0.88, height - 0.45), (radius * 1.0, height - 0.4)], segs)
    cap = m.part("capital")
    lathe(cap, [(radius * 1.0, height - 0.4), (radius * 1.4, height - 0.2), (0, height - 0.2)], 20)
    box(cap, (0, height - 0.1, 0), (radius * 3.2, 0.2, radius * 3.2))
    m.write(path, os.path.splitext(os.path.basename(path))[0])


def urartian_tower(path):
    """Rectangular buttress tower: stone socle, mud-brick body, timber beams and crenellations. 6 x 12 x 6 m."""
    m = Model()
    m.material("stone", (0.48, 0.45, 0.41), roughness=0.95)
    m.material("brick", (0.66, 0.52, 0.38), roughness=1.0)
    m.material("timber", (0.30, 0.20, 0.12), roughness=0.9)
    stone = m.part("stone")
    box(stone, (0, 1.25, 0), (6.4, 2.5, 6.4))
    brick = m.part("brick")
    box(brick, (0, 6.5, 0), (6.0, 8.0, 6.0))
    timber = m.part("timber")
    for y in (4.6, 8.4):
        box(timber, (0, y, 0), (6.1, 0.25, 6.1))
    box(timber, (0, 10.6, 0), (6.6, 0.3, 6.6))
    for i in range(4):
        off = -2.4 + i * 1.6
        for (x, z) in ((off, 3.0), (off, -3.0), (3.0, off), (-3.0, off)):
            box(brick, (x, 11.35, z), (0.9, 1.2, 0.9))
    dark = m.part("timber")
    for x in (-1.5, 1.5):
        box(dark, (x, 9.2, 3.01), (0.35, 0.9, 0.05))
    m.write(path, "urartian_tower")


def lintel_gate(path):
    """Urartian gate: two stone jambs, a timber lintel, doors half open. Opening 4 m wide, 5 m high."""
    m = Model()
    m.material("stone", (0.52, 0.49, 0.44))
    m.material("timber", (0.34, 0.22, 0.13))
    m.material("bronze", (0.62, 0.45, 0.22), metallic=0.6, roughness=0.4)
    s = m.part("stone")
    box(s, (-2.6, 2.75, 0), (1.2, 5.5, 3.0))
    box(s, (2.6, 2.75, 0), (1.2, 5.5, 3.0))
    t = m.part("timber")
    box(t, (0, 5.3, 0), (6.6, 0.6, 3.2))
    box(t, (-1.9, 2.3, 1.2), (0.12, 4.6, 1.9))
    box(t, (1.9, 2.3, 1.2), (0.12, 4.6, 1.9))
    b = m.part("bronze")
    for y in (1.0, 2.3, 3.6):
        box(b, (-1.83, y, 1.2), (0.04, 0.15, 1.9))
        box(b, (1.83, y, 1.2), (0.04, 0.15, 1.9))
    m.write(path, "lintel_gate")


def arch_gate(path, color=(0.72, 0.58, 0.50)):
    """Round-arched portal of voussoirs on two piers: opening 2.4 m wide, 4.2 m to the crown, 1.4 m deep."""
    m = Model()
    m.material("ashlar", color, roughness=0.85)
    m.material("trim", (color[0] * 0.8, color[1] * 0.8, color[2] * 0.8))
    p = m.part("ashlar")
    box(p, (-1.8, 1.5, 0), (1.2, 3.0, 1.4))
    box(p, (1.8, 1.5, 0), (1.2, 3.0, 1.4))
    trim = m.part("trim")
    r_in, r_out = 1.2, 2.4
    n = 9
    for i in range(n):
        a0 = math.pi * i / n
        a1 = math.pi * (i + 1) / n
        am = (a0 + a1) / 2
        rm = (r_in + r_out) / 2
        cx, cy = rm * math.cos(am), 3.0 + rm * math.sin(am)
        # a voussoir approximated by a box sized to the arc step
        w = rm * (a1 - a0) * 0.96
        part = m.part("trim" if i % 2 else "ashlar")
        _rotated_box(part, (cx, cy, 0), (r_out - r_in, w, 1.5), am)
    box(p, (0, 5.6, 0), (6.0, 0.8, 1.4))
    box(p, (-2.8, 4.0, 0), (0.8, 3.2, 1.4))
    box(p, (2.8, 4.0, 0), (0.8, 3.2, 1.4))
    m.write(path, "arch_gate")


def _rotated_box(part, center, size, angle):
    """Box rotated about Z by angle (radians), size along (radial, tangential, depth)."""
    tmp = type(part)(part.material, part.joint)
    box(tmp, (0, 0, 0), size)
    c, s = math.cos(angle), math.sin(angle)
    base = len(part.pos)
    for (x, y, z), (nx, ny, nz), uv in zip(tmp.pos, tmp.nrm, tmp.uv):
        part.vertex((center[0] + x * c - y * s, center[1] + x * s + y * c, center[2] + z),
                    (nx * c - ny * s, nx * s + ny * c, nz), uv)
    part.idx.extend(base + i for i in tmp.idx)


def dome(path, color=(0.55, 0.42, 0.36), roof=(0.36, 0.38, 0.40)):
    """Drum with windows and a ribbed hemispherical dome with a cross: drum radius 3.6 m, 3.2 m high; total 7.9 m."""
    m = Model()
    m.material("drum", color)
    m.material("roof", roof, metallic=0.3, roughness=0.6)
    m.material("window", (0.08, 0.07, 0.06))
    m.material("gold", (0.85, 0.68, 0.25), metallic=0.8, roughness=0.3)
    d = m.part("drum")
    cylinder(d, (0, 0, 0), 3.6, 3.2, 24)
    w = m.part("window")
    for i in range(8):
        a = 2 * math.pi * i / 8
        _rotated_y_box(w, (3.58 * math.cos(a), 1.7, 3.58 * math.sin(a)), (0.1, 1.3, 0.45), a)
    r = m.part("roof")
    prof = [(3.8, 3.2)] + [(3.8 * math.cos(math.pi / 2 * k / 8), 3.2 + 3.8 * math.sin(math.pi / 2 * k / 8)) for k in range(1, 9)]
    lathe(r, prof, 24)
    g = m.part("gold")
    box(g, (0, 7.45, 0), (0.12, 1.1, 0.12))
    box(g, (0, 7.65, 0), (0.6, 0.1, 0.12))
    m.write(path, "church_dome")


def _rotated_y_box(part, center, size, angle):
    tmp = type(part)(part.material, part.joint)
    box(tmp, (0, 0, 0), size)
    c, s = math.cos(angle), math.sin(angle)
    base = len(part.pos)
    for (x, y, z), (nx, ny, nz), uv in zip(tmp.pos, tmp.nrm, tmp.uv):
        part.vertex((center[0] + x * c - z * s, center[1] + y, center[2] + x * s + z * c),
                    (nx * c - nz * s, ny, nx * s + nz * c), uv)
    part.idx.extend(base + i for i in tmp.idx)


def apse(path, color=(0.72, 0.58, 0.50), roof=(0.36, 0.38, 0.40)):
    """Half-round apse opening to -X with a half dome: radius 3.4 m, wall 7 m."""
    m = Model()
    m.material("wall", color)
    m.material("roof", roof, metallic=0.3, roughness=0.6)
    m.material("window", (0.08, 0.07, 0.06))
    wpart = m.part("wall")
    lathe(wpart, [(0, 0), (3.4, 0), (3.4, 7.0), (0, 7.0)], 16, start=-math.pi / 2, sweep=math.pi)
    rpart = m.part("roof")
    prof = [(3.5, 7.0)] + [(3.5 * math.cos(math.pi / 2 * k / 6), 7.0 + 2.4 * math.sin(math.pi / 2 * k / 6)) for k in range(1, 7)]
    lathe(rpart, prof, 16, start=-math.pi / 2, sweep=math.pi)
    win = m.part("window")
    for a in (-0.6, 0.0, 0.6):
        _rotated_y_box(win, (3.42 * math.cos(a), 4.2, 3.42 * math.sin(a)), (0.1, 1.6, 0.4), a)
    m.write(path, "apse")


def pithos(path):
    """Urartian storage jar, 1.5 m tall."""
    m = Model()
    m.material("clay", (0.62, 0.36, 0.22), roughness=0.95)
    m.material("band", (0.45, 0.24, 0.14))
    p = m.part("clay")
    prof = [(0, 0), (0.18, 0), (0.35, 0.25), (0.5, 0.7), (0.48, 1.05), (0.3, 1.32), (0.22, 1.38), (0.26, 1.5), (0.2, 1.5), (0.18, 1.3)]
    lathe(p, prof, 16)
    b = m.part("band")
    lathe(b, [(0.505, 0.78), (0.515, 0.85), (0.505, 0.92)], 16)
    m.write(path, "pithos")


def amphora(path):
    m = Model()
    m.material("clay", (0.70, 0.45, 0.30))
    p = m.part("clay")
    prof = [(0, 0), (0.06, 0.02), (0.2, 0.25), (0.24, 0.5), (0.18, 0.72), (0.07, 0.82), (0.07, 0.95), (0.09, 0.98), (0.06, 0.98)]
    lathe(p, prof, 12)
    box(p, (0.13, 0.82, 0), (0.03, 0.18, 0.05))
    box(p, (-0.13, 0.82, 0), (0.03, 0.18, 0.05))
    m.write(path, "amphora")


def cypress(path):
    m = Model()
    m.material("bark", (0.32, 0.22, 0.15))
    m.material("leaf", (0.16, 0.30, 0.17), roughness=1.0)
    t = m.part("bark")
    cylinder(t, (0, 0, 0), 0.18, 1.2, 8)
    l = m.part("leaf")
    lathe(l, [(0, 0.8), (0.9, 1.3), (1.0, 3.0), (0.7, 5.5), (0.3, 7.2), (0, 7.8)], 12)
    m.write(path, "cypress")


def poplar(path):
    m = Model()
    m.material("bark", (0.55, 0.52, 0.46))
    m.material("leaf", (0.42, 0.50, 0.22), roughness=1.0)
    t = m.part("bark")
    cylinder(t, (0, 0, 0), 0.2, 2.0, 8)
    l = m.part("leaf")
    sphere(l, (0, 4.0, 0), 1.6, 6, 10)
    sphere(l, (0.4, 5.6, 0.2), 1.2, 6, 10)
    m.write(path, "poplar")


def fire_altar(path):
    m = Model()
    m.material("stone", (0.50, 0.47, 0.43))
    m.material("fire", (1.0, 0.55, 0.12), roughness=0.2)
    s = m.part("stone")
    lathe(s, [(0, 0), (0.7, 0), (0.7, 0.2), (0.45, 0.35), (0.4, 1.0), (0.6, 1.1), (0.6, 1.25), (0.3, 1.25), (0.3, 1.2), (0, 1.2)], 16)
    f = m.part("fire")
    lathe(f, [(0.28, 1.2), (0.2, 1.5), (0.08, 1.8), (0, 1.9)], 10)
    m.write(path, "fire_altar")


def stele(path, color=(0.45, 0.44, 0.42)):
    """Inscribed basalt stele, 2.4 m."""
    m = Model()
    m.material("basalt", color, roughness=0.8)
    m.material("incised", (color[0] * 0.6, color[1] * 0.6, color[2] * 0.6))
    s = m.part("basalt")
    box(s, (0, 0.2, 0), (1.2, 0.4, 0.6))
    box(s, (0, 1.4, 0), (0.8, 2.0, 0.3))
    lathe(s, [(0.4, 2.4), (0, 2.6)], 4, center=(0, 0, 0), start=math.pi / 4)
    i = m.part("incised")
    for k in range(7):
        box(i, (0, 0.7 + k * 0.22, 0.155), (0.6, 0.05, 0.01))
    m.write(path, "stele")


def main():
    column(out("zerkan-byzantine-period", "marble_column.glb"), (0.88, 0.86, 0.82), (0.80, 0.77, 0.70))
    arch_gate(out("zerkan-byzantine-period", "arch_gate.glb"))
    dome(out("zerkan-byzantine-period", "church_dome.glb"))
    apse(out("zerkan-byzantine-period", "apse.glb"))
    cypress(out("zerkan-byzantine-period", "cypress.glb"))
    amphora(out("zerkan-byzantine-period", "amphora.glb"))
    stele(out("zerkan-byzantine-period", "grave_stele.glb"), (0.62, 0.55, 0.50))
    urartian_tower(out("vanora-urartu-period", "urartian_tower.glb"))
    lintel_gate(out("vanora-urartu-period", "lintel_gate.glb"))
    column(out("vanora-urartu-period", "timber_column.glb"), (0.36, 0.24, 0.14), (0.50, 0.47, 0.42), height=4.6, radius=0.22, fluted=False)
    pithos(out("vanora-urartu-period", "pithos.glb"))
    fire_altar(out("vanora-urartu-period", "fire_altar.glb"))
    stele(out("vanora-urartu-period", "basalt_stele.glb"))
    poplar(out("vanora-urartu-period", "poplar.glb"))
    humanoid(out("Zuroza_Guide", "guide.glb"), "Zuroza_Guide",
             skin=(0.80, 0.62, 0.48), robe=(0.20, 0.28, 0.50), belt=(0.72, 0.55, 0.20), hair=(0.18, 0.12, 0.08),
             names=GUIDE_BONES, clips=guide_clips)
    humanoid(out("character_urartian_guard", "urartian_guard.glb"), "urartian_guard",
             skin=(0.76, 0.58, 0.44), robe=(0.55, 0.18, 0.14), belt=(0.70, 0.50, 0.24), hair=(0.10, 0.08, 0.06), extra=guard_extra)
    humanoid(out("character_byzantine_scribe", "byzantine_scribe.glb"), "byzantine_scribe",
             skin=(0.82, 0.66, 0.54), robe=(0.16, 0.14, 0.14), belt=(0.50, 0.40, 0.30), hair=(0.30, 0.28, 0.26), extra=scribe_extra)
    coin(out("collectibles", "orvel_coin.glb"))
    token(out("collectibles", "zeb_token.glb"))
    chest(out("collectibles", "basic_box.glb"), "basic_box", (0.45, 0.30, 0.16), (0.55, 0.55, 0.58))
    chest(out("collectibles", "upper_box.glb"), "upper_box", (0.30, 0.10, 0.12), (0.90, 0.70, 0.25), (0.9, 0.55, 0.6))
    villagers = [("vanora-urartu-period", "villager_potter", (0.74, 0.56, 0.42), (0.62, 0.50, 0.34), (0.40, 0.25, 0.15), (0.12, 0.09, 0.07)),
                 ("vanora-urartu-period", "villager_scribe", (0.80, 0.62, 0.48), (0.78, 0.74, 0.62), (0.55, 0.20, 0.15), (0.20, 0.14, 0.10)),
                 ("zerkan-byzantine-period", "villager_merchant", (0.78, 0.60, 0.46), (0.30, 0.36, 0.22), (0.60, 0.45, 0.25), (0.25, 0.18, 0.12)),
                 ("zerkan-byzantine-period", "villager_monk", (0.82, 0.66, 0.54), (0.18, 0.16, 0.16), (0.45, 0.36, 0.28), (0.35, 0.33, 0.30))]
    for package, name, skin, robe, belt, hair in villagers:
        humanoid(out(package, name + ".glb"), name, skin=skin, robe=robe, belt=belt, hair=hair)
    avatars = os.path.join(ROOT, "avatars")
    os.makedirs(avatars, exist_ok=True)
    humanoid(os.path.join(avatars, "decoy-avatar.glb"), "decoy_avatar",
             skin=(0.78, 0.78, 0.80), robe=(0.55, 0.56, 0.60), belt=(0.35, 0.36, 0.40), hair=(0.40, 0.40, 0.44), avatar_rig=True)


if __name__ == "__main__":
    sys.exit(main())
