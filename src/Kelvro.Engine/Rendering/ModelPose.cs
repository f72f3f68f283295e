using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Where each node of a model is: its rest pose or a clip sampled at a time. Matrices are in the model's own space
/// (multiply by the object's transform to place them in the world). Skinned parts are deformed on the CPU.
/// </summary>
public sealed class ModelPose
{
    private readonly Vector3[] _t;
    private readonly Quaternion[] _r;
    private readonly Vector3[] _s;
    private readonly Matrix4x4[] _world;
    private readonly Quaternion[] _worldRotation;
    private Matrix4x4[]?[]? _joints;

    public ModelPose(Model model)
    {
        Model = model;
        int n = model.Nodes.Count;
        _t = new Vector3[n];
        _r = new Quaternion[n];
        _s = new Vector3[n];
        _world = new Matrix4x4[n];
        _worldRotation = new Quaternion[n];
        Reset();
    }

    public Model Model { get; }

    /// <summary>Increases on every change, so a renderer knows when to deform its skinned meshes again.</summary>
    public int Version { get; private set; }

    public void Reset()
    {
        ResetLocals();
        Compose();
    }

    /// <summary>Poses the model as <paramref name="clip"/> has it at <paramref name="time"/> seconds; nodes the clip does not move keep their rest pose.</summary>
    public void Sample(ModelAnimationClip clip, float time)
    {
        ResetLocals();
        Apply(clip, time);
        Compose();
    }

    /// <summary>Puts every node back to its rest pose without composing, before clips are laid over each other.</summary>
    internal void ResetLocals()
    {
        for (int i = 0; i < Model.Nodes.Count; i++)
        {
            var node = Model.Nodes[i];
            _t[i] = node.Translation;
            _r[i] = node.Rotation;
            _s[i] = node.Scale;
        }
    }

    /// <summary>Sets the nodes the clip moves to where it has them at <paramref name="time"/>; others keep their values.</summary>
    internal void Apply(ModelAnimationClip clip, float time)
    {
        foreach (var ch in clip.Channels)
        {
            if ((uint)ch.Node >= (uint)_t.Length) continue;
            var v = ch.Sample(time);
            switch (ch.Path)
            {
                case AnimationPath.Translation: _t[ch.Node] = new Vector3(v.X, v.Y, v.Z); break;
                case AnimationPath.Scale: _s[ch.Node] = new Vector3(v.X, v.Y, v.Z); break;
                case AnimationPath.Rotation: _r[ch.Node] = Quaternion.Normalize(ModelAnimationChannel.ToQuaternion(v)); break;
            }
        }
    }

    /// <summary>The node's matrix in model space.</summary>
    public Matrix4x4 NodeMatrix(int node) => _world[node];

    public Vector3 NodePosition(int node) => _world[node].Translation;

    /// <summary>The node's rotation in model space (scale left out).</summary>
    public Quaternion NodeRotation(int node) => _worldRotation[node];

    internal Vector3 LocalTranslation(int node) => _t[node];

    internal Quaternion LocalRotation(int node) => _r[node];

    internal void SetLocalTranslation(int node, Vector3 value) => _t[node] = value;

    internal void SetLocalRotation(int node, Quaternion value) => _r[node] = Quaternion.Normalize(value);

    /// <summary>Recomputes the model-space matrices after local changes.</summary>
    internal void Recompose() => Compose();

    /// <summary>Writes the deformed vertices and normals of a skinned part (model space) into the given arrays.</summary>
    public void Skin(ModelPart part, Vector3[] positions, Vector3[] normals)
    {
        var mesh = part.Mesh;
        if (part.Skin < 0 || !mesh.IsSkinned)
        {
            var m = _world[part.Node];
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                positions[i] = Vector3.Transform(mesh.Vertices[i], m);
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m));
            }
            return;
        }
        var skin = Model.Skins[part.Skin];
        _joints ??= new Matrix4x4[Model.Skins.Count][];
        var joints = _joints[part.Skin] ??= new Matrix4x4[skin.Joints.Length];
        for (int j = 0; j < joints.Length; j++) joints[j] = skin.InverseBindMatrices[j] * _world[skin.Joints[j]];
        var ji = mesh.Joints!;
        var jw = mesh.Weights!;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var w = jw[i];
            var idx = ji[i];
            var m = Weighted(joints, (int)idx.X, w.X) + Weighted(joints, (int)idx.Y, w.Y)
                  + Weighted(joints, (int)idx.Z, w.Z) + Weighted(joints, (int)idx.W, w.W);
            positions[i] = Vector3.Transform(mesh.Vertices[i], m);
            var n = Vector3.TransformNormal(mesh.Normals[i], m);
            normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : mesh.Normals[i];
        }
    }

    private static Matrix4x4 Weighted(Matrix4x4[] joints, int index, float weight) =>
        weight == 0f || (uint)index >= (uint)joints.Length ? default : joints[index] * weight;

    private void Compose()
    {
        foreach (int i in Model.NodeOrder)
        {
            var local = Matrix4x4.CreateScale(_s[i]) * Matrix4x4.CreateFromQuaternion(_r[i]) * Matrix4x4.CreateTranslation(_t[i]);
            int p = Model.Nodes[i].Parent;
            _world[i] = p >= 0 ? local * _world[p] : local;
            _worldRotation[i] = p >= 0 ? Quaternion.Normalize(_worldRotation[p] * _r[i]) : _r[i];
        }
        Version++;
    }
}
