/*
 * Hosts the shared onboarding pages in a panel. The pager raises Finished for skip and for the
 * last page alike, and that runs ClosePanel, which hides the panel and stores the onboarded flag.
 */
using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>Builds the onboarding panel: the onboarding pages filling its container.</summary>
public static class OnBoardPanelView
{
    public static OnBoardPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(OnBoardPanel), parent);
        var container = UiKit.Node(UIPanel.ContainerName, root.Transform);
        var pager = OnboardingPagesView.Build("OnBoarding", container.Transform);
        var panel = root.GameObject.AddComponent<OnBoardPanel>();
        panel.skipButton = pager.skipButton;
        pager.Finished += panel.ClosePanel;
        return panel;
    }
}
