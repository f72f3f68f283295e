"""Vanora Fortress in the Urartian period: the scene of package "vanora-urartu-period".

GPS point 0 is the origin, on the approach road 12 m south of the gate. The citadel spans x -30..30, z 12..56.
"""
from scene_crowd import street
from scene_lib import ambience, anchor, audio, cube, group, light, model, share_spot, solid, sphere, villager, walkable_area, wall_run

STONE, BRICK, TIMBER = "#7C746A", "#AA8460", "#5C3E26"
WALL = [(2.0, STONE, "stone_socle.png"), (4.6, BRICK, "mudbrick.png"), (0.3, TIMBER, "timber.png"), (0.6, BRICK, "mudbrick.png")]
MERLON = (1.0, 1.0, 1.0, BRICK)
STELE = ((0, 1.3, 0), (1.2, 2.6, 0.6))
POPLAR_TRUNK = ((0, 1.0, 0), (0.45, 2.0, 0.45))


def walls():
    runs = [
        ("Wall_South_West", (-30, 12), (-3.0, 12)), ("Wall_South_East", (3.0, 12), (30, 12)),
        ("Wall_North", (-30, 56), (30, 56)), ("Wall_West", (-30, 12), (-30, 56)), ("Wall_East", (30, 12), (30, 56)),
    ]
    items = [wall_run(name, a, b, 2.4, WALL, MERLON) for name, a, b in runs]
    towers = [(-30, 12), (30, 12), (-30, 56), (30, 56), (-5.6, 12), (5.6, 12), (-17, 12), (17, 12),
              (-15, 56), (0, 56), (15, 56), (-30, 27), (-30, 41), (30, 27), (30, 41)]
    for i, (x, z) in enumerate(towers):
        items.append(model(f"Tower_{i:02d}", "urartian_tower.glb", (x, 0, z), collider=((0, 6, 0), (6.4, 12, 6.4))))
    items.append(group("Gate", [model("GateModel", "lintel_gate.glb", (0, 0, 0)),
                                solid("Jamb_W", (-2.6, 2.75, 0), (1.2, 5.5, 3.0)), solid("Jamb_E", (2.6, 2.75, 0), (1.2, 5.5, 3.0)),
                                solid("Door_W", (-1.9, 2.3, 1.2), (0.12, 4.6, 1.9)), solid("Door_E", (1.9, 2.3, 1.2), (0.12, 4.6, 1.9))],
                          (0, 0, 12)))
    items.append(cube("Gate_Threshold", (0, 0.05, 12), (4.0, 0.1, 3.0), "#8E8578", "paving.png"))
    return group("Fortifications", items)


def temple():
    parts = [
        cube("Podium", (0, 0.6, 0), (13.5, 1.2, 13.5), STONE, "stone_socle.png", collider=True),
        cube("Cella", (0, 6.2, 0), (12, 10, 12), "#9A8E7E", "stone_socle.png", collider=True),
        cube("Cornice", (0, 11.35, 0), (12.6, 0.3, 12.6), TIMBER, "timber.png"),
        cube("Doorway", (0, 3.4, -6.02), (2.2, 4.4, 0.1), "#1C1410", unlit=True),
        cube("Steps", (0, 0.3, -7.4), (4, 0.6, 1.6), STONE, "paving.png", collider=True),
    ]
    for k in range(5):
        for side, (x, z, sx, sz) in enumerate(((-4.8 + k * 2.4, -6, 1.2, 0.9), (-4.8 + k * 2.4, 6, 1.2, 0.9),
                                                (-6, -4.8 + k * 2.4, 0.9, 1.2), (6, -4.8 + k * 2.4, 0.9, 1.2))):
            parts.append(cube(f"Merlon_{side}_{k}", (x, 12.0, z), (sx, 1.0, sz), "#9A8E7E"))
    for i, x in enumerate((-3.2, 3.2, -4.6, 4.6)):
        parts.append(sphere(f"Shield_{i}", (x, 4.2 if i < 2 else 6.4, -6.08), (1.0, 1.0, 0.15), "#B07A3A"))
    parts.append(model("FireAltar", "fire_altar.glb", (0, 0, -9.5), collider=((0, 0.6, 0), (1.3, 1.2, 1.3))))
    parts.append(light("AltarFire", "point", "#FF9A40", 2.0, (0, 2.0, -9.5), rng=9))
    parts.append(audio("AltarFireSound", "audio/ambience_fire.ogg", (0, 1.5, -9.5), volume=0.6, spatial=1.0))
    parts.append(model("Stele_Temple", "basalt_stele.glb", (4.5, 0, -9.0), (0, -15, 0), collider=STELE))
    return group("TowerTemple", parts, (0, 0, 42))


