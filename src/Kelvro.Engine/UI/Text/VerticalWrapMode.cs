namespace Kelvro.Engine.UI.Text;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not shown.</summary>
    Truncate,
    /// <summary>All lines are shown, running past the rectangle when needed.</summary>
    Overflow,
}
