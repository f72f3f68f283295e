using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.Engine.UI;

/// <summary>
/// The UI state of one world: its canvases, sorting layers, clipboard and the once-per-frame layout pass.
/// Created on first use; main thread only.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<World, UiSystem> Systems = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<LayoutGroup> _layoutGroups = new();
    private readonly List<string> _sortingLayers = ["Default"];
    private int _layoutFrame = -1;
    private int _lastScreenWidth, _lastScreenHeight;

    private UiSystem(World world) => World = world;

    public static UiSystem For(World world) => Systems.GetValue(world, w => new UiSystem(w));

    public static UiSystem Current => For(World.Current);

    public World World { get; }

    /// <summary>Where copy, cut and paste of input fields go; the window host puts the desktop's clipboard here.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Canvases that are enabled, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True when something changed that the next layout pass must settle.</summary>
    public bool LayoutDirty
    {
        get => _allDirty || _dirtyRoots.Count > 0;
        private set
        {
            _allDirty = value;
            if (!value) _dirtyRoots.Clear();
        }
    }

    private bool _allDirty = true, _inPass;
    private readonly HashSet<Canvas> _dirtyRoots = new();
    private readonly List<Canvas> _passRoots = new();

    /// <summary>How many root canvases the layout passes laid out, in all.</summary>
    public int CanvasesLaidOut { get; private set; }

    /// <summary>How many layout passes ran (a pass runs at most once per frame, and only when dirty).</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>Sorting layers from back to front; "Default" is the first until redefined.</summary>
    public IReadOnlyList<string> SortingLayers => _sortingLayers;

    /// <summary>Replaces the sorting layers, back to front. A canvas on an unknown layer sorts as "Default".</summary>
    public void DefineSortingLayers(params string[] namesBackToFront)
    {
        _sortingLayers.Clear();
        _sortingLayers.AddRange(namesBackToFront.Length == 0 ? ["Default"] : namesBackToFront);
    }

    public int SortingLayerValue(string? name)
    {
        int i = name is null ? -1 : _sortingLayers.IndexOf(name);
        if (i >= 0) return i;
        int d = _sortingLayers.IndexOf("Default");
        return d >= 0 ? d : 0;
    }

    /// <summary>Every canvas is laid out again at the next pass.</summary>
    public void MarkLayoutDirty() => _allDirty = true;

    /// <summary>
    /// The root canvas above <paramref name="changed"/> is laid out again at the next pass (every canvas when it is under
    /// none). Marks made while a pass runs are settled by that pass.
    /// </summary>
    public void MarkLayoutDirty(Transform changed)
    {
        if (_inPass || _allDirty) return;
        Canvas? root = null;
        for (var t = changed; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        if (root is null) _allDirty = true;
        else _dirtyRoots.Add(root);
    }

    /// <summary>Runs the layout pass now, whether or not anything changed.</summary>
    public void ForceUpdateLayout()
    {
        LayoutDirty = true;
        UpdateLayout();
    }

    /// <summary>
    /// Runs the layout pass when something changed: from canvases' LateUpdate, before the event system routes a touch and before
    /// drawing. Children added, removed or (de)activated under layout groups are looked for once per frame.
    /// </summary>
    public void UpdateLayout()
    {
        int frame = World.Time.FrameCount;
        if (_layoutFrame != frame)
        {
            _layoutFrame = frame;
            if (World.Screen.Width != _lastScreenWidth || World.Screen.Height != _lastScreenHeight)
            {
                _lastScreenWidth = World.Screen.Width;
                _lastScreenHeight = World.Screen.Height;
                LayoutDirty = true;
            }
            if (!_allDirty)
            {
                foreach (var g in _layoutGroups)
                    if (g.ChildrenChanged()) MarkLayoutDirty(g.Transform);
            }
        }
        if (!LayoutDirty) return;
        _passRoots.Clear();
        if (_allDirty)
        {
            foreach (var canvas in _canvases) _passRoots.Add(canvas);
        }
        else
        {
            foreach (var canvas in _canvases)
                if (_dirtyRoots.Contains(canvas)) _passRoots.Add(canvas);
        }
        LayoutDirty = false;
        LayoutPasses++;
        _inPass = true;
        try
        {
            foreach (var canvas in _passRoots)
            {
                if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled) continue;
                CanvasesLaidOut++;
                LayoutRebuilder.Rebuild(canvas.RectTransform);
            }
        }
        finally
        {
            // Setting sizes during the pass marks the layout dirty again; the pass itself settled them.
            _inPass = false;
            _passRoots.Clear();
            LayoutDirty = false;
        }
    }

    /// <summary>The canvases that draw on their own (roots and those with override sorting), back to front.</summary>
    public List<Canvas> SortedCanvases()
    {
        var list = new List<Canvas>();
        SortedCanvases(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with <see cref="SortedCanvases()"/>, for a list reused every frame.</summary>
    public void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot) into.Add(c);
        _canvasOrder ??= CompareCanvases;
        into.Sort(_canvasOrder);
    }

    private Comparison<Canvas>? _canvasOrder;

    private int CompareCanvases(Canvas a, Canvas b)
    {
        int l = SortingLayerValue(a.EffectiveSortingLayer).CompareTo(SortingLayerValue(b.EffectiveSortingLayer));
        if (l != 0) return l;
        int o = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        return o != 0 ? o : a.enableIndex.CompareTo(b.enableIndex);
    }

    private int _enableCounter;

    internal void Register(Canvas canvas)
    {
        canvas.enableIndex = _enableCounter++;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        LayoutDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        LayoutDirty = true;
    }

    internal void Register(LayoutGroup group)
    {
        if (!_layoutGroups.Contains(group)) _layoutGroups.Add(group);
        LayoutDirty = true;
    }

    internal void Unregister(LayoutGroup group)
    {
        _layoutGroups.Remove(group);
        LayoutDirty = true;
    }
}
