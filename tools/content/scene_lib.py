"""Builders for the scene description of content packages: nodes and the component kinds of the registry.

Primitive sizes assumed by the layouts: cube 1 x 1 x 1 centred; sphere 1 m across. Round shapes use the packages'
own models, whose sizes are fixed by gen_models.py.
"""
import json
import os


def r(v):
    return [round(float(c), 3) for c in v]


def node(name, position=(0, 0, 0), rotation=(0, 0, 0), scale=(1, 1, 1), components=None, children=None, tag="Untagged",
         layer=0, active=True):
    n = {"name": name, "tag": tag, "layer": layer, "active": active, "position": r(position), "rotation": r(rotation),
         "scale": r(scale), "components": components or []}
    if children:
        n["children"] = children
    return n


def material(color, texture=None, unlit=False, transparent=False):
    m = {"color": color, "unlit": unlit, "transparent": transparent}
    if texture:
        m["texture"] = "textures/" + texture
    return m


def cube(name, position, size, color, texture=None, rotation=(0, 0, 0), collider=False, **kw):
    comps = [{"kind": "mesh", "primitive": "cube", "material": material(color, texture, kw.pop("unlit", False))}]
    if collider:
        comps.append({"kind": "collider", "shape": "box", "center": [0, 0, 0], "size": [1, 1, 1], "trigger": False})
    return node(name, position, rotation, size, comps, **kw)


def solid(name, center, size, rotation=(0, 0, 0)):
    """A collider without a mesh: the part of a model the visitor cannot walk through (a gate's jambs, a tree's trunk)."""
    return node(name, center, rotation, components=[{"kind": "collider", "shape": "box", "center": [0, 0, 0], "size": r(size),
                                                     "trigger": False}])


def sphere(name, position, size, color, **kw):
    return node(name, position, kw.pop("rotation", (0, 0, 0)), size,
                [{"kind": "mesh", "primitive": "sphere", "material": material(color, unlit=kw.pop("unlit", False))}], **kw)


def model(name, path, position, rotation=(0, 0, 0), scale=(1, 1, 1), collider=None, **kw):
    comps = [{"kind": "mesh", "model": "models/" + path}]
    if collider:
        center, size = collider
        comps.append({"kind": "collider", "shape": "box", "center": r(center), "size": r(size), "trigger": False})
    return node(name, position, rotation, scale, comps, **kw)


def audio(name, clip, position=(0, 0, 0), loop=True, volume=1.0, spatial=0.0, group="Ambience", tag="Untagged"):
    return node(name, position, components=[{"kind": "audio", "clip": clip, "loop": loop, "volume": volume,
                                             "mixerGroup": group, "playOnAwake": True, "spatialBlend": spatial}], tag=tag)


def ambience(player, wind_clip, volume, **settings):
    """The period's node tagged "AudioManager": its own ambience player first (the guide's voice knows it by that), then the
    wind loop. Settings name the player's fields: sources by node path, clips by package file, pauses in seconds."""
    n = audio("AudioManager", wind_clip, (0, 2, 0), volume=volume, tag="AudioManager")
    n["components"].insert(0, {"kind": "behaviour", "type": player,
                               "settings": {k: list(v) if isinstance(v, tuple) else v for k, v in settings.items()}})
    return n


def light(name, kind, color, intensity, position=(0, 0, 0), rotation=(0, 0, 0), rng=10.0):
    return node(name, position, rotation, components=[{"kind": "light", "type": kind, "color": color,
                                                       "intensity": intensity, "range": rng}])


def walkable_area(center, size):
    """The box the visitor may walk in: "walkablearea", a trigger without a mesh, found by name by the AR scene."""
    return node("walkablearea", center, (0, 0, 0), size,
                [{"kind": "collider", "shape": "box", "center": [0, 0, 0], "size": [1, 1, 1], "trigger": True}])


def anchor(name, position, rotation=(0, 0, 0)):
    return node(name, position, rotation, components=[{"kind": "anchor"}])


def group(name, children, position=(0, 0, 0), rotation=(0, 0, 0), scale=(1, 1, 1), **kw):
    return node(name, position, rotation, scale, children=children, **kw)


def wall_run(prefix, start, end, thickness, layers, merlon=None):
    """An axis-aligned wall from start to end (x, z) built of stacked layers [(height, color, texture)], with optional
    merlons (width, height, gap, color) along the top."""
    (x0, z0), (x1, z1) = start, end
    along_x = abs(x1 - x0) >= abs(z1 - z0)
    length = abs(x1 - x0) if along_x else abs(z1 - z0)
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    parts, y = [], 0.0
    for i, (height, color, texture) in enumerate(layers):
        size = (length, height, thickness) if along_x else (thickness, height, length)
        parts.append(cube(f"{prefix}_Course{i}", (cx, y + height / 2, cz), size, color, texture))
        y += height
    if merlon:
        width, height, gap, color = merlon
        count = int(length // (width + gap))
        first = -length / 2 + (length - count * (width + gap) + gap) / 2 + width / 2
        for k in range(count):
            off = first + k * (width + gap)
            pos = (cx + off, y + height / 2, cz) if along_x else (cx, y + height / 2, cz + off)
            size = (width, height, thickness) if along_x else (thickness, height, width)
            parts.append(cube(f"{prefix}_Merlon{k:02d}", pos, size, color))
    coll = {"kind": "collider", "shape": "box", "center": [0, y / 2, 0],
            "size": r((length, y, thickness) if along_x else (thickness, y, length)), "trigger": False}
    return node(prefix, (cx, 0, cz), components=[coll], children=[_relative(p, cx, cz) for p in parts])


def _relative(n, cx, cz):
    n["position"] = r((n["position"][0] - cx, n["position"][1], n["position"][2] - cz))
    return n


def write_json(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def villager(name, model_file, position, yaw, clip="idle"):
    """A crowd actor: a skinned model of the package playing one of its clips."""
    return node(name, position, (0, yaw, 0), tag="NPC", components=[
        {"kind": "mesh", "model": "models/" + model_file},
        {"kind": "animator", "model": "models/" + model_file, "defaultClip": clip}])


def share_spot(name, position, radius=6.0):
    """A share spot: a sphere trigger the AR camera walks into; the name ends with the spot's kind (ZebPoint or Box)."""
    return node(name, position, components=[
        {"kind": "collider", "shape": "sphere", "center": [0, 0, 0], "radius": radius, "trigger": True}, {"kind": "anchor"}])
