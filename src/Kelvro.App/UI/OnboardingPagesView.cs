/*
 * Turns a small table of icons and text keys into a working onboarding. Build lays out a safe area
 * with the skip button, the stacked pages, their dots and the main button, then hands the parts to
 * an OnboardingPager. From there the pager decides which page is active, and the OnboardingDot on
 * a page recolours its dot as that page is enabled or disabled.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the onboarding: three pages (a large icon in a soft circle, a title and a line), page dots, "Skip" at the top
/// right and the main button at the bottom. Used by the first screen and by the onboarding panel.
/// </summary>
public static class OnboardingPagesView
{
    public const string PagesName = "Pages";

    /// <summary>
    /// Row order is page order. The loop makes one page and one dot per row, and the pager finds
    /// the last page from its list's count, so a fourth row needs no change elsewhere.
    /// </summary>
    private static readonly (string Icon, string Title, string Description)[] Pages =
    [
        (Icons.History, "ui_onboarding_1_title", "ui_onboarding_1_description"),
        (Icons.Walk, "ui_onboarding_2_title", "ui_onboarding_2_description"),
        (Icons.Token, "ui_onboarding_3_title", "ui_onboarding_3_description"),
    ];

    /// <summary>The pages under <paramref name="parent"/>, filling it, on the light ground.</summary>
    public static OnboardingPager Build(string name, Transform parent)
    {
        var root = UiKit.Box(name, parent, Palette.LightGround, takesTouches: true);
        var safe = UiKit.Node("SafeArea", root.Transform);
        safe.GameObject.AddComponent<SafeAreaInsets>();

        var skip = UiKit.Button("Skip", safe.Transform, "ui_onboarding_skip", filled: false);
        // Painting the button in the ground colour and switching off its outline leaves only the
        // label visible, while the full touch area stays.
        skip.GetComponent<Image>()!.Color = Palette.LightGround;
        skip.Transform.Find("Outline")!.GameObject.SetActive(false);
        skip.RectTransform().At(new Vector2(1, 1), new Vector2(300, Metrics.TouchTarget), new Vector2(-Metrics.GapSmall, -Metrics.GapSmall));

        var pages = UiKit.Node(PagesName, safe.Transform);
        var pageObjects = new List<GameObject>();
        var dots = UiKit.HStack("Dots", safe.Transform, Metrics.GapSmall);
        dots.ChildForceExpandWidth = false;
        dots.ChildControlWidth = false;
        dots.ChildAlignment = TextAnchor.MiddleCenter;
        // The offset is 132 + 2 * 48 = 228. The main button covers 48 to 180 from the bottom, so
        // the dots start 48 pixels above it.
        dots.GetComponent<Kelvro.Engine.UI.RectTransform>()!.Band(0, 36, offset: Metrics.TouchTarget + 2 * Metrics.GapLarge);
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = UiKit.Node("Page" + i, pages.Transform);
            // A radius of 240 is half the 480-pixel side set next, which makes the box a full
            // circle.
            var circle = UiKit.Box("Picture", page.Transform, Palette.BrandSoft, 240);
            circle.RectTransform.At(new Vector2(0.5f, 0.62f), new Vector2(480, 480), pivot: new Vector2(0.5f, 0.5f));
            UiKit.Icon("Icon", circle.Transform, Pages[i].Icon, 260, Palette.Brand);
            var title = UiKit.Label("Title", page.Transform, Pages[i].Title, TypeScale.Title, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
            title.GetComponent<Text>()!.RectTransform.At(new Vector2(0.5f, 0.4f), new Vector2(1080 - 2 * Metrics.Margin, 120), pivot: new Vector2(0.5f, 0.5f));
            var body = UiKit.Label("Description", page.Transform, Pages[i].Description, TypeScale.Body, Palette.TextMuted, alignment: TextAnchor.UpperCenter);
            var bodyText = body.GetComponent<Text>()!;
            bodyText.HorizontalOverflow = HorizontalWrapMode.Wrap;
            bodyText.LineSpacing = 1.15f;
            bodyText.RectTransform.At(new Vector2(0.5f, 0.34f), new Vector2(1080 - 4 * Metrics.Margin, 300), pivot: new Vector2(0.5f, 1f));
            pageObjects.Add(page.GameObject);

            // The first dot starts lit because the pager starts at page 0. OnboardingDot ignores a
            // null dot, so this starting colour does not depend on the component having run before
            // its dot is assigned.
            var dot = UiKit.Box("Dot" + i, dots.Transform, i == 0 ? Palette.Brand : Palette.TabOff, 18);
            dot.RectTransform.SizeDelta = new Vector2(36, 36);
            page.GameObject.AddComponent<OnboardingDot>().dot = dot;
        }

        var next = UiKit.Button("Next", safe.Transform, OnboardingPager.NextKey, filled: true);
        next.RectTransform().Band(0, Metrics.TouchTarget, inset: Metrics.Margin, offset: Metrics.GapLarge);

        var pager = root.GameObject.AddComponent<OnboardingPager>();
        pager.pages = pageObjects;
        pager.nextButton = next;
        pager.skipButton = skip;
        pager.nextLabel = PopUpCardView.LabelOf(next);
        // Bind attaches listeners only to buttons that are already set, so it must come after the
        // assignments above; called earlier, it would skip both and clicks would do nothing.
        pager.Bind();
        return pager;
    }

    private static Kelvro.Engine.UI.RectTransform RectTransform(this Button button) => button.GetComponent<Kelvro.Engine.UI.RectTransform>()!;
}
