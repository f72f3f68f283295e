/*
 * Tests the older InfoBox, which is also driven by static delegates, and the hand hint that hides
 * itself after a delay. Unlike the newer box, this one is assembled by hand: Build creates the
 * labels, assigns them to the fields and only then activates the object. The hint needs no such
 * set-up, just engine time run forward by the host.
 */
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Localization;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Guide;

/// <summary>The older information box and the hand hint.</summary>
public class InfoBoxTests
{
    private sealed class Strings : ILocalizedStrings
    {
        public string CurrentLocale => "en-US";

        public event Action? Changed { add { } remove { } }

        /// <summary>
        /// "Clear" gives an empty string, which is a found text, while an unknown key or another
        /// table gives null.
        /// </summary>
        public string? GetString(string table, string key, IReadOnlyDictionary<string, int>? variables = null) =>
            table == "UIText" ? key switch { "period_urartu" => "Urartu", "Clear" => "", "site" => "Fortress", _ => null } : null;
    }

    private static LocalizedText Label(Transform parent, string name)
    {
        // The Text goes on first, because the LocalizedText added to the same object writes its
        // result there.
        var text = new GameObject(name, parent).AddComponent<Text>();
        return text.GameObject.AddComponent<LocalizedText>();
    }

    private static InfoBox Build(HeadlessHost host)
    {
        host.World.Strings = new Strings();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = new GameObject("InfoBox", canvas.Transform);
        // Kept inactive while the fields are filled, because enabling the box already touches its
        // labels: it hides the period line. Activated too early, it would meet null fields.
        root.SetActive(false);
        var box = root.AddComponent<InfoBox>();
        box._container = new GameObject("Container", root.Transform);
        box._siteText = Label(box._container.Transform, "Site");
        box._descriptionText = Label(box._container.Transform, "Description");
        box._timePeriodText = Label(box._container.Transform, "TimePeriod");
        box._distanceText = new GameObject("Distance", box._container.Transform).AddComponent<Text>();
        box._iconContainer = new GameObject("Icon", box._container.Transform);
        box._iconContainer.AddComponent<Image>();
        root.SetActive(true);
        host.Step();
        return box;
    }

    [Fact]
    public void The_older_box_binds_its_period_line_without_showing_it_and_its_icon_works()
    {
        using var host = new HeadlessHost();
        var box = Build(host);
        Assert.False(box._timePeriodText!.GameObject.ActiveSelf, "enabling hides the period line");

        // Updating the period changes the label's key but leaves the label hidden, unlike the site
        // and distance updates below, which make theirs visible.
        InfoBox.UpdateTimePeriod!("period_urartu");
        Assert.Equal("period_urartu", box._timePeriodText.Key);
        Assert.False(box._timePeriodText.GameObject.ActiveSelf);
        // An empty key is replaced by the clear key, so the label is bound to an empty text.
        InfoBox.UpdateTimePeriod!("");
        Assert.Equal(InfoBox.ClearKey, box._timePeriodText.Key);

        InfoBox.HideIcon!();
        Assert.False(box._iconContainer!.ActiveSelf);
        InfoBox.ShowIcon!();
        Assert.True(box._iconContainer.ActiveSelf);
        // One opaque red pixel, four bytes in RGBA order.
        var picture = Sprite.FromPixels("pic", 1, 1, [255, 0, 0, 255]);
        box.ChangeIcon(picture);
        Assert.Same(picture, box._iconContainer.GetComponent<Image>()!.Sprite);

        InfoBox.UpdateSite!("site");
        InfoBox.UpdateDistance!(0);
        Assert.Equal("0 m", box._distanceText!.Value);
        Assert.True(box._siteText!.GameObject.ActiveSelf);
        // Switched on by hand, since UpdateTimePeriod does not do it; otherwise the check after
        // DisableAllText would pass for this label without proving anything.
        box._timePeriodText.GameObject.SetActive(true);
        InfoBox.DisableAllText!();
        Assert.False(box._siteText.GameObject.ActiveSelf || box._distanceText.GameObject.ActiveSelf || box._timePeriodText.GameObject.ActiveSelf);

        box.Enabled = false;
        // Disabling the box takes its handlers off, which leaves the static delegates null.
        Assert.Null(InfoBox.Show);
        Assert.Null(InfoBox.UpdateTimePeriod);
    }

    [Fact]
    public void The_hand_hint_hides_itself_6_seconds_after_it_starts_and_an_early_hide_cancels_the_pending_one()
    {
        using var host = new HeadlessHost();
        var hand = new GameObject("Hand").AddComponent<HandInfoController>();
        // The two runs bracket the 6 s delay: still visible at 5.9 s, hidden at 6.1 s.
        host.RunFor(5.9);
        Assert.True(hand.GameObject.ActiveSelf);
        host.RunFor(0.2);
        Assert.False(hand.GameObject.ActiveSelf);

        var early = new GameObject("Hand2").AddComponent<HandInfoController>();
        // One step lets the hint start and schedule its own hiding, so there is a pending call for
        // Hide to cancel.
        host.Step();
        early.Hide();
        Assert.False(early.IsInvoking());
        Assert.False(early.GameObject.ActiveSelf);
    }
}
