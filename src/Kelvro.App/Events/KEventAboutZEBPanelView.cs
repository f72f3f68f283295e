/*
 * Creates the page's object tree and its panel component, then connects the two. The container
 * carries the name that UIPanel defines, and the header's button and the picture's loader are
 * handed to the panel, which fills the picture when shown.
 */
using Kelvro.App.Core.Media;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>Builds the about-the-tokens page: the header with the back button and the 16:9 picture in a card below it.</summary>
public static class KEventAboutZEBPanelView
{
    public static KEventAboutZEBPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(KEventAboutZEBPanel), parent);
        var container = UiKit.Box(UIPanel.ContainerName, root.Transform, Palette.LightGround);
        // Keeps the content above the bottom bar and below the top strip plus 60 units.
        container.RectTransform.Stretch(0, Metrics.BottomBarHeight, 0, Metrics.TopBarStripHeight + 60);
        var back = EventPageHeader.Build(container.Transform, "ui_event_about_title");
        var picture = UiKit.Box("Image", container.Transform, Palette.Divider, Metrics.CardRadius);
        // Height follows from the width left between the margins on a 1080-unit screen: a margin
        // of 40 would leave 1000, giving 562.5. The last argument starts the picture one gap below
        // the header.
        picture.RectTransform.Band(1, (1080 - 2 * Metrics.Margin) * 9 / 16f, Metrics.Margin, EventPageHeader.Height + Metrics.Gap);
        picture.PreserveAspect = true;

        var panel = root.GameObject.AddComponent<KEventAboutZEBPanel>();
        panel.topBottomBarNeeds = TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo | TopBottomBarNeeds.TokenBoard
            | TopBottomBarNeeds.EnergyBoard | TopBottomBarNeeds.BottomBar;
        panel.image = picture.GameObject.AddComponent<ImageVisibleLoader>();
        back.OnClick.AddListener(panel.ClickedBack);
        return panel;
    }
}
