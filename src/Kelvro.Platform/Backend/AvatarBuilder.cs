/*
 * Assembles the figure from boxes and spheres without skinning: each body part is a rigid mesh on
 * a child node of one bone, with its vertices in that bone's space, so moving the bone carries the
 * part along. Build checks the choices, creates the materials and places the joints from the hips
 * outwards, because each offset is relative to the parent bone. Box, Sphere and Merge only compute
 * Shape lists; Part and Vectors then pack those into buffers of the glTF model.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The avatar service's model builder: a low-poly figure 1.75 m tall facing +z, as a binary glTF with the bone chain
/// "Armature/Hips/Spine/Spine1/Spine2/Neck/Head" (arms and legs beside it), its body parts as meshes under the bones.
/// The same choices always give the same bytes.
/// </summary>
public static class AvatarBuilder
{
    /// <summary>Widths of the trunk per body shape.</summary>
    private static readonly Dictionary<string, float> Shapes = new(StringComparer.Ordinal) { ["slim"] = 0.30f, ["regular"] = 0.36f, ["broad"] = 0.44f };

    public static IReadOnlyCollection<string> BodyShapes => Shapes.Keys;

    /// <summary>
    /// Each style except "none" needs its own branch in Build: a name added only here would pass
    /// the check and give a figure without hair.
    /// </summary>
    public static readonly IReadOnlyList<string> HairStyles = ["short", "long", "none"];

    /// <param name="body">"slim", "regular" or "broad".</param>
    /// <param name="hair">"short", "long" or "none".</param>
    public static byte[] Build(string body, Vector3 skin, string hair, Vector3 hairColour, Vector3 outfit)
    {
        // Both choices are checked before anything is built, and case counts: "Slim" is refused.
        if (!Shapes.TryGetValue(body, out float width)) throw new ArgumentException($"unknown body shape '{body}'", nameof(body));
        if (!HairStyles.Contains(hair)) throw new ArgumentException($"unknown hair style '{hair}'", nameof(hair));

        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("avatar");
        var skinMat = Material(model, "skin", skin);
        var outfitMat = Material(model, "outfit", outfit);
        var hairMat = Material(model, "hair", hairColour);
        var darkMat = Material(model, "eyes", new Vector3(0.05f, 0.05f, 0.06f));

        // Armature stays at the origin, so the offsets up the chain add to heights in metres: 0.95
        // + 0.10 + 0.12 + 0.12 + 0.22 + 0.08 puts the Head joint at 1.59.
        var armature = scene.CreateNode("Armature");
        var hips = Bone(armature, "Hips", new Vector3(0, 0.95f, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.10f, 0));
        var spine1 = Bone(spine, "Spine1", new Vector3(0, 0.12f, 0));
        var spine2 = Bone(spine1, "Spine2", new Vector3(0, 0.12f, 0));
        var neck = Bone(spine2, "Neck", new Vector3(0, 0.22f, 0));
        var head = Bone(neck, "Head", new Vector3(0, 0.08f, 0));

        Part(model, hips, "Hips_Mesh", outfitMat, Box(new Vector3(0, 0, 0), new Vector3(width, 0.20f, 0.22f)));
        Part(model, spine1, "Torso_Mesh", outfitMat, Box(new Vector3(0, 0.05f, 0), new Vector3(width + 0.02f, 0.36f, 0.22f)));
        Part(model, spine2, "Chest_Mesh", outfitMat, Box(new Vector3(0, 0.10f, 0), new Vector3(width + 0.06f, 0.22f, 0.24f)));
        Part(model, neck, "Neck_Mesh", skinMat, Box(new Vector3(0, 0.04f, 0), new Vector3(0.10f, 0.10f, 0.10f)));
        Part(model, head, "Head_Mesh", skinMat, Sphere(new Vector3(0, 0.13f, 0), 0.12f));
        Part(model, head, "Eyes_Mesh", darkMat, Merge(Box(new Vector3(0.045f, 0.15f, 0.11f), new Vector3(0.03f, 0.02f, 0.01f)),
            Box(new Vector3(-0.045f, 0.15f, 0.11f), new Vector3(0.03f, 0.02f, 0.01f))));
        // The hair sphere sits 5 cm above and 2 cm behind the centre of the head's, so it covers
        // the crown while the eyes stay in front of it.
        if (hair == "short") Part(model, head, "Hair_Mesh", hairMat, Sphere(new Vector3(0, 0.18f, -0.02f), 0.115f));
        if (hair == "long")
            Part(model, head, "Hair_Mesh", hairMat, Merge(Sphere(new Vector3(0, 0.18f, -0.02f), 0.118f),
                Box(new Vector3(0, 0.02f, -0.08f), new Vector3(0.24f, 0.30f, 0.08f))));

        // The figure faces +z with y up, so its left side is +x and side 1 is "L".
        foreach (float side in new[] { 1f, -1f })
        {
            string s = side > 0 ? "L" : "R";
            // The shoulder moves out with the trunk: "regular" gives 0.36 / 2 + 0.06 = 0.24 m from
            // the middle, where the arm still overlaps the chest slightly and leaves no gap.
            var arm = Bone(spine2, "UpperArm." + s, new Vector3(side * (width / 2 + 0.06f), 0.20f, 0));
            var forearm = Bone(arm, "LowerArm." + s, new Vector3(0, -0.29f, 0));
            Part(model, arm, "UpperArm_Mesh." + s, outfitMat, Box(new Vector3(0, -0.14f, 0), new Vector3(0.10f, 0.30f, 0.11f)));
            Part(model, forearm, "LowerArm_Mesh." + s, skinMat, Box(new Vector3(0, -0.16f, 0), new Vector3(0.08f, 0.34f, 0.08f)));
            var leg = Bone(hips, "UpperLeg." + s, new Vector3(side * (width / 4 + 0.02f), -0.05f, 0));
            var shin = Bone(leg, "LowerLeg." + s, new Vector3(0, -0.42f, 0));
            Part(model, leg, "UpperLeg_Mesh." + s, outfitMat, Box(new Vector3(0, -0.21f, 0), new Vector3(0.14f, 0.44f, 0.15f)));
            // The knee is at 0.95 - 0.05 - 0.42 = 0.48 m and the foot box reaches 0.475 m below
            // it, so the sole ends 5 mm above the ground; changing a leg offset moves it.
            Part(model, shin, "LowerLeg_Mesh." + s, darkMat, Merge(Box(new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.42f, 0.12f)),
                Box(new Vector3(0, -0.44f, 0.04f), new Vector3(0.11f, 0.07f, 0.24f))));
        }

        using var buffer = new MemoryStream();
        model.WriteGLB(buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// Scale and rotation are left at identity, so at rest the axes of each bone line up with the
    /// model's and offsets simply add.
    /// </summary>
    private static Node Bone(IVisualNodeContainer parent, string name, Vector3 offset)
    {
        var node = parent.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, offset);
        return node;
    }

    /// <summary>
    /// The colour goes unconverted into the base colour factor, which glTF defines as linear RGB,
    /// with alpha 1 for opaque. The channel exists only once the PBR shader is initialised, hence
    /// the order.
    /// </summary>
    private static SharpGLTF.Schema2.Material Material(ModelRoot model, string name, Vector3 colour)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(colour, 1f);
        return material;
    }

    /// <summary>
    /// Gives the shape a mesh with a single primitive, hence one material per part; pieces that
    /// share a material are joined with Merge first. The mesh hangs on a new node under the bone
    /// rather than on the bone itself.
    /// </summary>
    private static void Part(ModelRoot model, Node bone, string name, SharpGLTF.Schema2.Material material, Shape shape)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vectors(model, shape.Positions));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, shape.Normals));
        var indices = model.CreateAccessor();
        // Indices are stored as 4-byte unsigned integers, matching the UNSIGNED_INT encoding
        // declared for the accessor.
        var bytes = new byte[shape.Indices.Count * 4];
        for (int i = 0; i < shape.Indices.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)shape.Indices[i]);
        indices.SetIndexData(model.UseBufferView(bytes, 0, SharpGLTF.Schema2.BufferMode.ELEMENT_ARRAY_BUFFER), 0, shape.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.Material = material;
        bone.CreateNode(name).Mesh = mesh;
    }

    /// <summary>
    /// Packs each vector as three 4-byte floats, so the stride is 12: the Y of the second vector
    /// starts at byte 16. Offsets, stride and the VEC3 format must agree.
    /// </summary>
    private static Accessor Vectors(ModelRoot model, List<Vector3> values)
    {
        var bytes = new byte[values.Count * 12];
        for (int i = 0; i < values.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), values[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 12, SharpGLTF.Schema2.BufferMode.ARRAY_BUFFER), 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }

    private sealed record Shape(List<Vector3> Positions, List<Vector3> Normals, List<int> Indices);

    private static Shape Merge(Shape a, Shape b)
    {
        var shape = new Shape([.. a.Positions, .. b.Positions], [.. a.Normals, .. b.Normals], [.. a.Indices]);
        // Indices of b must skip the vertices of a: after a box of 24 vertices, index 0 of b
        // becomes 24. The lists were copied above, so a stays unchanged.
        shape.Indices.AddRange(b.Indices.Select(i => i + a.Positions.Count));
        return shape;
    }

    /// <summary>An axis-aligned box, four vertices per face so each face has its own normal; counter-clockwise seen from outside.</summary>
    private static Shape Box(Vector3 centre, Vector3 size)
    {
        var shape = new Shape(new(), new(), new());
        var h = size / 2;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u must not be parallel to n, or the cross product would be zero and the face would
            // collapse to a line; the top and bottom faces therefore take X instead of Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = shape.Positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The product is per component: for the +X face the first corner is (1, -1, -1)
                // times the half size, added to the centre.
                shape.Positions.Add(centre + (n + a * u + b * v) * h);
                shape.Normals.Add(n);
            }
            // u × v points along n, so (0, 1, 2) runs counter-clockwise seen from outside.
            shape.Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return shape;
    }

    /// <summary>
    /// Lays rings from the top pole (phi 0) to the bottom one (phi π). The defaults give 9 × 13 =
    /// 117 vertices and 8 × 12 × 6 = 576 indices.
    /// </summary>
    private static Shape Sphere(Vector3 centre, float radius, int rings = 8, int segments = 12)
    {
        var shape = new Shape(new(), new(), new());
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the position of the first, so the quads close the circle
            // without wrapping their indices.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                shape.Positions.Add(centre + n * radius);
                shape.Normals.Add(n);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a is a vertex and b the one below it in the next ring, segments + 1 further on.
                // The order a, a + 1, b runs counter-clockwise seen from outside, as in Box; at
                // each pole one triangle of the quad has practically no area.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                shape.Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        return shape;
    }
}