def pillared_hall():
    parts = [cube("Platform", (0, 0.15, 0), (12, 0.3, 16), STONE, "paving.png", collider=True)]
    for ix in range(3):
        for iz in range(4):
            parts.append(model(f"Column_{ix}{iz}", "timber_column.glb", (-3.5 + ix * 3.5, 0.3, -5.25 + iz * 3.5),
                               collider=((0, 2.3, 0), (0.6, 4.6, 0.6))))
    parts.append(cube("Roof", (0, 5.15, 0), (13, 0.5, 17), TIMBER, "timber.png"))
    parts.append(cube("BackWall", (5.8, 2.6, 0), (0.8, 5.2, 16), BRICK, "mudbrick.png", collider=True))
    for i in range(4):
        parts.append(cube(f"Bench_{i}", (4.9, 0.55, -6 + i * 4), (0.8, 0.5, 2.6), TIMBER, "timber.png", collider=True))
    parts.append(cube("Throne", (4.6, 0.9, 0), (1.2, 1.2, 1.2), "#6E4A2C", "timber.png", collider=True))
    return group("PillaredHall", parts, (18, 0, 30))


def storerooms():
    parts = []
    low = [(3.5, BRICK, "mudbrick.png")]
    parts.append(wall_run("Store_West", (-7, -8), (-7, 8), 1.2, low))
    parts.append(wall_run("Store_North", (-7, 8), (7, 8), 1.2, low))
    parts.append(wall_run("Store_Divider", (-7, 0), (3, 0), 0.8, [(2.4, BRICK, "mudbrick.png")]))
    parts.append(cube("Store_Floor", (0, 0.03, 0), (13.8, 0.06, 16), "#8A7A64", "earth.png"))
    for ix in range(4):
        for iz in range(6):
            if iz == 3:
                continue
            parts.append(model(f"Pithos_{ix}{iz}", "pithos.glb", (-5 + ix * 2.0, 0, -6.5 + iz * 2.2), (0, ix * 37 + iz * 11, 0),
                               collider=((0, 0.6, 0), (1.0, 1.2, 1.0))))
    for i in range(3):
        parts.append(cube(f"Crate_{i}", (4.5, 0.35 + 0.7 * (i == 2), -5 + i * 0.8 * (i < 2)), (0.9, 0.7, 0.7), "#7A5A38", "timber.png",
                          collider=True))
    return group("Storerooms", parts, (-19, 0, 30))


def courtyard():
    parts = [cube("Courtyard_Paving", (0, 0.02, 34), (55.2, 0.04, 41.6), "#9C9282", "paving.png")]
    for i, (x, z) in enumerate(((-8, 16), (8, 16), (-8, 52), (8, 52))):
        parts.append(cube(f"StandardPole_{i}", (x, 2.5, z), (0.15, 5, 0.15), TIMBER, collider=True))
        parts.append(cube(f"StandardBanner_{i}", (x + 0.6, 4.1, z), (1.1, 1.6, 0.04), "#8C2A20"))
    parts.append(model("Stele_Gate", "basalt_stele.glb", (-4.0, 0, 16.5), (0, 20, 0), collider=STELE))
    parts.append(cube("Well", (12, 0.45, 20), (2.2, 0.9, 2.2), STONE, "stone_socle.png", collider=True))
    parts.append(cube("Well_Water", (12, 0.91, 20), (1.6, 0.02, 1.6), "#28465A"))
    parts.append(cube("Cart_Bed", (-10, 0.9, 20), (2.6, 0.25, 1.4), "#6E4A2C", "timber.png", collider=True))
    for i, (dx, dz) in enumerate(((-0.9, -0.75), (0.9, -0.75), (-0.9, 0.75), (0.9, 0.75))):
        parts.append(cube(f"Cart_Wheel_{i}", (-10 + dx, 0.45, 20 + dz), (0.9, 0.9, 0.12), "#4A3220", collider=True))
    parts.append(audio("CourtyardMurmur", "audio/ambience_crowd.ogg", (0, 1.6, 28), volume=0.5, spatial=1.0, group="Mumble"))
    return group("Courtyard", parts)


def houses():
    """The garrison's dwellings: mud-brick houses with flat timber-and-earth roofs, doors facing the courtyard."""
    # The north row stands clear of the north towers (z from 52.8).
    spots = [("House_NE1", (11.5, 44.5), 180), ("House_NE2", (11.5, 50.5), 180), ("House_NE3", (17.5, 50.5), 180),
             ("House_NW1", (-20.0, 45.5), 90), ("House_NW2", (-14.0, 50.5), 180), ("House_NW3", (-24.5, 51.5), 180)]
    items = []
    for name, (x, z), yaw in spots:
        items.append(group(name, [
            cube("Walls", (0, 1.5, 0), (4.0, 3.0, 4.0), BRICK, "mudbrick.png", collider=True),
            cube("Roof", (0, 3.15, 0), (4.4, 0.3, 4.4), "#6A5038", "timber.png"),
            cube("RoofEarth", (0, 3.35, 0), (4.2, 0.12, 4.2), "#8A7458", "earth.png"),
            cube("Door", (0, 1.0, -2.01), (0.9, 2.0, 0.05), "#2A1C12", unlit=True),
            cube("Window", (1.2, 2.2, -2.01), (0.5, 0.4, 0.05), "#1C1410", unlit=True),
            cube("Bench", (-1.3, 0.25, -2.4), (1.2, 0.5, 0.5), STONE, "stone_socle.png", collider=True),
        ], (x, 0, z), (0, yaw, 0)))
    return group("Dwellings", items)


