"""Crowd actors and scene props of the Vanora period: people walking a path, a cart with turning wheels, a canal whose water
scrolls, and the culling that switches them off far away or out of view. Each moving part carries a "behaviour" component
naming the app's component and its settings.

The walkers face along their end point's position vector (as the back-and-forth walker does), so their paths run straight
out from GPS point 0 and they face the way they walk.
"""
from scene_lib import group, material, node, villager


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


def street():
    return group("Street", [
        # Both start inside the gate, clear of its towers (x beyond 2.4, z up to 15.2).
        walker("Walker_Potter", "villager_potter.glb", (1.8, 0, 15.6), (3.5, 0, 24.5), 8),
        walker("Walker_Scribe", "villager_scribe.glb", (-1.8, 0, 16), (-5, 0, 25), 9),
        walker("Walker_Road", "villager_potter.glb", (0.6, 0, 2), (2.4, 0, 8), 6),
        cart(),
        canal(),
        node("Crowd_Culling", components=[behaviour("CullAnimators", range=30, interval=30)]),
        node("Props_Culling", components=[behaviour("CullProps", range=30, props=["Cart_Moving", "Canal"])]),
    ])
