namespace Kelvro.Engine.Rendering;

/// <summary>
/// A loaded 3D model (glTF or GLB): a node tree, the meshes hung on it with their materials, skins and animation clips,
/// all converted to the engine's space. Immutable once loaded and shareable between renderers.
/// </summary>
public sealed class Model
{
    public Model(string name, IReadOnlyList<ModelNode> nodes, IReadOnlyList<ModelPart> parts,
        IReadOnlyList<ModelSkin> skins, IReadOnlyList<ModelAnimationClip> clips)
    {
        Name = name;
        Nodes = nodes;
        Parts = parts;
        Skins = skins;
        Clips = clips;
        NodeOrder = OrderParentsFirst(nodes);
    }

    public string Name { get; }

    public IReadOnlyList<ModelNode> Nodes { get; }

    public IReadOnlyList<ModelPart> Parts { get; }

    public IReadOnlyList<ModelSkin> Skins { get; }

    public IReadOnlyList<ModelAnimationClip> Clips { get; }

    public bool IsSkinned => Parts.Any(p => p.Skin >= 0);

    /// <summary>Node indices with every parent before its children.</summary>
    internal int[] NodeOrder { get; }

    private DrawParts? _restDrawParts, _posedDrawParts;

    /// <summary>
    /// The parts as the window draws them: skinned parts of one skin and material joined into one mesh (skinning is per
    /// vertex, so the joined mesh deforms alike); with <paramref name="atRest"/> also the rigid parts of one material,
    /// placed at their nodes' rest pose in model space (their <see cref="ModelPart.Node"/> is then −1).
    /// </summary>
    internal DrawParts DrawPartsFor(bool atRest) =>
        atRest ? _restDrawParts ??= DrawParts.Build(this, true) : _posedDrawParts ??= DrawParts.Build(this, false);

    public ModelAnimationClip? FindClip(string name) =>
        Clips.FirstOrDefault(c => c.Name == name) ?? Clips.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));

    public int FindNode(string name)
    {
        for (int i = 0; i < Nodes.Count; i++) if (Nodes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Loads a .glb or .gltf file (with its side files and embedded images).</summary>
    public static Model Load(string path) => GltfLoader.Load(path);

    /// <summary>Reads a model from GLB bytes.</summary>
    public static Model FromGlb(string name, byte[] glb) => GltfLoader.FromGlb(name, glb);

    private static int[] OrderParentsFirst(IReadOnlyList<ModelNode> nodes)
    {
        var order = new List<int>(nodes.Count);
        var state = new byte[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) Visit(i);
        return order.ToArray();

        void Visit(int i)
        {
            if (state[i] == 2) return;
            if (state[i] == 1) throw new InvalidDataException("The model's node tree has a cycle.");
            state[i] = 1;
            int p = nodes[i].Parent;
            if (p >= 0 && p < nodes.Count) Visit(p);
            state[i] = 2;
            order.Add(i);
        }
    }
}