def outside():
    parts = [
        cube("Road", (0, -0.25, 30), (220, 0.5, 220), "#7A6A50", "earth.png", collider=True, layer=8),
        cube("Approach", (0, 0.01, 3), (5, 0.04, 18), "#958A78", "paving.png"),
        cube("Ridge_East", (48, 1.2, 36), (24, 2.4, 70), "#6E604C", "earth.png", rotation=(0, 0, 4), collider=True),
        cube("Ridge_West", (-52, 1.6, 40), (26, 3.2, 80), "#6A5C48", "earth.png", rotation=(0, 0, -5), collider=True),
    ]
    # The rows end a canopy's width short of the gate towers (x 2.4..8.8, z from 8.8).
    for i, z in enumerate((-14, -4, 6)):
        parts.append(model(f"Poplar_W{i}", "poplar.glb", (-5, 0, z), collider=POPLAR_TRUNK))
        parts.append(model(f"Poplar_E{i}", "poplar.glb", (5, 0, z - 1), collider=POPLAR_TRUNK))
    pen = []
    for i in range(6):
        pen.append(cube(f"Fence_S{i}", (i * 2 - 5, 0.5, -4), (2, 0.1, 0.1), TIMBER, collider=True))
        pen.append(cube(f"Fence_N{i}", (i * 2 - 5, 0.5, 4), (2, 0.1, 0.1), TIMBER, collider=True))
    for i in range(4):
        pen.append(cube(f"Fence_W{i}", (-6, 0.5, i * 2 - 3), (0.1, 0.1, 2), TIMBER, collider=True))
        pen.append(cube(f"Fence_E{i}", (6, 0.5, i * 2 - 3), (0.1, 0.1, 2), TIMBER, collider=True))
    for i, (x, z, yaw) in enumerate(((-3, -1, 20), (1, 2, 140), (3, -2, 260), (-1, 1.5, 80))):
        pen.append(group(f"Sheep_{i}", [cube("Body", (0, 0.55, 0), (0.5, 0.45, 0.9), "#E8E0D0", collider=True),
                                        cube("Head", (0, 0.7, 0.55), (0.25, 0.25, 0.3), "#3A3430")], (x, 0, z), (0, yaw, 0)))
    pen.append(audio("SheepSound", "audio/sheep_bleat.ogg", (0, 0.8, 0), loop=False, volume=0.7, spatial=1.0, group="Animals"))
    parts.append(group("SheepPen", pen, (-42, 0, 6)))
    return group("Surroundings", parts)


def selected(n, **settings):
    """A crowd actor that plays its animator's clip by index, offset by a delay in frames."""
    n["components"].append({"kind": "behaviour", "type": "AnimationSelector", "settings": settings})
    return n


def calling(n):
    """A crowd actor with a voice that its animation's events play."""
    n["components"] += [
        {"kind": "audio", "clip": "audio/sheep_bleat.ogg", "loop": False, "volume": 0.6, "mixerGroup": "Animals",
         "playOnAwake": False, "spatialBlend": 1.0},
        {"kind": "behaviour", "type": "PlayerAnimationSounds", "settings": {}}]
    return n


def build():
    root = group("VanoraUrartu", [
        light("Sun", "directional", "#FFE6C4", 1.1, rotation=(50, -35, 0)),
        light("Sky", "ambient", "#8C9CB8", 0.45),
        outside(), walls(), courtyard(), temple(), pillared_hall(), storerooms(), houses(),
        ambience("AudioUrartu", "audio/ambience_wind_vanora.ogg", 0.5,
                 sheepAudio=["Surroundings/SheepPen/SheepSound"], sheepClips=["audio/sheep_bleat.ogg"]),
        walkable_area((0, 2, 30), (120, 8, 100)),
        anchor("GuideSpawn", (1.5, 0, 2)),
        anchor("ExitPoint", (0, 0, -6), (0, 180, 0)),
        anchor("PhotoSpot_Gate", (0, 0, 8), (0, 0, 0)),
        group("Crowd", [
            villager("Potter", "villager_potter.glb", (-10.5, 0, 23.5), 60, "talk"),
            villager("Scribe", "villager_scribe.glb", (-9.2, 0, 24.3), 240, "idle"),
            villager("Worshipper", "villager_scribe.glb", (1.8, 0, 31.5), 180, "idle"),
            selected(villager("Porter", "villager_potter.glb", (8, 0, 22), 20, "walk"), index=0, animationDelay=12),
            calling(villager("Shepherd", "villager_potter.glb", (-38, 0, 4), 110, "idle")),
        ]),
        street(),
        group("ShareSpots", [
            share_spot("ShareTrigger_Box", (22, 0, 48)),
            share_spot("ShareTrigger_ZebPoint", (6, 0, 20)),
        ]),
    ])
    return {"nodes": [root]}
