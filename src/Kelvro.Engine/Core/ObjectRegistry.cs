/*
 * Answers lookups for live objects and components from indexes that the add, remove, rename and
 * retag calls keep up to date. The bookkeeping sits on the indexed things themselves: a GameObject
 * holds its two list nodes and a Component its slot number, so an entry can be taken out without a
 * search. Finds by type go through ListsFor, whose cached answers hold the same List instances as
 * _byType, so later adds and removes show up in them without a rebuild. World's teardown removes
 * an object's components first and then the object.
 */
namespace Kelvro.Engine.Core;

/// <summary>
/// Indexes of the world's live objects: by name, by tag and components by type.
/// A find by type walks only the lists of concrete types assignable to it, cached per asked type,
/// so a lookup does not grow with the number of objects of other types. The by-name and by-tag lists keep creation
/// order and each object holds its own nodes in them, so adding and removing an object take constant time.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Dictionary<string, LinkedList<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkedList<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, List<Component>> _byType = new();
    /// <summary>
    /// The inner lists are the instances stored in _byType, not copies. That works because a type's
    /// list stays in _byType once made, even when it runs empty; replacing one would leave these
    /// answers stale.
    /// </summary>
    private readonly Dictionary<Type, List<List<Component>>> _assignable = new();
    public int ObjectCount { get; private set; }

    public void AddObject(GameObject go)
    {
        ObjectCount++;
        go.nameNode = Add(_byName, go.Name, go);
        go.tagNode = Add(_byTag, go.Tag, go);
    }

    public void RemoveObject(GameObject go)
    {
        ObjectCount--;
        Remove(_byName, go.Name, go.nameNode);
        Remove(_byTag, go.Tag, go.tagNode);
        // With the nodes cleared, a later Renamed or Retagged returns at once instead of putting
        // the removed object back.
        go.nameNode = go.tagNode = null;
    }

    /// <summary>
    /// Expects go.Name to hold the new name already, hence the separate oldName. The object joins
    /// the end of the new name's list, so FindByName tries it after those already there.
    /// </summary>
    public void Renamed(GameObject go, string oldName)
    {
        if (go.nameNode is null) return;
        Remove(_byName, oldName, go.nameNode);
        go.nameNode = Add(_byName, go.Name, go);
    }

    public void Retagged(GameObject go, string oldTag)
    {
        if (go.tagNode is null) return;
        Remove(_byTag, oldTag, go.tagNode);
        go.tagNode = Add(_byTag, go.Tag, go);
    }

    public void AddComponent(Component component)
    {
        var type = component.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            // The first component of a concrete type must also reach the answers cached before it:
            // if Behaviour was asked for earlier, the new list is added to that answer here, or
            // the type would stay invisible to it.
            list = new List<Component>();
            _byType[type] = list;
            foreach (var (asked, lists) in _assignable)
                if (asked.IsAssignableFrom(type)) lists.Add(list);
        }
        component.registryIndex = list.Count;
        list.Add(component);
    }

    public void RemoveComponent(Component component)
    {
        if (component.registryIndex < 0 || !_byType.TryGetValue(component.GetType(), out var list)) return;
        int index = component.registryIndex;
        int last = list.Count - 1;
        // The last component fills the gap, so removal takes constant time but does not keep
        // order: taking B from [A, B, C, D] leaves [A, D, C], with D's registryIndex changed from
        // 3 to 1.
        if (index != last)
        {
            list[index] = list[last];
            list[index].registryIndex = index;
        }
        list.RemoveAt(last);
        component.registryIndex = -1;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var list in ListsFor(typeof(T)))
            foreach (var c in list)
                if (Matches(c, includeInactive)) return c as T;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        // Being a new list, the result can be walked while hooks add or destroy components, as
        // World.SetFocus does.
        var result = new List<T>();
        foreach (var list in ListsFor(typeof(T)))
            foreach (var c in list)
                if (Matches(c, includeInactive) && c is T t) result.Add(t);
        return result;
    }

    public GameObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" looks for objects named "A" without a parent and then for "B/C" below each,
            // until one gives an active match. "/A" accepts a parentless "A" alone, while plain
            // "A" matches at any depth.
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            if (!_byName.TryGetValue(rootName, out var roots)) return null;
            foreach (var root in roots)
            {
                if (root.Transform.Parent is not null || !root.ActiveInHierarchy) continue;
                var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        if (!_byName.TryGetValue(nameOrPath, out var list)) return null;
        foreach (var go in list)
            if (go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list)
            if (go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllByTag(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list.Where(g => g.ActiveInHierarchy).ToList() : new List<GameObject>();

    /// <summary>
    /// A destroyed component fails even with includeInactive. Otherwise its object must be active
    /// in the hierarchy and, if it is a Behaviour, it must be enabled too.
    /// </summary>
    private static bool Matches(Component c, bool includeInactive)
    {
        if (c.destroyed) return false;
        if (includeInactive) return true;
        if (!c.GameObject.ActiveInHierarchy) return false;
        return c is not Behaviour b || b.Enabled;
    }

    private List<List<Component>> ListsFor(Type asked)
    {
        if (_assignable.TryGetValue(asked, out var lists)) return lists;
        lists = _byType.Where(kv => asked.IsAssignableFrom(kv.Key)).Select(kv => kv.Value).ToList();
        _assignable[asked] = lists;
        return lists;
    }

    private static LinkedListNode<GameObject> Add(Dictionary<string, LinkedList<GameObject>> index, string key, GameObject go)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new LinkedList<GameObject>();
        return list.AddLast(go);
    }

    private static void Remove(Dictionary<string, LinkedList<GameObject>> index, string key, LinkedListNode<GameObject>? node)
    {
        // The node knows its list, and none once unlinked, so a repeated removal does nothing. The
        // key serves just to drop an emptied list, and only if the index still holds that same
        // list under it.
        if (node?.List is not { } list) return;
        list.Remove(node);
        if (list.Count == 0 && index.TryGetValue(key, out var kept) && ReferenceEquals(kept, list)) index.Remove(key);
    }
}
