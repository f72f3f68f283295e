"""Figures of the demo: rigidly skinned humanoids with clips, the coin, the token and the chests."""
from gltf import Model, box, lathe, quat_axis, sphere


# ---------------------------------------------------------------- humanoids

def humanoid(path, name, skin, robe, belt, hair, extra=None, avatar_rig=False, names=None, clips=None):
    """A rigidly skinned, segmented humanoid 1.75 m tall facing +Z with the clips "idle", "walk" and "talk".
    With avatar_rig the bones follow the avatar service's layout, "Armature/Hips/Spine/Spine1/Spine2/Neck/Head".
    names renames joints (key -> node name); clips(m, N, rot, hips_rest, J, g, seg) adds further clips."""
    names = names or {}

    def N(key):
        return names.get(key, key)
    m = Model()
    m.material("skin", skin, roughness=0.8)
    m.material("robe", robe, roughness=0.95)
    m.material("belt", belt, roughness=0.6, metallic=0.2)
    m.material("hair", hair, roughness=1.0)
    m.material("eye", (0.05, 0.05, 0.06), roughness=0.3)
    J = {}
    if avatar_rig:
        J["Hips"] = m.joint("Hips", m.joint("Armature", None, (0, 0, 0)), (0, 0.95, 0))
        J["Spine"] = m.joint("Spine", J["Hips"], (0, 0.12, 0))
        J["Chest"] = m.joint("Spine2", m.joint("Spine1", J["Spine"], (0, 0.11, 0)), (0, 0.11, 0))
    else:
        root = m.joint(N("Root"), None, (0, 0, 0)) if "Root" in names else None
        J["Hips"] = m.joint(N("Hips"), root, (0, 0.95, 0))
        J["Spine"] = m.joint(N("Spine"), J["Hips"], (0, 0.12, 0))
        if "Spine1" in names:
            J["Chest"] = m.joint(N("Chest"), m.joint(N("Spine1"), J["Spine"], (0, 0.11, 0)), (0, 0.11, 0))
        else:
            J["Chest"] = m.joint(N("Chest"), J["Spine"], (0, 0.22, 0))
    J["Neck"] = m.joint(N("Neck"), J["Chest"], (0, 0.24, 0))
    J["Head"] = m.joint(N("Head"), J["Neck"], (0, 0.08, 0))
    J["Jaw"] = m.joint(N("Jaw"), J["Head"], (0, 0.04, 0.04))
    for side, sx in (("L", 1), ("R", -1)):
        J["UpperArm." + side] = m.joint(N("UpperArm." + side), J["Chest"], (sx * 0.2, 0.2, 0))
        J["LowerArm." + side] = m.joint(N("LowerArm." + side), J["UpperArm." + side], (0, -0.29, 0))
        J["Hand." + side] = m.joint(N("Hand." + side), J["LowerArm." + side], (0, -0.26, 0))
        J["UpperLeg." + side] = m.joint(N("UpperLeg." + side), J["Hips"], (sx * 0.1, -0.05, 0))
        J["LowerLeg." + side] = m.joint(N("LowerLeg." + side), J["UpperLeg." + side], (0, -0.42, 0))
        J["Foot." + side] = m.joint(N("Foot." + side), J["LowerLeg." + side], (0, -0.40, 0))
        J["Toes." + side] = m.joint(N("Toes." + side), J["Foot." + side], (0, -0.06, 0.14))

    def g(j):
        return m.joint_global(J[j])

    def seg(material, joint, offset, size):
        x, y, z = g(joint)
        bone = "Spine2" if avatar_rig and joint == "Chest" else N(joint)
        box(m.part(material, bone), (x + offset[0], y + offset[1], z + offset[2]), size)

    seg("robe", "Hips", (0, 0.0, 0), (0.34, 0.2, 0.22))
    seg("robe", "Spine", (0, 0.11, 0), (0.34, 0.22, 0.2))
    seg("robe", "Chest", (0, 0.11, 0), (0.40, 0.26, 0.24))
    seg("belt", "Spine", (0, -0.02, 0), (0.37, 0.07, 0.24))
    seg("skin", "Neck", (0, 0.04, 0), (0.1, 0.1, 0.1))
    hx, hy, hz = g("Head")
    sphere(m.part("skin", N("Head")), (hx, hy + 0.13, hz), 0.115, 8, 12)
    sphere(m.part("hair", N("Head")), (hx, hy + 0.17, hz - 0.02), 0.11, 6, 12)
    seg("eye", "Head", (0.04, 0.15, 0.105), (0.025, 0.02, 0.01))
    seg("eye", "Head", (-0.04, 0.15, 0.105), (0.025, 0.02, 0.01))
    seg("skin", "Jaw", (0, 0.02, 0.05), (0.12, 0.04, 0.06))
    for side in ("L", "R"):
        seg("robe", "UpperArm." + side, (0, -0.14, 0), (0.1, 0.3, 0.11))
        seg("skin", "LowerArm." + side, (0, -0.13, 0), (0.08, 0.27, 0.08))
        seg("skin", "Hand." + side, (0, -0.06, 0), (0.07, 0.12, 0.05))
        seg("robe", "UpperLeg." + side, (0, -0.21, 0), (0.14, 0.44, 0.15))
        seg("robe", "LowerLeg." + side, (0, -0.2, 0), (0.11, 0.41, 0.12))
        seg("belt", "Foot." + side, (0, -0.03, 0.04), (0.1, 0.07, 0.22))
        seg("belt", "Toes." + side, (0, -0.0, 0.02), (0.1, 0.05, 0.06))
    if extra:
        extra(m, g, seg)

    def rot(joint, keys, axis=(1, 0, 0)):
        times = [t for t, _ in keys]
        return (N(joint), "rotation", times, [quat_axis(axis, d) for _, d in keys])

    hips_rest = g("Hips")
    m.animations["idle"] = [
        rot("Spine", [(0, 0), (1.5, 2.5), (3, 0)]),
        rot("Head", [(0, 0), (1.0, 6), (2.0, -6), (3, 0)], (0, 1, 0)),
        rot("UpperArm.L", [(0, 4), (1.5, 7), (3, 4)], (0, 0, 1)),
        rot("UpperArm.R", [(0, -4), (1.5, -7), (3, -4)], (0, 0, 1)),
    ]
    swing = [(0, 25), (0.5, -25), (1.0, 25)]
    counter = [(0, -25), (0.5, 25), (1.0, -25)]
    m.animations["walk"] = [
        rot("UpperLeg.L", swing), rot("UpperLeg.R", counter),
        rot("LowerLeg.L", [(0, 0), (0.25, 35), (0.5, 5), (0.75, 0), (1.0, 0)]),
        rot("LowerLeg.R", [(0, 5), (0.25, 0), (0.5, 0), (0.75, 35), (1.0, 5)]),
        rot("UpperArm.L", [(t, -d * 0.8) for t, d in swing]), rot("UpperArm.R", [(t, -d * 0.8) for t, d in counter]),
        (N("Hips"), "translation", [0, 0.25, 0.5, 0.75, 1.0],
         [hips_rest, (hips_rest[0], hips_rest[1] + 0.03, hips_rest[2]), hips_rest,
          (hips_rest[0], hips_rest[1] + 0.03, hips_rest[2]), hips_rest]),
    ]
    m.animations["talk"] = [
        rot("Jaw", [(0, 0), (0.15, 12), (0.3, 2), (0.5, 10), (0.7, 0), (0.9, 14), (1.1, 3), (1.3, 9), (1.5, 0), (2.0, 0)]),
        rot("Head", [(0, 0), (0.5, -5), (1.0, 3), (1.5, -4), (2.0, 0)]),
        rot("UpperArm.R", [(0, 0), (0.5, -40), (1.2, -35), (2.0, 0)]),
        rot("LowerArm.R", [(0, 0), (0.5, -50), (1.2, -60), (2.0, 0)]),
    ]
    if clips:
        clips(m, N, rot, hips_rest, J, g, seg)
    # Joint names are written to nodes; rest rotations stay identity.
    m.write(path, name)


