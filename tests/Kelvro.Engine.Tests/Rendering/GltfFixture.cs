/*
 * Builds the column's geometry, skin and clip in memory and writes them as one self-contained glTF
 * file, returning its path. Vertices and indices are made first, then each array is appended to a
 * single binary buffer while its start offset is noted, and the JSON describes that buffer through
 * views and accessors. Views, accessors and the numbers that refer to them depend on one order:
 * positions, joints, weights, inverse bind matrices, times, rotations, indices. Changing the order
 * in one place means changing it in all.
 */
using System.Numerics;
using System.Text;

namespace Kelvro.Engine.Tests.Rendering;

/// <summary>
/// A small skinned glTF written in the test: a 2 m column of 0.2 m square section standing on the origin, its lower half
/// on joint "Root" and its top ring on joint "Tip" (1 m up), with one clip "Bend" that turns Tip 90° about +z in one second.
/// </summary>
internal static class GltfFixture
{
    public static string WriteSkinnedColumn(string folder)
    {
        // Three rings of four corners at heights 0, 1 and 2, so a vertex's index is ring × 4 +
        // corner. Vertices 8 to 11 are the top ring, which the joint numbers below and the model
        // tests rely on.
        var positions = new List<Vector3>();
        for (int ring = 0; ring < 3; ring++)
            foreach (var (x, z) in new[] { (-0.1f, -0.1f), (0.1f, -0.1f), (0.1f, 0.1f), (-0.1f, 0.1f) })
                positions.Add(new Vector3(x, ring, z));
        var indices = new List<ushort>();
        for (int ring = 0; ring < 2; ring++)
            for (int side = 0; side < 4; side++)
            {
                // The corners of one side face, a and b below, d and c above. The remainder closes
                // the ring: side 3 of ring 0 gives a = 3, b = 0, c = 4, d = 7.
                int a = ring * 4 + side, b = ring * 4 + (side + 1) % 4, c = b + 4, d = a + 4;
                AddOutward(positions, indices, a, b, c);
                AddOutward(positions, indices, a, c, d);
            }
        // The two caps, top then bottom. With the 16 side triangles this makes 20 triangles, or 60
        // indices.
        AddOutward(positions, indices, 8, 9, 10);
        AddOutward(positions, indices, 8, 10, 11);
        AddOutward(positions, indices, 0, 1, 2);
        AddOutward(positions, indices, 0, 2, 3);

        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        int posOffset = 0;
        foreach (var p in positions) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        // BinaryWriter passes its bytes straight to the stream, so the length is the offset of the
        // next array; here 12 vertices × 12 bytes = 144.
        int jointOffset = (int)bin.Length;
        // Only the top ring follows joint 1; the middle ring stays with joint 0, so the upper half
        // of the column bends between them. The three unused joint slots have weight 0.
        for (int i = 0; i < positions.Count; i++) { w.Write((ushort)(i >= 8 ? 1 : 0)); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); }
        int weightOffset = (int)bin.Length;
        for (int i = 0; i < positions.Count; i++) { w.Write(1f); w.Write(0f); w.Write(0f); w.Write(0f); }
        int ibmOffset = (int)bin.Length;
        WriteMatrix(w, Matrix4x4.Identity);
        // Tip rests 1 m up, so its inverse bind matrix moves vertices 1 m down and the rest pose
        // leaves them where they were.
        WriteMatrix(w, Matrix4x4.CreateTranslation(0, -1, 0));
        int timeOffset = (int)bin.Length;
        w.Write(0f); w.Write(1f);
        int rotOffset = (int)bin.Length;
        // A quarter turn about z as a quaternion is (0, 0, sin 45°, cos 45°), and both values are
        // √0.5. The key at time 0 is the identity.
        float s = MathF.Sqrt(0.5f);
        w.Write(0f); w.Write(0f); w.Write(0f); w.Write(1f);
        w.Write(0f); w.Write(0f); w.Write(s); w.Write(s);
        // The 2-byte indices come last, so the 4-byte floats before them stay aligned whatever the
        // number of indices.
        int indexOffset = (int)bin.Length;
        foreach (var i in indices) w.Write(i);
        while (bin.Length % 4 != 0) w.Write((byte)0);
        w.Flush();

