namespace Kelvro.App.Account;

/// <summary>The three board icons a screen is given, as glyphs of the icon font: error, success and info.</summary>
public sealed record BoardIcons(string errorSprite, string successSprite, string infoSprite)
{
    public static BoardIcons Default => new(UI.Icons.Error, UI.Icons.CheckCircle, UI.Icons.Info);
}