def guard_extra(m, g, seg):
    """A conical bronze helmet, a round shield on the left arm and a spear in the right hand."""
    m.material("bronze", (0.70, 0.50, 0.24), metallic=0.7, roughness=0.35)
    m.material("wood", (0.40, 0.27, 0.15))
    hx, hy, hz = g("Head")
    lathe(m.part("bronze", "Head"), [(0.125, hy + 0.16 - hy), (0.1, 0.28), (0.02, 0.4), (0, 0.42)], 12, center=(hx, hy, hz))
    lx, ly, lz = g("LowerArm.L")
    shield = m.part("bronze", "LowerArm.L")
    disc = type(shield)("bronze", "LowerArm.L")
    lathe(disc, [(0, 0), (0.3, 0), (0.3, 0.04), (0, 0.07)], 16)
    # Stand the disc up on the arm's outer side: its axis becomes +X.
    for (x, y, z), (nx, ny, nz), uv in zip(disc.pos, disc.nrm, disc.uv):
        shield.vertex((lx + 0.06 + y, ly - 0.12 - x, lz + z), (ny, -nx, nz), uv)
    shield.idx.extend(disc.idx)
    rx, ry, rz = g("Hand.R")
    box(m.part("wood", "Hand.R"), (rx, ry + 0.3, rz + 0.05), (0.03, 2.0, 0.03))
    lathe(m.part("bronze", "Hand.R"), [(0.04, 0), (0, 0.25)], 6, center=(rx, ry + 1.3, rz + 0.05))


