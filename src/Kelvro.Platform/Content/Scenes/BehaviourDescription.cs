using System.Numerics;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// A behaviour of the app's own on the node, named by <see cref="Type"/> (letters and digits), with its settings: numbers,
/// 3-vectors and lists of node names. Nothing in a package is run: the app maps known names to its components and leaves out
/// the others.
/// </summary>
public sealed record BehaviourDescription(string Type, IReadOnlyDictionary<string, float> Numbers, IReadOnlyDictionary<string, Vector3> Vectors,
    IReadOnlyDictionary<string, IReadOnlyList<string>> Names) : ComponentDescription(ComponentKinds.Behaviour)
{
    public float Number(string name, float fallback) => Numbers.TryGetValue(name, out var value) ? value : fallback;

    public Vector3 Vector(string name, Vector3 fallback) => Vectors.TryGetValue(name, out var value) ? value : fallback;

    public IReadOnlyList<string> NameList(string name) => Names.TryGetValue(name, out var value) ? value : [];
}
