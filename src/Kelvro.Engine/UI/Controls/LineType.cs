namespace Kelvro.Engine.UI.Controls;

public enum LineType
{
    /// <summary>Enter submits and ends the edit.</summary>
    SingleLine,
    /// <summary>Enter starts a new line.</summary>
    MultiLineNewline,
}