        string View(int offset, int length) => $"{{\"buffer\":0,\"byteOffset\":{offset},\"byteLength\":{length}}}";
        var json = new StringBuilder();
        json.Append("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0,1]}],");
        json.Append("\"nodes\":[{\"name\":\"Column\",\"mesh\":0,\"skin\":0},{\"name\":\"Root\",\"children\":[2]},{\"name\":\"Tip\",\"translation\":[0,1,0]}],");
        json.Append("\"meshes\":[{\"name\":\"Column\",\"primitives\":[{\"attributes\":{\"POSITION\":0,\"JOINTS_0\":1,\"WEIGHTS_0\":2},\"indices\":6,\"material\":0}]}],");
        json.Append("\"materials\":[{\"name\":\"Stone\",\"pbrMetallicRoughness\":{\"baseColorFactor\":[0.9,0.6,0.2,1]}}],");
        // The vertices' joint numbers index this list and not the nodes: 0 means node 1 (Root) and
        // 1 means node 2 (Tip). The inverse bind matrices follow the same order.
        json.Append("\"skins\":[{\"joints\":[1,2],\"inverseBindMatrices\":3}],");
        // The clip has one channel, Tip's rotation, and names no interpolation, which in glTF
        // means linear.
        json.Append("\"animations\":[{\"name\":\"Bend\",\"channels\":[{\"sampler\":0,\"target\":{\"node\":2,\"path\":\"rotation\"}}],\"samplers\":[{\"input\":4,\"output\":5}]}],");
        json.Append("\"accessors\":[");
        // Accessor n reads view n. Component type 5126 is float and 5123 is unsigned short, and
        // each must match what the writer put in the buffer.
        json.Append($"{{\"bufferView\":0,\"componentType\":5126,\"count\":12,\"type\":\"VEC3\",\"min\":[-0.1,0,-0.1],\"max\":[0.1,2,0.1]}},");
        json.Append("{\"bufferView\":1,\"componentType\":5123,\"count\":12,\"type\":\"VEC4\"},");
        json.Append("{\"bufferView\":2,\"componentType\":5126,\"count\":12,\"type\":\"VEC4\"},");
        json.Append("{\"bufferView\":3,\"componentType\":5126,\"count\":2,\"type\":\"MAT4\"},");
        json.Append("{\"bufferView\":4,\"componentType\":5126,\"count\":2,\"type\":\"SCALAR\",\"min\":[0],\"max\":[1]},");
        json.Append("{\"bufferView\":5,\"componentType\":5126,\"count\":2,\"type\":\"VEC4\"},");
        json.Append($"{{\"bufferView\":6,\"componentType\":5123,\"count\":{indices.Count},\"type\":\"SCALAR\"}}],");
        json.Append("\"bufferViews\":[");
        // A view's length is the next array's offset less its own, which holds only while the
        // arrays lie back to back in this order.
        json.Append(View(posOffset, jointOffset - posOffset) + ",");
        json.Append(View(jointOffset, weightOffset - jointOffset) + ",");
        json.Append(View(weightOffset, ibmOffset - weightOffset) + ",");
        json.Append(View(ibmOffset, timeOffset - ibmOffset) + ",");
        json.Append(View(timeOffset, rotOffset - timeOffset) + ",");
        json.Append(View(rotOffset, indexOffset - rotOffset) + ",");
        // Counted from the indices and not from the buffer's end, so that padding is not taken for
        // data.
        json.Append(View(indexOffset, indices.Count * 2) + "],");
        json.Append($"\"buffers\":[{{\"byteLength\":{bin.Length},\"uri\":\"data:application/octet-stream;base64,{Convert.ToBase64String(bin.ToArray())}\"}}]}}");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "column.gltf");
        File.WriteAllText(path, json.ToString());
        return path;
    }

    /// <summary>glTF fronts are counter-clockwise seen from outside: the face normal points away from the column's axis.</summary>
    private static void AddOutward(List<Vector3> p, List<ushort> indices, int a, int b, int c)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        var center = (p[a] + p[b] + p[c]) / 3f;
        var outward = new Vector3(center.X, 0, center.Z);
        // A mostly vertical normal means a cap, where the direction from the axis says nothing;
        // height against the column's middle at 1 m gives up for the top and down for the bottom.
        if (MathF.Abs(n.Y) > MathF.Abs(n.X) + MathF.Abs(n.Z)) outward = new Vector3(0, center.Y - 1f, 0);
        // Swapping two corners reverses the winding. The top cap's 8, 9, 10 has a normal pointing
        // down, so it is stored as 8, 10, 9.
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        // glTF stores column-major for column vectors: the same bytes as System.Numerics' row-major row-vector layout.
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
