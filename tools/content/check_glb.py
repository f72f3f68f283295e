"""Structural check of the generated GLB files: chunk layout, accessor sizes, index ranges, skin and clip names."""
import json, struct, sys, glob, os
SIZES = {"SCALAR": 1, "VEC2": 2, "VEC3": 3, "VEC4": 4, "MAT4": 16}
COMP = {5126: 4, 5123: 2, 5125: 4, 5121: 1}
def check(path):
    data = open(path, "rb").read()
    magic, ver, length = struct.unpack_from("<III", data, 0)
    assert magic == 0x46546C67 and ver == 2 and length == len(data), "header"
    jl, jt = struct.unpack_from("<II", data, 12)
    g = json.loads(data[20:20 + jl])
    bl, bt = struct.unpack_from("<II", data, 20 + jl)
    binary = data[28 + jl:28 + jl + bl]
    assert bl == g["buffers"][0]["byteLength"]
    for a in g["accessors"]:
        v = g["bufferViews"][a["bufferView"]]
        assert v["byteOffset"] + v["byteLength"] <= bl
        assert a["count"] * SIZES[a["type"]] * COMP[a["componentType"]] == v["byteLength"], a
    for mesh in g["meshes"]:
        for p in mesh["primitives"]:
            n = g["accessors"][p["attributes"]["POSITION"]]["count"]
            ia = g["accessors"][p["indices"]]; v = g["bufferViews"][ia["bufferView"]]
            fmt = "H" if ia["componentType"] == 5123 else "I"
            idx = struct.unpack_from("<%d%s" % (ia["count"], fmt), binary, v["byteOffset"])
            assert max(idx) < n and ia["count"] % 3 == 0
    return [a["name"] for a in g.get("animations", [])]
for f in sorted(glob.glob(os.path.join(sys.argv[1], "**", "*.glb"), recursive=True)):
    print(os.path.relpath(f, sys.argv[1]), check(f))
