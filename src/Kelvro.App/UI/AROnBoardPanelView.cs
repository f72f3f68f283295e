/*
 * Lays out the onboarding panel once and hands its parts to AROnBoardPanel, which decides at run
 * time what is visible. Build fills the panel's image and text lists through AddPages, one pair of
 * lists per page set, then wires the close button to ClosePanel and the next and continue buttons
 * to ClickedNext. The pages of both sets lie in the same place and are left active here; the
 * panel's ShowPage switches them when the panel is shown.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the AR onboarding panel: per page a large icon in a soft circle and a title with a line, in two sets (the
/// usual one and the castle's), the close button at the top right and next or continue at the bottom.
/// </summary>
public static class AROnBoardPanelView
{
    /// <summary>
    /// Each key is a stem: ui_ar_onboarding_1 becomes ui_ar_onboarding_1_title and
    /// ui_ar_onboarding_1_description. The number of pages must match the panel's _screensCount, 3
    /// by default, because ShowPage stops there and would not switch a fourth page of the chosen
    /// set.
    /// </summary>
    private static readonly (string Icon, string Key)[] Pages =
    [
        (Icons.Camera, "ui_ar_onboarding_1"),
        (Icons.Walk, "ui_ar_onboarding_2"),
        (Icons.History, "ui_ar_onboarding_3"),
    ];

    private static readonly (string Icon, string Key)[] CastlePages =
    [
        (Icons.Place, "ui_ar_onboarding_castle_1"),
        (Icons.Map, "ui_ar_onboarding_castle_2"),
        (Icons.History, "ui_ar_onboarding_castle_3"),
    ];

    public static AROnBoardPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(AROnBoardPanel), parent);
        var container = UiKit.Box(UIPanel.ContainerName, root.Transform, Palette.LightGround, takesTouches: true);
        var panel = root.GameObject.AddComponent<AROnBoardPanel>();
        AddPages(container.Transform, "Page", Pages, panel._onBoardImages, panel._onBoardTexts);
        AddPages(container.Transform, "CastlePage", CastlePages, panel._onBoardImagesCastle, panel._onBoardTextsCastle);

        var close = UiKit.Box("CloseButton", container.Transform, Palette.LightGround, Metrics.TouchTarget / 2, takesTouches: true);
        close.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.GapSmall, -Metrics.GapSmall));
        UiKit.Icon("Icon", close.Transform, Icons.Close, Metrics.IconSize, Palette.Text);
        close.GameObject.AddComponent<Button>().OnClick.AddListener(panel.ClosePanel);

        var next = UiKit.Button("NextButton", container.Transform, "ui_onboarding_next", filled: true);
        var proceed = UiKit.Button("ContinueButton", container.Transform, "ui_onboarding_start", filled: true);
        // Both buttons can share one place and one handler because the panel shows one of them at
        // a time; ClickedNext turns the page or, on the last one, loads the AR scene.
        foreach (var button in new[] { next, proceed })
        {
            button.GetComponent<Kelvro.Engine.UI.RectTransform>()!.Band(0, Metrics.TouchTarget, inset: Metrics.Margin, offset: Metrics.GapLarge);
            button.OnClick.AddListener(panel.ClickedNext);
        }
        panel._nextButton = next.GameObject;
        panel._continueButton = proceed.GameObject;
        proceed.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Appends one image and one text per page, in page order, because the panel picks from both
    /// lists with the same index.
    /// </summary>
    private static void AddPages(Transform parent, string name, (string Icon, string Key)[] pages, List<GameObject> images, List<GameObject> texts)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            // The radius of 240 is half the side of 480 set below, which rounds the box into a
            // full circle.
            var circle = UiKit.Box(name + "Image" + i, parent, Palette.BrandSoft, 240);
            circle.RectTransform.At(new Vector2(0.5f, 0.62f), new Vector2(480, 480), pivot: new Vector2(0.5f, 0.5f));
            UiKit.Icon("Icon", circle.Transform, pages[i].Icon, 260, Palette.Brand);
            var text = UiKit.Node(name + "Text" + i, parent);
            var title = UiKit.Label("Title", text.Transform, pages[i].Key + "_title", TypeScale.Title, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
            title.GetComponent<Text>()!.RectTransform.At(new Vector2(0.5f, 0.4f), new Vector2(1080 - 2 * Metrics.Margin, 120), pivot: new Vector2(0.5f, 0.5f));
            var body = UiKit.Label("Description", text.Transform, pages[i].Key + "_description", TypeScale.Body, Palette.TextMuted,
                alignment: TextAnchor.UpperCenter);
            var bodyText = body.GetComponent<Text>()!;
            bodyText.HorizontalOverflow = HorizontalWrapMode.Wrap;
            bodyText.LineSpacing = 1.15f;
            // The pivot on the top edge pins the start of the text at 0.34 of the height, so
            // wrapped lines run down, away from the title centred at 0.4.
            bodyText.RectTransform.At(new Vector2(0.5f, 0.34f), new Vector2(1080 - 4 * Metrics.Margin, 300), pivot: new Vector2(0.5f, 1f));
            images.Add(circle.GameObject);
            texts.Add(text.GameObject);
        }
    }
}
