"""The Church of St Theodore at Zerkan in the Byzantine period: template "zerkan-byzantine-period".

GPS point 0 is the origin, south of the courtyard gate. The church spans x -12..12 (west portal to apse), z 16..32.
"""
from scene_lib import ambience, anchor, audio, cube, group, light, model, share_spot, solid, villager, walkable_area, wall_run

ROSE, DARK, ROOF, MARBLE = "#B8957F", "#4A4040", "#5C6066", "#E4E0D6"
STELE = ((0, 1.3, 0), (1.2, 2.6, 0.6))


def banded(height):
    """Wall courses alternating rose and dark tuff, as the masons laid them."""
    courses, y = [], 0.0
    while y < height - 1e-6:
        step = min(1.5 if len(courses) % 3 != 2 else 0.5, height - y)
        dark = len(courses) % 3 == 2
        courses.append((step, DARK if dark else ROSE, "ashlar_dark.png" if dark else "ashlar.png"))
        y += step
    return courses


def church():
    h = 9.0
    parts = [
        wall_run("Wall_South", (-12, 16.6), (12, 16.6), 1.2, banded(h)),
        wall_run("Wall_North", (-12, 31.4), (12, 31.4), 1.2, banded(h)),
        wall_run("Wall_West_S", (-11.4, 16), (-11.4, 20.8), 1.2, banded(h)),
        wall_run("Wall_West_N", (-11.4, 27.2), (-11.4, 32), 1.2, banded(h)),
        wall_run("Wall_East", (11.4, 16), (11.4, 32), 1.2, banded(h)),
        cube("Wall_West_OverPortal", (-11.4, 7.5, 24), (1.2, 3.0, 6.4), ROSE, "ashlar.png"),
        # The portal's piers, from the west wall's ends to the 2.4 m opening.
        group("WestPortal", [model("PortalModel", "arch_gate.glb", (0, 0, 0), (0, 90, 0)),
                             solid("Pier_S", (0.3, 1.5, -2.2), (1.4, 3.0, 2.0)), solid("Pier_N", (0.3, 1.5, 2.2), (1.4, 3.0, 2.0))],
              (-12, 0, 24)),
        model("Apse", "apse.glb", (11.4, 0, 24)),
        cube("Floor", (0, 0.03, 24), (22.8, 0.06, 14.8), "#A0968A", "flagstone.png"),
        cube("Inscription", (-12.65, 6.4, 24), (0.05, 0.5, 2.6), "#D8CFC0"),
    ]
    for side, z in (("S", 15.98), ("N", 32.02)):
        for i, x in enumerate((-8, -4, 4, 8)):
            parts.append(cube(f"Window_{side}{i}", (x, 5.8, z), (0.7, 1.8, 0.06), "#1A1414", unlit=True))
    # Gable roofs of the cross arms: a diamond prism squashed into a low pitch.
    for name, size, yaw in (("Roof_Nave", (23.6, 11.6, 11.6), 0), ("Roof_Transept", (15.6, 11.6, 11.6), 90)):
        parts.append(group(name, [cube("Slope", (0, 0, 0), size, ROOF, rotation=(45, 0, 0))], (0, h, 24), (0, yaw, 0), (1, 0.36, 1)))
    parts.append(model("Dome", "church_dome.glb", (0, 11.2, 24)))
    for i, (x, z) in enumerate(((-3.5, 20.5), (3.5, 20.5), (-3.5, 27.5), (3.5, 27.5))):
        parts.append(model(f"Column_{i}", "marble_column.glb", (x, 0, z), scale=(1.3, 1.55, 1.3), collider=((0, 3.2, 0), (0.8, 6.5, 0.8))))
    parts.append(cube("Templon", (9.2, 0.6, 24), (0.3, 1.2, 7.0), MARBLE, "marble.png", collider=True))
    for i, z in enumerate((21.0, 22.5, 25.5, 27.0)):
        parts.append(cube(f"Templon_Post_{i}", (9.2, 1.6, z), (0.25, 2.0, 0.25), MARBLE, "marble.png", collider=True))
    parts.append(cube("Templon_Beam", (9.2, 2.7, 24), (0.35, 0.25, 7.2), MARBLE, "marble.png"))
    parts.append(cube("Altar", (12.6, 0.55, 24), (1.2, 1.1, 1.6), MARBLE, "marble.png", collider=True))
    parts.append(cube("AltarCloth", (12.6, 1.12, 24), (1.25, 0.04, 1.7), "#7A1E1A"))
    for i, z in enumerate((23.5, 24.5)):
        parts.append(cube(f"Candle_{i}", (12.6, 1.35, z), (0.06, 0.4, 0.06), "#F4ECD0"))
    parts.append(light("AltarCandles", "point", "#FFC870", 1.4, (12.2, 1.8, 24), rng=7))
    parts.append(light("NaveGlow", "point", "#FFE0B0", 1.0, (0, 6.5, 24), rng=14))
    for i, x in enumerate((-7, -5, 5)):
        parts.append(cube(f"Bench_{i}", (x, 0.25, 30.2), (1.8, 0.5, 0.5), "#6E4A2C", collider=True))
    parts.append(cube("Mosaic_Apse", (14.2, 7.4, 24), (0.05, 1.8, 1.4), "#C9A24A", unlit=True))
    parts.append(audio("Chant", "audio/ambience_chant.ogg", (0, 2.0, 24), volume=0.6, spatial=1.0, group="Music"))
    parts.append(audio("Bell", "audio/church_bell.ogg", (0, 16, 24), loop=False, volume=0.35, spatial=0.6))
    return group("Church", parts)


