namespace Kelvro.Engine.UI.Text;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries (or inside a word longer than the width) to fit the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines break only at line breaks and may run past the rectangle.</summary>
    Overflow,
}
