"""Crowd actors and scene props of the Vanora period: people walking a path, a cart with turning wheels, a canal whose water
scrolls, and the culling that switches them off far away or out of view. Each moving part carries a "behaviour" component
naming the app's component and its settings.

The walkers face along their end point's position vector (as the back-and-forth walker does), so their paths run straight
out from GPS point 0 and they face the way they walk.
"""
from scene_lib import anchor, group, light, material, node, villager


def behaviour(kind, **settings):
    return {"kind": "behaviour", "type": kind, "settings": {k: list(v) if isinstance(v, tuple) else v for k, v in settings.items()}}


def walker(name, model_file, start, end, seconds):
    n = villager(name, model_file, start, 0, "walk")
    n["components"].append(behaviour("PingPong", **{"from": start, "to": end, "timeToEndPoint": seconds}))
    return n


def wheel(name, position):
    disc = node("Disc", rotation=(0, 0, 90), scale=(0.9, 0.08, 0.9),
                components=[{"kind": "mesh", "primitive": "cylinder", "material": material("#4A3220", "timber.png")}])
    spoke = node("Spoke", scale=(0.1, 0.8, 0.1),
                 components=[{"kind": "mesh", "primitive": "cube", "material": material("#2E1E12")}])
    return node(name, position, components=[behaviour("WheelRotation", rotationsPerMinute=120)], children=[disc, spoke])


def cart():
    bed = node("Bed", (0, 0.9, 0), scale=(1.4, 0.25, 2.4),
               components=[{"kind": "mesh", "primitive": "cube", "material": material("#6E4A2C", "timber.png")}])
    load = node("Load", (0, 1.25, -0.2), scale=(1.1, 0.5, 1.2),
                components=[{"kind": "mesh", "primitive": "cube", "material": material("#B89A62")}])
    wheels = [wheel(f"Wheel_{i}", (x, 0.45, z)) for i, (x, z) in enumerate(((-0.8, -0.8), (0.8, -0.8), (-0.8, 0.8), (0.8, 0.8)))]
    n = node("Cart_Moving", (6, 0, 15), children=[bed, load] + wheels)
    n["components"].append(behaviour("PingPong", **{"from": (6, 0, 15), "to": (9, 0, 22.5), "timeToEndPoint": 12}))
    return n


def canal():
    return node("Canal", (-3.6, 0.03, 8.5), scale=(1.4, 0.06, 6), components=[
        {"kind": "mesh", "primitive": "cube", "material": material("#FFFFFF", "water.png")},
        behaviour("AnimatedTextureScript", speedX=0.0, speedY=0.12)])


def patrol():
    """A villager patrolling three points on the road's navigation mesh, dressed in one of three colours at random."""
    # Inside the courtyard, clear of the gate's west tower (x -8.8..-2.4, z up to 15.2) and the stele by it.
    points = [anchor(f"Patrol_{i}", p) for i, p in enumerate(((-6, 0, 17.5), (-6, 0, 22), (-1, 0, 19)))]
    n = villager("Walker_Patrol", "villager_scribe.glb", (-6, 0, 17.5), 0, "walk")
    n["components"] += [behaviour("MoveAgent", points=[p["name"] for p in points], speed=1.2),
                        behaviour("MaterialRandomizer", materials=["#8C5A3C", "#5A6E8C", "#7A7A3C"])]
    return points + [n]


def market():
    """A potter's stall: a pot whose shape and glaze are drawn at random, and a brazier whose crackle is one of its clips
    and whose glow the L key switches."""
    pot = node("Pot_Random", (-7.5, 0.35, 18), scale=(0.5, 0.7, 0.5), components=[
        {"kind": "mesh", "primitive": "cylinder", "material": material("#9A5A3A")},
        behaviour("MaterialRandomizerStatic", materials=["#9A5A3A", "#B07A4A", "#7A4A2A"]),
        behaviour("MeshFilterRandomizer", meshes=["cylinder", "sphere", "cube"])])
    glow = light("Brazier_Light", "point", "#FF9A40", 1.2, (-8.5, 1.2, 19.5), rng=5)
    brazier = node("Brazier", (-8.5, 0.4, 19.5), scale=(0.6, 0.8, 0.6), components=[
        {"kind": "mesh", "primitive": "cylinder", "material": material("#3A2A20")},
        {"kind": "audio", "clip": "audio/ambience_fire.ogg", "loop": True, "volume": 0.5, "mixerGroup": "Ambience",
         "playOnAwake": True, "spatialBlend": 1.0},
        behaviour("PlayRandomSoundsScript", clips=["audio/ambience_fire.ogg"]),
        behaviour("KeyToggle", key=["L"], target=["Brazier_Light"])])
    return [pot, glow, brazier]


def street():
    return group("Street", patrol() + market() + [
        # Both start inside the gate, clear of its towers (x beyond 2.4, z up to 15.2).
        walker("Walker_Potter", "villager_potter.glb", (1.8, 0, 15.6), (3.5, 0, 24.5), 8),
        walker("Walker_Scribe", "villager_scribe.glb", (-1.8, 0, 16), (-5, 0, 25), 9),
        walker("Walker_Road", "villager_potter.glb", (0.6, 0, 2), (2.4, 0, 8), 6),
        cart(),
        canal(),
        node("Crowd_Culling", components=[behaviour("CullAnimators", range=30, interval=30)]),
        node("Props_Culling", components=[behaviour("CullProps", range=30, props=["Cart_Moving", "Canal"])]),
    ])
