namespace Kelvro.Engine.UI.Layout;

public enum GridAxis
{
    /// <summary>Fill a row left to right, then the next row down.</summary>
    Horizontal,
    /// <summary>Fill a column top to bottom, then the next column right.</summary>
    Vertical,
}
