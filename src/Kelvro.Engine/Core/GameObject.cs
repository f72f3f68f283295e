/*
 * Holds an object's components and keeps the world's registry and the scene's root list in step
 * with its name, tag and place in the hierarchy. The constructor registers the object as an active
 * root; components added later are attached, registered and, on an active object, woken. SetActive
 * changes the object's own flag, and the change then runs down the children, each caching whether
 * it is active in the hierarchy. The component searches are built on GetComponent and
 * GetComponents, which skip destroyed components.
 */
using Kelvro.Engine.Scenes;

namespace Kelvro.Engine.Core;

/// <summary>
/// An object of the world: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// Created objects join the active scene (or the scene being built) as roots.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _name;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and its parent's cached value, kept current by
    /// RefreshActiveInHierarchy.
    /// </summary>
    internal bool activeInHierarchy;
    internal readonly List<Component> components = new();
    internal readonly World world;
    internal Scene scene;

    // The object's places in the registry's by-name and by-tag lists, so leaving them takes constant time.
    internal LinkedListNode<GameObject>? nameNode, tagNode;

    public GameObject(string name = "GameObject")
    {
        world = World.Current;
        _name = name;
        Transform = new Transform();
        // The transform goes in directly because AddComponent rejects transforms; it is therefore
        // the first component in the list.
        components.Add(Transform);
        Transform.Attach(this);
        scene = world.Scenes.SceneForNewObjects;
        scene.roots.Add(this);
        world.Registry.AddObject(this);
        // Set without activating anything, since the transform is the only component so far and
        // has no callbacks.
        activeInHierarchy = true;
    }

    /// <summary>Creates an object under <paramref name="parent"/>, keeping its local pose at identity.</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            // The old name goes along because the field has already changed and the registry lists
            // objects by name.
            if (!destroyed) world.Registry.Renamed(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            // Normalised before the comparison, so setting null on an untagged object changes
            // nothing and the stored tag is never null or empty.
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            if (!destroyed) world.Registry.Retagged(this, old);
        }
    }

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public Scene Scene => scene;

    public bool IsPersistent => scene.IsPersistent;

    /// <summary>
    /// An exact, case-sensitive match; null or an empty string matches no object, not even an
    /// untagged one.
    /// </summary>
    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        // Reads the parent's cached value, so a parent must be refreshed before its children.
        // Activating a child under an inactive parent gives false here and changes nothing until
        // the parent itself becomes active.
        bool should = _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy);
        // Children depend on this object only through the cached value, so when it stays the same
        // the whole subtree can be skipped.
        if (should == activeInHierarchy) return;
        activeInHierarchy = should;
        if (should) world.ActivateComponents(this);
        else world.DeactivateComponents(this);
        // Loops over a copy because callbacks run during the refresh may add, remove or reparent
        // children.
        foreach (var child in Transform.children.ToArray())
            child.GameObject.RefreshActiveInHierarchy();
    }

    internal void MoveToScene(Scene target, bool addAsRoot)
    {
        // Must come before the scene field changes, as it takes the object out of the old scene's
        // roots.
        if (Transform.Parent is null) Transform.RemoveReference(scene.roots, this);
        scene = target;
        if (addAsRoot && Transform.Parent is null) target.roots.Add(this);
        // Descendants have a parent and so are in no root list; only their scene field needs to
        // change.
        foreach (var child in Transform.children) child.GameObject.MoveToScene(target, false);
    }

    /// <summary>Adds a component. On an active object it wakes and is enabled before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{_name}'.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        components.Add(component);
        // Runs after Attach and before activation: for a behaviour it fills in the hooks, which
        // must be known once the world starts calling it.
        component.OnAttached();
        world.Registry.AddComponent(component);
        // On an inactive object the behaviour stays asleep until RefreshActiveInHierarchy
        // activates the object's components.
        if (component is Behaviour behaviour && activeInHierarchy) world.ActivateBehaviour(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>This object's component, or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.children) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Continues upward instead of giving up, because an inactive object can still have an
            // active ancestor.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The first active object with this name, or with a path such as "Canvas/Panel/Title" starting at a root.
    /// </summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Registry.FindByName(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.Registry.FindByTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.Registry.FindAllByTag(tag);
}
