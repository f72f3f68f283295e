using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.App.UI;

/// <summary>
/// The app's canvas sorting layers, back to front: screens and bars, popups, then the overlays (loading, system dialogs).
/// Every bottom sheet sorts on the screens' layer at <see cref="SheetOrder"/>, above the panels and bars; every popup,
/// also one shaped as a sheet, sorts on the popup layer, so it opens above every sheet and takes the first tap.
/// </summary>
public static class UiLayers
{
    public const string Default = "Default";
    public const string PopUp = UIPopUp.SortingLayer;
    public const string Overlay = "Overlay";

    /// <summary>The order of every sheet's canvas on <see cref="Default"/>.</summary>
    public const int SheetOrder = 50;

    /// <summary>The order of a sheet-shaped popup's canvas on <see cref="PopUp"/>: with the other popups, under the toasts.</summary>
    public const int SheetPopUpOrder = 1;

    public static void Define(World world) => UiSystem.For(world).DefineSortingLayers(Default, PopUp, Overlay);
}
