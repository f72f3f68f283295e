namespace Kelvro.App.UI;

/// <summary>The app's text sizes in reference pixels: bold for titles and buttons, regular elsewhere.</summary>
public static class TypeScale
{
    public const float Title = 72;
    public const float Section = 54;
    public const float Body = 42;
    public const float Caption = 34;
}
