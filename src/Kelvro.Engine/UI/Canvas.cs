using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI;

/// <summary>
/// The root of a tree of UI elements drawn over the 3D view. A root canvas fills the screen: its rectangle is the screen
/// in reference units (see <see cref="CanvasScaler"/>, added when missing). A canvas inside another draws with its parent unless
/// it has <see cref="OverrideSorting"/>, in which case it sorts on its own, as a dropdown list above a popup does.
/// Canvases draw back to front by sorting layer, then sorting order, then the order they were enabled in.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RectTransform? _rect;
    internal int enableIndex;

    public string SortingLayerName { get; set; } = "Default";

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: sort on its own with its own layer and order instead of drawing with its parent.</summary>
    public bool OverrideSorting { get; set; }

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws as its own batch in the sorted list.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    public string EffectiveSortingLayer => IsSortingRoot || ParentCanvas is null ? SortingLayerName : ParentCanvas.EffectiveSortingLayer;

    public int EffectiveSortingOrder => IsSortingRoot || ParentCanvas is null ? SortingOrder : ParentCanvas.EffectiveSortingOrder;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            var screen = GameObject.world.Screen;
            var scaler = GameObject.GetComponent<CanvasScaler>();
            return scaler?.ScaleFactorFor(screen.Width, screen.Height) ?? 1f;
        }
    }

    /// <summary>The root canvas's size in reference units: the screen divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var screen = GameObject.world.Screen;
            float f = ScaleFactor;
            return new Vector2(screen.Width / f, screen.Height / f);
        }
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        if (IsRootCanvas && GameObject.GetComponent<CanvasScaler>() is null) GameObject.AddComponent<CanvasScaler>();
    }

    protected internal override void OnEnable() => UiSystem.For(GameObject.world).Register(this);

    protected internal override void OnDisable() => UiSystem.For(GameObject.world).Unregister(this);

    protected internal override void LateUpdate() => UiSystem.For(GameObject.world).UpdateLayout();
}
