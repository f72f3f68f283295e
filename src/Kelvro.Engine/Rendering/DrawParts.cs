using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// A model's parts joined for drawing (see <see cref="Model.DrawPartsFor"/>), with a bounding sphere for each in model
/// space: a rigid part's from its mesh, a skinned part's from its rest-pose skinning, grown so a pose stays inside it.
/// </summary>
internal sealed class DrawParts
{
    /// <summary>How far past its rest-pose sphere a skinned part's limbs may reach in a clip.</summary>
    public const float SkinnedBoundGrowth = 1.5f;

    private DrawParts(ModelPart[] parts, (Vector3 Center, float Radius)[] restBounds)
    {
        Parts = parts;
        RestBounds = restBounds;
    }

    public ModelPart[] Parts { get; }

    /// <summary>Per part: a skinned part's rest-pose sphere in model space (already grown); unused for rigid parts.</summary>
    public (Vector3 Center, float Radius)[] RestBounds { get; }

    public static DrawParts Build(Model model, bool atRest)
    {
        var rest = new ModelPose(model);
        var parts = new List<ModelPart>();
        var groups = new Dictionary<(int Skin, Material Material), List<(Mesh Mesh, Matrix4x4? Place)>>();
        var order = new List<(int Skin, Material Material)>();
        foreach (var part in model.Parts)
        {
            bool skinned = part.Skin >= 0 && part.Mesh.IsSkinned;
            if (!skinned && !atRest)
            {
                parts.Add(part);
                continue;
            }
            var key = (skinned ? part.Skin : -1, part.Material);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<(Mesh, Matrix4x4?)>();
                order.Add(key);
            }
            list.Add((part.Mesh, skinned ? null : rest.NodeMatrix(part.Node)));
        }
        foreach (var key in order)
        {
            var members = groups[key];
            var mesh = members.Count == 1 && (members[0].Place is null || members[0].Place!.Value.IsIdentity) ? members[0].Mesh
                : MeshMerge.Combine(model.Name + " " + key.Material.Name, members);
            parts.Add(new ModelPart(mesh, key.Material, -1, key.Skin));
        }
        var bounds = new (Vector3, float)[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Skin < 0) continue;
            var positions = new Vector3[part.Mesh.Vertices.Length];
            var normals = new Vector3[positions.Length];
            rest.Skin(part, positions, normals);
            var (center, radius) = MeshMerge.Sphere(positions);
            bounds[i] = (center, radius * SkinnedBoundGrowth);
        }
        return new DrawParts(parts.ToArray(), bounds);
    }
}
