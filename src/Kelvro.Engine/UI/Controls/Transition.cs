namespace Kelvro.Engine.UI.Controls;

public enum Transition
{
    None,
    /// <summary>The target graphic is tinted with the state's colour from <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
    /// <summary>The target image shows the state's sprite from <see cref="Selectable.SpriteState"/>.</summary>
    SpriteSwap,
}
