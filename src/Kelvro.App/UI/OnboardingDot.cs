using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>Lights its page's dot while the page is shown.</summary>
public sealed class OnboardingDot : Behaviour
{
    public Image? dot;

    protected override void OnEnable()
    {
        if (dot is not null) dot.Color = Palette.Brand;
    }

    protected override void OnDisable()
    {
        if (dot is not null) dot.Color = Palette.TabOff;
    }
}
