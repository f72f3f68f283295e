/*
 * Turns a parsed glTF document into the engine's Model. Load and FromGlb differ in where the data
 * comes from, and both end in Convert, which builds nodes, then skins, mesh parts and animation
 * clips. Nodes are stored in the document's order, so the logical indices used for parents,
 * joints, parts and channels work as positions in the node list. The x mirror has to reach points,
 * normals, rotations, bind matrices and translation keys alike, or the model would no longer agree
 * with itself. Materials are shared through a dictionary that lives for one conversion.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfModel = SharpGLTF.Schema2.ModelRoot;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Reads glTF 2.0 (.gltf with side files or embedded data, and .glb) into a <see cref="Model"/>.
/// glTF is right-handed (a model faces +z, its right is −x); the engine's space is left-handed with x to the right,
/// so x is mirrored, triangles are turned round to stay front-facing and texture v is flipped to count from the bottom.
/// </summary>
internal static class GltfLoader
{
    public static Model Load(string path)
    {
        GltfModel root;
        // Parser errors become InvalidDataException with the path in the message and the cause
        // kept inside; running out of memory passes through unchanged. Convert runs outside the
        // try, so its exceptions are not wrapped.
        try { root = GltfModel.Load(path); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Model '{path}' could not be read: {ex.Message}", ex);
        }
        return Convert(Path.GetFileNameWithoutExtension(path), root);
    }

    public static Model FromGlb(string name, byte[] glb)
    {
        GltfModel root;
        try { root = GltfModel.ParseGLB(glb); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Model '{name}' could not be read: {ex.Message}", ex);
        }
        return Convert(name, root);
    }

    private static Model Convert(string name, GltfModel root)
    {
        var nodes = new List<ModelNode>();
        foreach (var n in root.LogicalNodes)
        {
            // A node may hold a matrix instead of translation, rotation and scale.
            var t = n.LocalTransform.GetDecomposed();
            // A node without a parent gets −1. Scale needs no change, because scaling along the
            // axes gives the same result before or after a mirror in x.
            nodes.Add(new ModelNode(n.Name ?? $"node{n.LogicalIndex}", n.VisualParent?.LogicalIndex ?? -1,
                MirrorPoint(t.Translation), MirrorRotation(t.Rotation), t.Scale));
        }

        var skins = new List<ModelSkin>();
        foreach (var s in root.LogicalSkins)
        {
            var joints = new int[s.JointsCount];
            var ibms = new Matrix4x4[s.JointsCount];
            for (int i = 0; i < s.JointsCount; i++)
            {
                var (joint, ibm) = s.GetJoint(i);
                // Vertex joint numbers count within this array, and the array leads on to the node
                // list; ibms runs parallel to it.
                joints[i] = joint.LogicalIndex;
                ibms[i] = MirrorMatrix(ibm);
            }
            skins.Add(new ModelSkin(joints, ibms));
        }

        var materials = new Dictionary<int, Material>();
        var parts = new List<ModelPart>();
        foreach (var n in root.LogicalNodes)
        {
            // Each node with a mesh yields its own parts, so a mesh used by two nodes is converted
            // twice, once for each node and its skin.
            if (n.Mesh is null) continue;
            int skin = n.Skin?.LogicalIndex ?? -1;
            foreach (var prim in n.Mesh.Primitives)
            {
                var mesh = ConvertPrimitive($"{name}/{n.Mesh.Name ?? "mesh" + n.Mesh.LogicalIndex}", prim, skin >= 0);
                if (mesh is null) continue;
                // A primitive without a material gets a fresh default one named after the model;
                // these are not shared.
                var material = prim.Material is null ? new Material(name) : GetMaterial(prim.Material, materials);
                // The skin index is kept only if the converted mesh is skinned, since a node may
                // have a skin while a primitive lacks joints or weights.
                parts.Add(new ModelPart(mesh, material, n.LogicalIndex, mesh.IsSkinned ? skin : -1));
            }
        }

        var clips = new List<ModelAnimationClip>();
        foreach (var a in root.LogicalAnimations)
        {
            var channels = new List<ModelAnimationChannel>();
            foreach (var ch in a.Channels)
            {
                if (ch.TargetNode is null) continue;
                var converted = ConvertChannel(ch);
                if (converted is not null) channels.Add(converted);
            }
            // The clip lasts until the latest final key of its channels: channels ending at 1.0
            // and 2.5 give 2.5. This relies on key times rising within a channel. No channels, or
            // only empty ones, give 0.
            float length = channels.Count == 0 ? 0f : channels.Max(c => c.Times.Length == 0 ? 0f : c.Times[^1]);
            clips.Add(new ModelAnimationClip(a.Name ?? $"clip{a.LogicalIndex}", length, channels));
        }
        return new Model(name, nodes, parts, skins, clips);
    }

    private static Mesh? ConvertPrimitive(string name, MeshPrimitive prim, bool skinned)
    {
        // Points and lines have no faces to build, so they give null and Convert skips them, as it
        // does a primitive without positions.
        if (prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES && prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP
            && prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN) return null;
        var posAcc = prim.GetVertexAccessor("POSITION");
        if (posAcc is null) return null;
        var positions = posAcc.AsVector3Array().Select(MirrorPoint).ToArray();
        // Normals are mirrored like points, which works because the mirror has no translation. A
        // missing attribute stays null and is passed on to Mesh as such.
        var normals = prim.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(MirrorPoint).ToArray();
        var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(t => new Vector2(t.X, 1f - t.Y)).ToArray();
        var tris = new List<int>();
        // Reversed order keeps the faces front-facing after the mirror.
        foreach (var (a, b, c) in prim.GetTriangleIndices())
        {
            // Triangle (0, 1, 2) is stored as (0, 2, 1). Strips and fans arrive here already split
            // into single triangles.
            tris.Add(a);
            tris.Add(c);
            tris.Add(b);
        }
        Vector4[]? joints = null, weights = null;
        // Joints and weights are only of use together, so both must be present, and the node must
        // have a skin.
        if (skinned && prim.GetVertexAccessor("JOINTS_0") is { } jAcc && prim.GetVertexAccessor("WEIGHTS_0") is { } wAcc)
        {
            joints = jAcc.AsVector4Array().ToArray();
            weights = wAcc.AsVector4Array().ToArray();
        }
        return new Mesh(name, positions, tris.ToArray(), normals, uv) { Joints = joints, Weights = weights };
    }

    private static Material GetMaterial(GltfMaterial src, Dictionary<int, Material> cache)
    {
        if (cache.TryGetValue(src.LogicalIndex, out var existing)) return existing;
        var m = new Material(src.Name ?? $"material{src.LogicalIndex}")
        {
            Transparent = src.Alpha == AlphaMode.BLEND,
            Unlit = src.Unlit,
            DoubleSided = src.DoubleSided,
        };
        var baseColor = src.FindChannel("BaseColor");
        // Without a base colour channel the material keeps its default colour and no texture.
        if (baseColor is { } channel)
        {
            var c = channel.Color;
            m.Color = new Color(c.X, c.Y, c.Z, c.W);
            var image = channel.Texture?.PrimaryImage;
            if (image is not null)
            {
                // An image that cannot be decoded costs only the texture: the model still loads
                // and shows the plain colour. Only InvalidDataException is handled this way.
                try { m.Texture = Texture.Decode(image.Name ?? m.Name, image.Content.Content.ToArray()); }
                catch (InvalidDataException) { m.Texture = null; }
            }
        }
        cache[src.LogicalIndex] = m;
        return m;
    }

    private static ModelAnimationChannel? ConvertChannel(AnimationChannel ch)
    {
        // Needs a target node; Convert drops channels without one before calling.
        int node = ch.TargetNode.LogicalIndex;
        switch (ch.TargetNodePath)
        {
            case PropertyPath.translation:
            case PropertyPath.scale:
            {
                var sampler = ch.TargetNodePath == PropertyPath.translation ? ch.GetTranslationSampler() : ch.GetScaleSampler();
                bool mirror = ch.TargetNodePath == PropertyPath.translation;
                // Both readers are passed as delegates, so only the one that fits the mode is
                // called; step keys are read through the linear one.
                var keys = Keys(sampler.InterpolationMode, sampler.GetLinearKeys, sampler.GetCubicKeys);
                // Times and values come from the same key list, so they match index by index. Only
                // translations are mirrored; scales are copied, with 0 filling the fourth
                // component.
                return new ModelAnimationChannel(node,
                    mirror ? AnimationPath.Translation : AnimationPath.Scale,
                    keys.Select(k => k.Time).ToArray(),
                    keys.Select(k => mirror ? new Vector4(MirrorPoint(k.Value), 0) : new Vector4(k.Value, 0)).ToArray(),
                    sampler.InterpolationMode == AnimationInterpolationMode.STEP);
            }
            case PropertyPath.rotation:
            {
                var sampler = ch.GetRotationSampler();
                var keys = Keys(sampler.InterpolationMode, sampler.GetLinearKeys, sampler.GetCubicKeys);
                return new ModelAnimationChannel(node, AnimationPath.Rotation,
                    keys.Select(k => k.Time).ToArray(),
                    keys.Select(k => { var q = MirrorRotation(k.Value); return new Vector4(q.X, q.Y, q.Z, q.W); }).ToArray(),
                    sampler.InterpolationMode == AnimationInterpolationMode.STEP);
            }
            default:
                // Other paths, such as morph weights, are not converted, and Convert leaves out a
                // null channel.
                return null;
        }
    }

    /// <summary>Key values; cubic-spline keys keep their values and are played linearly.</summary>
    private static List<(float Time, T Value)> Keys<T>(AnimationInterpolationMode mode,
        Func<IEnumerable<(float, T)>> linear, Func<IEnumerable<(float, (T, T, T))>> cubic)
    {
        // A cubic key is (time, (in tangent, value, out tangent)), so Item2.Item2 takes the value
        // in the middle and drops the tangents.
        if (mode == AnimationInterpolationMode.CUBICSPLINE)
            return cubic().Select(k => (k.Item1, k.Item2.Item2)).ToList();
        return linear().Select(k => (k.Item1, k.Item2)).ToList();
    }

    private static Vector3 MirrorPoint(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring x keeps turns about x and reverses those about y and z: 90° about y, roughly (0,
    /// 0.707, 0, 0.707), becomes (0, −0.707, 0, 0.707), which is −90°.
    /// </summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static Matrix4x4 MirrorMatrix(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        // The mirror is its own inverse, so it stands on both sides: one takes the input back to
        // glTF space, the other brings the result into engine space. A translation of (2, 3, 4)
        // becomes (−2, 3, 4).
        return s * m * s;
    }
}
