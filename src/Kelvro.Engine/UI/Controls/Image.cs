using Kelvro.Engine.UI.Layout;

namespace Kelvro.Engine.UI.Controls;

/// <summary>A coloured or textured rectangle: simple, nine-sliced or filled, optionally with rounded corners.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The sprite drawn instead of <see cref="Sprite"/> while a sprite-swap transition says so; null for none.</summary>
    public Sprite? OverrideSprite { get; internal set; }

    public Sprite? ActiveSprite => OverrideSprite ?? _sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Corner radius in reference units (0: square corners). Applies to untextured images and to the fill of textured ones' outline.</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    public bool PreserveAspect { get; set; }

    /// <summary>
    /// A simple sprite fills the whole rectangle at its own aspect, the part that does not fit cut away; <see cref="CoverAnchor"/>
    /// says which part stays (0,0 the bottom-left, 0.5,0.5 the middle, 1,1 the top-right).
    /// </summary>
    public bool Cover { get; set; }

    public System.Numerics.Vector2 CoverAnchor { get; set; } = new(0.5f, 0.5f);

    public float MinWidth => 0;
    public float PreferredWidth => ActiveSprite?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => ActiveSprite?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
