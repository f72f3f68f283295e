namespace Kelvro.Engine.UI.Controls;

/// <summary>Sprites a sprite-swap control shows per state; null keeps the image's own sprite.</summary>
public sealed record SpriteState
{
    public Sprite? PressedSprite { get; init; }
    public Sprite? SelectedSprite { get; init; }
    public Sprite? DisabledSprite { get; init; }
}