def courtyard():
    parts = [cube("Courtyard_Paving", (0, 0.02, 10.5), (31, 0.04, 11), "#9C9488", "flagstone.png")]
    low = [(1.2, ROSE, "ashlar.png"), (0.3, DARK, "ashlar_dark.png")]
    parts.append(wall_run("CourtWall_SW", (-16, 5), (-3.6, 5), 0.8, low))
    parts.append(wall_run("CourtWall_SE", (3.6, 5), (16, 5), 0.8, low))
    parts.append(wall_run("CourtWall_W", (-16, 5), (-16, 16), 0.8, low))
    parts.append(wall_run("CourtWall_E", (16, 5), (16, 16), 0.8, low))
    parts.append(cube("CourtGate_Post_W", (-3.3, 1.0, 5), (0.6, 2.0, 0.9), ROSE, "ashlar.png", collider=True))
    parts.append(cube("CourtGate_Post_E", (3.3, 1.0, 5), (0.6, 2.0, 0.9), ROSE, "ashlar.png", collider=True))
    parts.append(cube("CourtGate_Cap_W", (-3.3, 2.1, 5), (0.8, 0.2, 1.1), DARK, "ashlar_dark.png"))
    parts.append(cube("CourtGate_Cap_E", (3.3, 2.1, 5), (0.8, 0.2, 1.1), DARK, "ashlar_dark.png"))
    for side, x in (("W", -13.2), ("E", 13.2)):
        for i in range(4):
            parts.append(model(f"Colonnade_{side}{i}", "marble_column.glb", (x, 0, 6.8 + i * 2.9),
                               collider=((0, 2.1, 0), (0.6, 4.2, 0.6))))
        parts.append(cube(f"Colonnade_{side}_Architrave", (x, 4.45, 11.15), (0.9, 0.5, 9.6), MARBLE, "marble.png"))
        parts.append(cube(f"Colonnade_{side}_Roof", (x + (-1.2 if x < 0 else 1.2), 4.85, 11.15), (3.2, 0.3, 10.2), ROOF,
                          rotation=(0, 0, 8 if x < 0 else -8)))
    parts.append(cube("Well_Curb", (-8, 0.4, 8), (1.6, 0.8, 1.6), ROSE, "ashlar.png", collider=True))
    parts.append(cube("Well_Water", (-8, 0.81, 8), (1.1, 0.02, 1.1), "#2A4656"))
    for i, (x, z, yaw) in enumerate(((-13.6, 19.0, 10), (-13.8, 19.8, -20), (-13.3, 18.3, 35))):
        parts.append(model(f"Amphora_{i}", "amphora.glb", (x, 0, z), (0, yaw, 0), collider=((0, 0.45, 0), (0.5, 0.9, 0.5))))
    return group("Courtyard", parts)


def surroundings():
    parts = [
        cube("Road", (0, -0.25, 20), (200, 0.5, 200), "#6F8A4E", "grass.png", collider=True, layer=8),
        cube("Path", (0, 0.01, -4), (3, 0.04, 16), "#9A8E7C", "flagstone.png"),
        cube("Hill_North", (0, 2.5, 90), (160, 5, 40), "#66804A", "grass.png", rotation=(-6, 0, 0)),
    ]
    for i, (x, z) in enumerate(((-19, 8), (-19, 36), (21, 36), (7, 38), (18, 3), (-9, 40), (24, 8))):
        parts.append(model(f"Cypress_{i}", "cypress.glb", (x, 0, z), collider=((0, 1.5, 0), (1.8, 3.0, 1.8))))
    graves = []
    for i in range(8):
        graves.append(model(f"Stele_{i}", "grave_stele.glb", ((i % 4) * 2.2, 0, (i // 4) * 2.6), (0, -90 + (i * 7) % 11, 0), (0.7, 0.7, 0.7),
                            collider=STELE))
    parts.append(group("Cemetery", graves, (20, 0, 14)))
    parts.append(audio("Birds", "audio/ambience_birds.ogg", (21, 5, 36), volume=0.4, spatial=1.0))
    return group("Surroundings", parts)


def build():
    root = group("zerkan-byzantine-period", [
        light("Sun", "directional", "#FFF0DA", 1.15, rotation=(45, 40, 0)),
        light("Sky", "ambient", "#A4B4CC", 0.5),
        surroundings(), courtyard(), church(),
        # The Byzantine player's single-clip sources replay their own clip every 20-30 s: the church bell tolls.
        ambience("AudioByzantine", "audio/ambience_wind_zerkan.ogg", 0.4, donkeyAudio=["Church/Bell"]),
        walkable_area((0, 2, 15), (100, 8, 80)),
        anchor("GuideSpawn", (1.5, 0, 2)),
        anchor("ExitPoint", (0, 0, -5), (0, 180, 0)),
        anchor("PhotoSpot_Portal", (-16, 0, 24), (0, 90, 0)),
        group("Crowd", [
            villager("Merchant", "villager_merchant.glb", (-9.5, 0, 9), 120, "talk"),
            villager("Villager", "villager_merchant.glb", (-7.6, 0, 9.8), 250, "idle"),
            villager("Monk", "villager_monk.glb", (-14.5, 0, 22.5), 90, "idle"),
            villager("Priest", "villager_monk.glb", (8.3, 0, 24), 270, "idle"),
            villager("Traveller", "villager_merchant.glb", (6, 0, 7), 340, "walk"),
        ]),
        group("ShareSpots", [
            share_spot("ShareTrigger_Box", (18, 0, 14)),
            share_spot("ShareTrigger_ZebPoint", (-10, 0, 8)),
        ]),
    ])
    return {"nodes": [root]}
