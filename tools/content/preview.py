"""Rough preview of a package scene seen from a point: a flat-shaded painter's-algorithm render of cubes, spheres
(as cubes) and GLB models, to check a layout without the app. Usage: preview.py <package> <out.png> [x y z yaw pitch]"""
import json
import math
import os
import struct
import sys

import numpy as np
from PIL import Image, ImageDraw

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "packages")


def euler(rx, ry, rz):
    rx, ry, rz = map(math.radians, (rx, ry, rz))
    cx, sx, cy, sy, cz, sz = math.cos(rx), math.sin(rx), math.cos(ry), math.sin(ry), math.cos(rz), math.sin(rz)
    X = np.array([[1, 0, 0], [0, cx, -sx], [0, sx, cx]])
    Y = np.array([[cy, 0, sy], [0, 1, 0], [-sy, 0, cy]])
    Z = np.array([[cz, -sz, 0], [sz, cz, 0], [0, 0, 1]])
    return Y @ X @ Z


def local_matrix(n):
    m = np.eye(4)
    m[:3, :3] = euler(*n["rotation"]) @ np.diag(n["scale"])
    m[:3, 3] = n["position"]
    return m


CUBE = np.array([[x, y, z] for x in (-.5, .5) for y in (-.5, .5) for z in (-.5, .5)])
CUBE_FACES = [(0, 1, 3, 2), (4, 6, 7, 5), (0, 4, 5, 1), (2, 3, 7, 6), (0, 2, 6, 4), (1, 5, 7, 3)]


def read_glb(path, cache={}):
    if path in cache:
        return cache[path]
    data = open(path, "rb").read()
    jl = struct.unpack_from("<I", data, 12)[0]
    g = json.loads(data[20:20 + jl])
    binary = data[28 + jl:]
    tris = []
    for prim in g["meshes"][0]["primitives"]:
        colour = g["materials"][prim["material"]]["pbrMetallicRoughness"]["baseColorFactor"][:3]
        a = g["accessors"][prim["attributes"]["POSITION"]]
        v = g["bufferViews"][a["bufferView"]]
        pos = np.frombuffer(binary, np.float32, a["count"] * 3, v["byteOffset"]).reshape(-1, 3)
        ia = g["accessors"][prim["indices"]]
        iv = g["bufferViews"][ia["bufferView"]]
        idx = np.frombuffer(binary, np.uint16 if ia["componentType"] == 5123 else np.uint32, ia["count"], iv["byteOffset"]).reshape(-1, 3)
        for t in idx:
            tris.append((pos[t], tuple(int(c * 255) for c in colour)))
    cache[path] = tris
    return tris


def hexcolour(text):
    return tuple(int(text[i:i + 2], 16) for i in (1, 3, 5))


def collect(nodes, parent, package, polys):
    for n in nodes:
        if not n.get("active", True):
            continue
        m = parent @ local_matrix(n)
        for c in n.get("components", []):
            if c["kind"] != "mesh":
                continue
            if "primitive" in c:
                col = hexcolour(c["material"]["color"])
                world = (m @ np.c_[CUBE, np.ones(8)].T).T[:, :3]
                for f in CUBE_FACES:
                    polys.append((world[list(f)], col))
            else:
                for tri, col in read_glb(os.path.join(ROOT, package, c["model"])):
                    polys.append(((m @ np.c_[tri, np.ones(3)].T).T[:, :3], col))
        collect(n.get("children", []), m, package, polys)


def render(package, scene_file, out, eye=(0, 1.6, 0), yaw=0, pitch=-4, size=(960, 540), ground=None):
    scene = json.load(open(os.path.join(ROOT, package, scene_file)))
    polys = []
    collect(scene["nodes"], np.eye(4), package, polys)
    w, h = size
    img = Image.new("RGB", size, (150, 180, 215))
    d = ImageDraw.Draw(img)
    view = euler(pitch, yaw, 0).T
    f0 = w / (2 * math.tan(math.radians(35)))
    if ground is not None:
        ahead = np.array([math.sin(math.radians(yaw)), 0, math.cos(math.radians(yaw))]) @ view.T
        horizon = h / 2 - f0 * ahead[1] / ahead[2] if ahead[2] > 1e-6 else 0
        d.rectangle([0, max(0, horizon), w, h], fill=ground)
    light = np.array([0.4, 0.8, -0.45]) / np.linalg.norm([0.4, 0.8, -0.45])
    f = w / (2 * math.tan(math.radians(35)))
    items = []
    for pts, col in polys:
        cam = (pts - np.array(eye)) @ view.T
        if np.any(cam[:, 2] < 0.2):
            continue
        normal = np.cross(pts[1] - pts[0], pts[2] - pts[0])
        nl = np.linalg.norm(normal)
        if nl < 1e-9:
            continue
        shade = 0.45 + 0.55 * abs(float(normal @ light) / nl)
        screen = [(w / 2 + f * p[0] / p[2], h / 2 - f * p[1] / p[2]) for p in cam]
        items.append((cam[:, 2].mean(), screen, tuple(int(c * shade) for c in col)))
    items.sort(key=lambda t: -t[0])
    for _, screen, col in items:
        d.polygon(screen, fill=col)
    img.save(out)


if __name__ == "__main__":
    pkg, out = sys.argv[1], sys.argv[2]
    rest = [float(v) for v in sys.argv[3:]]
    eye = tuple(rest[:3]) if len(rest) >= 3 else (0, 1.6, 0)
    yaw = rest[3] if len(rest) >= 4 else 0
    pitch = rest[4] if len(rest) >= 5 else -4
    scene_file = "scene.json" if os.path.exists(os.path.join(ROOT, pkg, "scene.json")) else f"templates/{pkg}.json"
    render(pkg, scene_file, out, eye, yaw, pitch)
