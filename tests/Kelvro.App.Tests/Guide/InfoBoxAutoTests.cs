/*
 * Tests InfoBoxAuto through its static delegates, which are how other code drives the box.
 * BuildBox puts a box on a canvas in a headless host and steps once, and the tests then invoke the
 * delegates and read the labels and containers. The delegates exist just while a box is enabled,
 * so a box must be built before one is invoked, and handlers left behind would reach into the next
 * test.
 */
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Localization;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Guide;

public class InfoBoxAutoTests
{
    /// <summary>
    /// Knows two keys of the UIText table and returns null for the rest, such as the "period_key"
    /// used below.
    /// </summary>
    private sealed class UiTextStrings : ILocalizedStrings
    {
        public string CurrentLocale => "en-US";

        /// <summary>
        /// The interface demands the event, but the locale is fixed, so the empty accessors drop
        /// subscribers.
        /// </summary>
        public event Action? Changed { add { } remove { } }

        public string? GetString(string table, string key, IReadOnlyDictionary<string, int>? variables = null) =>
            (table, key) switch
            {
                ("UIText", "site_fortress") => "Urartu Fortress",
                ("UIText", "walk_closer") => "Walk closer",
                _ => null,
            };
    }

    private static InfoBoxAuto BuildBox(HeadlessHost host)
    {
        // The strings are in place before the box is built, so its labels find their texts when
        // they bind.
        host.World.Strings = new UiTextStrings();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var box = InfoBoxBuilder.Build(canvas.Transform);
        host.Step();
        return box;
    }

    /// <summary>
    /// Reads the static fields afresh on each call. Delegates are immutable and subscribing
    /// replaces the field's value, so an array kept from before a change would still hold the old
    /// handlers.
    /// </summary>
    private static Delegate?[] AllDelegates() =>
    [
        InfoBoxAuto.Show, InfoBoxAuto.Hide, InfoBoxAuto.DisableAllText, InfoBoxAuto.UpdateDistance, InfoBoxAuto.ShowIcon,
        InfoBoxAuto.HideIcon, InfoBoxAuto.UpdateDescription, InfoBoxAuto.UpdateSite, InfoBoxAuto.UpdateTimePeriod,
    ];

    [Fact]
    public void The_enabled_box_shows_hides_and_fills_its_texts_through_the_delegates()
    {
        using var host = new HeadlessHost();
        var box = BuildBox(host);
        Assert.False(box._container!.ActiveSelf, "the box starts hidden");

        InfoBoxAuto.Show!();
        InfoBoxAuto.UpdateSite!("site_fortress");
        InfoBoxAuto.UpdateDescription!("walk_closer");
        InfoBoxAuto.UpdateDistance!(12);
        Assert.True(box._container.ActiveSelf, "Show activates the container");
        Assert.True(box._siteText!.GameObject.ActiveSelf && box._descriptionText!.GameObject.ActiveSelf && box._distanceText!.GameObject.ActiveSelf,
            "each update makes its label visible");
        // Checks the binding as well as the result: the label keeps the table and key, and the
        // Text beside it shows the looked-up string.
        Assert.Equal(("UIText", "site_fortress", "Urartu Fortress"), (box._siteText.Table, box._siteText.Key, box._siteText.GameObject.GetComponent<Text>()!.Value));
        Assert.Equal("Walk closer", box._descriptionText.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("12 m", box._distanceText.Value);

        // This box has handlers for the period and the icon that change nothing visible, so the
        // icon state is compared with the one noted beforehand and the description must stay as it
        // was.
        bool iconActive = box._iconContainer!.ActiveSelf;
        InfoBoxAuto.UpdateTimePeriod!("period_key");
        InfoBoxAuto.ShowIcon!();
        InfoBoxAuto.HideIcon!();
        Assert.Equal(iconActive, box._iconContainer.ActiveSelf);
        Assert.Equal("Walk closer", box._descriptionText.GameObject.GetComponent<Text>()!.Value);

        InfoBoxAuto.DisableAllText!();
        Assert.False(box._siteText.GameObject.ActiveSelf || box._descriptionText.GameObject.ActiveSelf || box._distanceText.GameObject.ActiveSelf,
            "DisableAllText hides the three labels");
        Assert.True(box._container.ActiveSelf, "DisableAllText leaves the box shown");
        InfoBoxAuto.Hide!();
        Assert.False(box._container.ActiveSelf, "Hide deactivates the container");
    }

    /// <summary>
    /// Zero still gives a text rather than a blank, and 1250 gets neither a thousands separator nor
    /// a change to kilometres.
    /// </summary>
    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(12, "12 m")]
    [InlineData(1250, "1250 m")]
    public void The_distance_reads_as_whole_metres_followed_by_m(int metres, string expected)
    {
        using var host = new HeadlessHost();
        var box = BuildBox(host);
        InfoBoxAuto.UpdateDistance!(metres);
        Assert.Equal(expected, box._distanceText!.Value);
    }

    [Fact]
    public void Disabling_the_box_removes_all_nine_handlers_and_enabling_registers_them_once()
    {
        using var host = new HeadlessHost();
        var box = BuildBox(host);
        // One entry per invocation list means the box registered once; a second registration would
        // run each update twice.
        Assert.All(AllDelegates(), d => Assert.Single(d!.GetInvocationList()));

        box.Enabled = false;
        // Removing the last handler turns a delegate field into null, so null here proves that
        // nothing stayed registered.
        Assert.All(AllDelegates(), d => Assert.Null(d));

        box.Enabled = true;
        Assert.All(AllDelegates(), d => Assert.Single(d!.GetInvocationList()));
        // Destroying the object must unregister too, without Enabled being set to false first. The
        // step lets the destruction take effect.
        EngineObject.Destroy(box.GameObject);
        host.Step();
        Assert.All(AllDelegates(), d => Assert.Null(d));
    }
}
