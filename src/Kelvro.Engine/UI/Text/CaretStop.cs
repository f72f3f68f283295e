namespace Kelvro.Engine.UI.Text;

/// <summary>Where a caret stands before a character: x from the rectangle's left edge and the line it is on.</summary>
public readonly record struct CaretStop(float X, int Line);