def scribe_extra(m, g, seg):
    """A monk's hood and a codex held in the left hand."""
    m.material("codex", (0.45, 0.12, 0.10))
    m.material("gold", (0.85, 0.68, 0.25), metallic=0.8, roughness=0.3)
    hx, hy, hz = g("Head")
    lathe(m.part("robe", "Head"), [(0.14, 0.05), (0.14, 0.2), (0.09, 0.3), (0, 0.32)], 12, center=(hx, hy, hz - 0.015))
    lx, ly, lz = g("Hand.L")
    box(m.part("codex", "Hand.L"), (lx, ly - 0.08, lz + 0.08), (0.05, 0.22, 0.17))
    box(m.part("gold", "Hand.L"), (lx + 0.026, ly - 0.08, lz + 0.08), (0.005, 0.08, 0.06))


# ---------------------------------------------------------------- collectibles

def upright(part, build):
    """Builds a lathe shape into a scratch part and stands it up: the lathe's axis (+Y) becomes +Z."""
    tmp = type(part)(part.material, part.joint)
    build(tmp)
    base = len(part.pos)
    for (x, y, z), (nx, ny, nz), uv in zip(tmp.pos, tmp.nrm, tmp.uv):
        part.vertex((x, -z, y), (nx, -nz, ny), uv)
    part.idx.extend(base + i for i in tmp.idx)


def coin(path):
    """An orvel coin 0.5 m across, standing on edge, its centre 0 (the spawner places it at the point)."""
    m = Model()
    m.material("gold", (0.95, 0.74, 0.22), metallic=0.9, roughness=0.25)
    m.material("rim", (0.75, 0.52, 0.12), metallic=0.9, roughness=0.35)
    upright(m.part("gold"), lambda p: lathe(p, [(0, -0.03), (0.2, -0.03), (0.2, 0.03), (0, 0.03)], 24))
    upright(m.part("rim"), lambda p: lathe(p, [(0.2, -0.04), (0.25, -0.035), (0.25, 0.035), (0.2, 0.04)], 24))
    m.write(path, "orvel_coin")


def token(path):
    """A zeb token: a violet six-sided gem in a gold ring, 0.45 m tall."""
    m = Model()
    m.material("gem", (0.36, 0.16, 0.70), metallic=0.2, roughness=0.2)
    m.material("gold", (0.92, 0.72, 0.25), metallic=0.9, roughness=0.3)
    lathe(m.part("gem"), [(0, -0.22), (0.16, 0), (0, 0.22)], 6)
    upright(m.part("gold"), lambda p: lathe(p, [(0.2, -0.02), (0.24, -0.02), (0.24, 0.02), (0.2, 0.02)], 20))
    m.write(path, "zeb_token")


def chest(path, name, wood, band, size=(0.8, 0.5, 0.55)):
    """A chest with a hinged lid: two joints (Base, Lid), clips "closed" and "open" (the lid swings back 110 degrees)."""
    m = Model()
    m.material("wood", wood, roughness=0.8)
    m.material("band", band, metallic=0.8, roughness=0.3)
    m.material("glow", (1.0, 0.85, 0.4), roughness=0.1)
    w, h, d = size
    base = m.joint("Base", None, (0, 0, 0))
    lid = m.joint("Lid", base, (0, h, -d / 2))
    box(m.part("wood", "Base"), (0, h / 2, 0), (w, h, d))
    box(m.part("glow", "Base"), (0, h - 0.005, 0), (w * 0.9, 0.01, d * 0.9))
    for x in (-w * 0.35, w * 0.35):
        box(m.part("band", "Base"), (x, h / 2, 0), (0.05, h + 0.01, d + 0.01))
    box(m.part("wood", "Lid"), (0, h + 0.08, 0), (w, 0.16, d))
    for x in (-w * 0.35, w * 0.35):
        box(m.part("band", "Lid"), (x, h + 0.08, 0), (0.05, 0.17, d + 0.01))
    box(m.part("band", "Lid"), (0, h + 0.02, d / 2 + 0.01), (0.1, 0.14, 0.03))
    m.animations["closed"] = [("Lid", "rotation", [0, 1], [quat_axis((1, 0, 0), 0), quat_axis((1, 0, 0), 0)])]
    m.animations["open"] = [("Lid", "rotation", [0, 0.3, 0.8], [quat_axis((1, 0, 0), 0), quat_axis((1, 0, 0), -60), quat_axis((1, 0, 0), -110)])]
    m.write(path, name)

