"""Minimal binary glTF (GLB) writer and mesh builders for the demo content.

Meshes are lists of parts: each part has positions, normals, uvs, triangle indices, a material name and, for skinned
models, the joint each vertex follows (rigid skinning). Everything is metres, +Y up, models face +Z.
"""
import json
import math
import struct


class Part:
    def __init__(self, material, joint=None):
        self.material = material
        self.joint = joint
        self.pos, self.nrm, self.uv, self.idx = [], [], [], []

    def vertex(self, p, n, uv):
        self.pos.append(tuple(float(c) for c in p))
        self.nrm.append(tuple(float(c) for c in n))
        self.uv.append((float(uv[0]), float(uv[1])))
        return len(self.pos) - 1

    def tri(self, a, b, c):
        # Keep triangles counter-clockwise seen from the side their normals face.
        pa, pb, pc = self.pos[a], self.pos[b], self.pos[c]
        u = [pb[i] - pa[i] for i in range(3)]
        v = [pc[i] - pa[i] for i in range(3)]
        face = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
        n = [self.nrm[a][i] + self.nrm[b][i] + self.nrm[c][i] for i in range(3)]
        if sum(face[i] * n[i] for i in range(3)) < 0:
            b, c = c, b
        self.idx.extend((a, b, c))


def _norm(v):
    length = math.sqrt(sum(c * c for c in v)) or 1.0
    return tuple(c / length for c in v)


def box(part, center, size, uv_scale=1.0):
    """Axis-aligned box with one quad per face."""
    cx, cy, cz = center
    hx, hy, hz = size[0] / 2, size[1] / 2, size[2] / 2
    faces = [
        ((1, 0, 0), [(hx, -hy, -hz), (hx, hy, -hz), (hx, hy, hz), (hx, -hy, hz)], (size[2], size[1])),
        ((-1, 0, 0), [(-hx, -hy, hz), (-hx, hy, hz), (-hx, hy, -hz), (-hx, -hy, -hz)], (size[2], size[1])),
        ((0, 1, 0), [(-hx, hy, -hz), (-hx, hy, hz), (hx, hy, hz), (hx, hy, -hz)], (size[0], size[2])),
        ((0, -1, 0), [(-hx, -hy, hz), (-hx, -hy, -hz), (hx, -hy, -hz), (hx, -hy, hz)], (size[0], size[2])),
        ((0, 0, 1), [(hx, -hy, hz), (hx, hy, hz), (-hx, hy, hz), (-hx, -hy, hz)], (size[0], size[1])),
        ((0, 0, -1), [(-hx, -hy, -hz), (-hx, hy, -hz), (hx, hy, -hz), (hx, -hy, -hz)], (size[0], size[1])),
    ]
    for n, corners, (w, h) in faces:
        uvs = [(0, h), (0, 0), (w, 0), (w, h)]
        ids = [part.vertex((cx + x, cy + y, cz + z), n, (u * uv_scale, v * uv_scale))
               for (x, y, z), (u, v) in zip(corners, uvs)]
        part.tri(ids[0], ids[1], ids[2])
        part.tri(ids[0], ids[2], ids[3])


def lathe(part, profile, segments=16, center=(0, 0, 0), start=0.0, sweep=2 * math.pi, scale_z=1.0):
    """Surface of revolution about +Y of a profile [(radius, y), ...]; each profile segment gets its own normals."""
    cx, cy, cz = center
    for k in range(len(profile) - 1):
        (r0, y0), (r1, y1) = profile[k], profile[k + 1]
        dr, dy = r1 - r0, y1 - y0
        if abs(dr) < 1e-9 and abs(dy) < 1e-9:
            continue
        rows = []
        for s in range(segments + 1):
            a = start + sweep * s / segments
            ca, sa = math.cos(a), math.sin(a)
            n = _norm((dy * ca, -dr, dy * sa * scale_z))
            p0 = (cx + r0 * ca, cy + y0, cz + r0 * sa * scale_z)
            p1 = (cx + r1 * ca, cy + y1, cz + r1 * sa * scale_z)
            u = s / segments * 4
            rows.append((part.vertex(p0, n, (u, y0)), part.vertex(p1, n, (u, y1))))
        for s in range(segments):
            a0, a1 = rows[s]
            b0, b1 = rows[s + 1]
            if r0 > 1e-6:
                part.tri(a0, b0, b1)
            if r1 > 1e-6:
                part.tri(a0, b1, a1)


def cylinder(part, center_bottom, radius, height, segments=16):
    lathe(part, [(0, 0), (radius, 0), (radius, height), (0, height)], segments, center_bottom)


def sphere(part, center, radius, rings=8, segments=12):
    profile = [(radius * math.sin(math.pi * i / rings), -radius * math.cos(math.pi * i / rings)) for i in range(rings + 1)]
    lathe(part, profile, segments, center)


