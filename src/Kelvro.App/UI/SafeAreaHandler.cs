using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// Paints the safe-area strips in the colours the screens ask for: the phone's top strip behind the status bar and its
/// bottom strip, and the two strip images when the scene has them. Listens from waking until destroyed.
/// </summary>
public sealed class SafeAreaHandler : Behaviour
{
    public Image? topBar;
    public Image? bottomBar;

    protected override void Awake()
    {
        TesselSafeAreaController.TopBarColorChanged += OnTopBarColorChanged;
        TesselSafeAreaController.BottomBarColorChanged += OnBottomBarColorChanged;
    }

    protected override void OnDestroy()
    {
        TesselSafeAreaController.TopBarColorChanged -= OnTopBarColorChanged;
        TesselSafeAreaController.BottomBarColorChanged -= OnBottomBarColorChanged;
    }

    private void OnTopBarColorChanged(Color color)
    {
        SafeAreaColors.TopColor = color;
        if (topBar is not null) topBar.Color = color;
    }

    private void OnBottomBarColorChanged(Color color)
    {
        SafeAreaColors.BottomColor = color;
        if (bottomBar is not null) bottomBar.Color = color;
    }
}
