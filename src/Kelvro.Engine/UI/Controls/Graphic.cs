using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// Base of what a canvas draws (images, texts). With <see cref="RaycastTarget"/> it receives touches over its rectangle.
/// The drawn colour is <see cref="Color"/> times the transition tint of a control, times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>A tint set by control transitions (see <see cref="Selectable"/>), multiplied into the colour when drawn.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The colour as drawn: colour, tint and canvas-group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * Tint;
            return c with { A = c.A * CanvasGroup.AlphaOf(GameObject) };
        }
    }

    /// <summary>Tells the layout pass this element's size needs may have changed.</summary>
    public void SetLayoutDirty()
    {
        if (!destroyed) UiSystem.For(GameObject.world).MarkLayoutDirty(Transform);
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => SetLayoutDirty();

    protected internal override void OnDisable() => SetLayoutDirty();
}
