namespace Kelvro.Engine.UI.Controls;

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A pie from the top, clockwise unless <see cref="Image.FillClockwise"/> is off.</summary>
    Radial360,
}
