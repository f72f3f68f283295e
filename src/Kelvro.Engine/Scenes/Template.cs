using Kelvro.Engine.Core;

namespace Kelvro.Engine.Scenes;

/// <summary>
/// A builder of an object tree that can be instantiated many times (a prefab). The names of the children it makes
/// are part of its contract: code finds them by path.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> _build;

    /// <param name="name">Name of the template; the root object is named after it unless the builder renames it.</param>
    /// <param name="build">Creates the root under the given parent (or as a scene root) with its children and components.</param>
    public Template(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>A template whose root is a new object named <paramref name="name"/>, filled by <paramref name="fill"/>.</summary>
    public static Template Of(string name, Action<GameObject> fill) =>
        new(name, parent =>
        {
            var root = new GameObject(name, parent);
            fill(root);
            return root;
        });

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => _build(parent);

    public GameObject Instantiate(Transform? parent, System.Numerics.Vector3 localPosition, System.Numerics.Quaternion localRotation)
    {
        var go = _build(parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = localRotation;
        return go;
    }

    /// <summary>Instantiates and returns the root's component of type <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its root.");
}
