namespace Kelvro.Engine.UI.Controls;

/// <summary>One entry of a dropdown: its label and an optional image.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);