class Model:
    def __init__(self):
        self.materials = {}
        self.parts = []
        self.joints = []  # (name, parent index or None, rest translation)
        self.animations = {}  # name -> list of (joint name, path, times, values)

    def material(self, name, color, metallic=0.0, roughness=0.9):
        self.materials[name] = (color, metallic, roughness)

    def part(self, material, joint=None):
        p = Part(material, joint)
        self.parts.append(p)
        return p

    def joint(self, name, parent, translation):
        self.joints.append((name, parent, translation))
        return len(self.joints) - 1

    def joint_global(self, index):
        x = y = z = 0.0
        while index is not None:
            name, parent, t = self.joints[index]
            x, y, z = x + t[0], y + t[1], z + t[2]
            index = parent
        return x, y, z

    def write(self, path, scene_name):
        buf = bytearray()
        views, accessors = [], []

        def add(data, target=None):
            while len(buf) % 4:
                buf.append(0)
            view = {"buffer": 0, "byteOffset": len(buf), "byteLength": len(data)}
            if target:
                view["target"] = target
            buf.extend(data)
            views.append(view)
            return len(views) - 1

        def accessor(values, kind, comp, count, vmin=None, vmax=None, target=None, normalized=False):
            fmt = {5126: "f", 5123: "H", 5125: "I", 5121: "B"}[comp]
            flat = [c for v in values for c in (v if isinstance(v, tuple) else (v,))]
            view = add(struct.pack("<%d%s" % (len(flat), fmt), *flat), target)
            acc = {"bufferView": view, "componentType": comp, "count": count, "type": kind}
            if vmin is not None:
                acc["min"], acc["max"] = vmin, vmax
            if normalized:
                acc["normalized"] = True
            accessors.append(acc)
            return len(accessors) - 1

        mat_names = list(self.materials)
        materials = []
        for name in mat_names:
            color, metallic, roughness = self.materials[name]
            materials.append({"name": name, "pbrMetallicRoughness": {
                "baseColorFactor": list(color) + ([1.0] if len(color) == 3 else []),
                "metallicFactor": metallic, "roughnessFactor": roughness}})

        skinned = bool(self.joints)
        joint_index = {j[0]: i for i, j in enumerate(self.joints)}
        prims = []
        for p in self.parts:
            if not p.idx:
                continue
            xs = [v[0] for v in p.pos]; ys = [v[1] for v in p.pos]; zs = [v[2] for v in p.pos]
            attrs = {
                "POSITION": accessor(p.pos, "VEC3", 5126, len(p.pos), [min(xs), min(ys), min(zs)], [max(xs), max(ys), max(zs)], 34962),
                "NORMAL": accessor(p.nrm, "VEC3", 5126, len(p.nrm), target=34962),
                "TEXCOORD_0": accessor(p.uv, "VEC2", 5126, len(p.uv), target=34962),
            }
            if skinned:
                j = joint_index[p.joint]
                attrs["JOINTS_0"] = accessor([(j, 0, 0, 0)] * len(p.pos), "VEC4", 5121, len(p.pos), target=34962)
                attrs["WEIGHTS_0"] = accessor([(1.0, 0.0, 0.0, 0.0)] * len(p.pos), "VEC4", 5126, len(p.pos), target=34962)
            comp = 5123 if len(p.pos) < 65536 else 5125
            ind = accessor(p.idx, "SCALAR", comp, len(p.idx), target=34963)
            prims.append({"attributes": attrs, "indices": ind, "material": mat_names.index(p.material)})

        nodes = [{"name": scene_name + "_Mesh", "mesh": 0}]
        gltf = {"asset": {"version": "2.0", "generator": "kelvro tools/content/gltf.py"},
                "scene": 0, "materials": materials, "meshes": [{"name": scene_name, "primitives": prims}]}
        if skinned:
            first_joint = len(nodes)
            for name, parent, t in self.joints:
                nodes.append({"name": name, "translation": list(t)})
            for i, (name, parent, t) in enumerate(self.joints):
                if parent is not None:
                    nodes[first_joint + parent].setdefault("children", []).append(first_joint + i)
            ibm = []
            for i in range(len(self.joints)):
                gx, gy, gz = self.joint_global(i)
                ibm.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -gx, -gy, -gz, 1))
            nodes[0]["skin"] = 0
            roots = [first_joint + i for i, j in enumerate(self.joints) if j[1] is None]
            gltf["skins"] = [{"name": scene_name + "_Skin", "joints": list(range(first_joint, first_joint + len(self.joints))),
                              "skeleton": roots[0],
                              "inverseBindMatrices": accessor(ibm, "MAT4", 5126, len(ibm))}]
            gltf["scenes"] = [{"name": scene_name, "nodes": [0] + roots}]
            anims = []
            for aname, channels in self.animations.items():
                samplers, chans = [], []
                for jname, pth, times, values in channels:
                    inp = accessor(times, "SCALAR", 5126, len(times), [min(times)], [max(times)])
                    kind = "VEC4" if pth == "rotation" else "VEC3"
                    out = accessor(values, kind, 5126, len(values))
                    samplers.append({"input": inp, "output": out, "interpolation": "LINEAR"})
                    chans.append({"sampler": len(samplers) - 1,
                                  "target": {"node": first_joint + joint_index[jname], "path": pth}})
                anims.append({"name": aname, "samplers": samplers, "channels": chans})
            gltf["animations"] = anims
        else:
            gltf["scenes"] = [{"name": scene_name, "nodes": [0]}]
        gltf["nodes"] = nodes
        while len(buf) % 4:
            buf.append(0)
        gltf["buffers"] = [{"byteLength": len(buf)}]
        gltf["bufferViews"] = views
        gltf["accessors"] = accessors
        js = json.dumps(gltf, separators=(",", ":")).encode()
        while len(js) % 4:
            js += b" "
        out = struct.pack("<III", 0x46546C67, 2, 12 + 8 + len(js) + 8 + len(buf))
        out += struct.pack("<II", len(js), 0x4E4F534A) + js
        out += struct.pack("<II", len(buf), 0x004E4942) + bytes(buf)
        with open(path, "wb") as f:
            f.write(out)


def quat_axis(axis, degrees):
    a = math.radians(degrees) / 2
    s = math.sin(a)
    x, y, z = _norm(axis)
    return (x * s, y * s, z * s, math.cos(a))
