using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.App.UI;

/// <summary>The app's canvas sorting layers, back to front: screens and bars, popups, then the overlays (loading, system dialogs).</summary>
public static class UiLayers
{
    public const string Default = "Default";
    public const string PopUp = UIPopUp.SortingLayer;
    public const string Overlay = "Overlay";

    public static void Define(World world) => UiSystem.For(world).DefineSortingLayers(Default, PopUp, Overlay);
}
