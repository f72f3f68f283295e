/*
 * Checks the toast banner of the main scene: its five-second life, its replacement by a later
 * toast or scene, its ink on light and dark tints, and its use for refused typing. Each test loads
 * a fresh scene through MainSceneFixture and takes the banner from Notifications.instance. Time
 * passes only as the tests advance the headless host, so closing times can be pinned between two
 * steps.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.UI;

public class NotificationsTests
{
    /// <summary>
    /// Reads the animator's flag, which tells whether the toast is meant to be open, not whether
    /// its slide has ended.
    /// </summary>
    private static bool Open(Notifications toast) => toast.animator!.GetBool(ToastAnimator.IsOpen);

    /// <summary>
    /// The closing time is bracketed: still open at 4.9 s, closed at 4.9 + 0.2 = 5.1 s.
    /// </summary>
    [Fact]
    public void A_toast_slides_in_and_closes_itself_after_five_seconds()
    {
        using var ui = new MainSceneFixture();
        var toast = Notifications.instance!;
        toast.OpenNotification("Download", "downloads", Palette.Success, null);
        Assert.Equal(1, ui.LogCount("Container Name : Download - Localize ID : downloads"));
        Assert.Equal("downloads", toast.selectedContainer!.GetComponentInChildren<Kelvro.Engine.UI.Controls.LocalizedText>()!.Key);
        ui.Host.RunFor(4.9);
        Assert.True(Open(toast));
        ui.Host.RunFor(0.2);
        Assert.False(Open(toast));
        Assert.True(toast.selectedContainer!.ActiveSelf, "the container stays until the next toast");
    }

    [Fact]
    public void A_second_toast_closes_when_the_first_ones_time_runs_out()
    {
        using var ui = new MainSceneFixture();
        var toast = Notifications.instance!;
        toast.OpenNotification("Download", "downloads", Palette.Success, null);
        ui.Host.RunFor(2);
        toast.OpenNotification("Saved", "downloads", Palette.Brand, null);
        // Collects the names of the active containers, so the assert fails both when the old one
        // stays on and when the new one is missing.
        var active = Enumerable.Range(0, toast.Transform.ChildCount).Select(toast.Transform.GetChild)
            .Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToList();
        Assert.Equal(["Container_Saved"], active);
        // The first toast's clock decides: 2 + 2.9 = 4.9 s after it opened the banner is still
        // open, and at 5.1 s it closes.
        ui.Host.RunFor(2.9);
        Assert.True(Open(toast));
        ui.Host.RunFor(0.2);
        Assert.False(Open(toast)); // 3 s after "Saved" opened
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_message_reads_on_light_and_dark_tints(bool light)
    {
        using var ui = new MainSceneFixture();
        var toast = Notifications.instance!;
        toast.OpenNotification("Download", "downloads", light ? Palette.Accent : Palette.Brand, null);
        var text = toast.selectedContainer!.GetComponentInChildren<Kelvro.Engine.UI.Controls.LocalizedText>()!
            .GetComponent<Kelvro.Engine.UI.Controls.Text>()!;
        // The ink follows the tint: the dark text colour on Accent, the light one on Brand.
        Assert.True(text.Color == (light ? Palette.Text : Palette.TextOnDark), $"ink {text.Color}");
    }

    [Fact]
    public void An_unknown_container_shows_and_schedules_nothing()
    {
        using var ui = new MainSceneFixture();
        var toast = Notifications.instance!;
        toast.OpenNotification("Nope", "downloads", Palette.Success, null);
        Assert.False(Open(toast));
        // No pending invoke means that no delayed close is left behind to cut short a later toast.
        Assert.False(toast.IsInvoking());
    }

    [Fact]
    public void The_next_scenes_banner_takes_over_from_the_destroyed_one()
    {
        using var ui = new MainSceneFixture();
        var first = Notifications.instance!;
        // Loading the same scene again destroys the first banner, and the static instance must
        // then point to the new, living one.
        ui.LoadScene();
        Assert.NotSame(first, Notifications.instance);
        Assert.True(EngineObject.IsAlive(Notifications.instance));
    }

    [Fact]
    public void A_field_refuses_a_character_no_font_can_draw_and_says_so()
    {
        using var ui = new MainSceneFixture();
        var field = Kelvro.App.Account.AccountUi.Input(new GameObject("Form").Transform, "Name", "ui_register_username_placeholder");
        // A machine without the fallback face: the bundled fonts alone.
        field.TextComponent!.Fonts = new Kelvro.Engine.UI.Text.FontLibrary(Kelvro.Engine.UI.Text.FontLibrary.Default.Folder, systemFallbacks: false);
        // The emoji lies outside the basic plane and arrives as two UTF-16 units; neither may stay
        // in the field, while the three letters before it do.
        field.Type("Ece\U0001F600");
        Assert.Equal("Ece", field.Value);
        var toast = Notifications.instance!;
        // The refusal is reported through the ordinary toast, recognized by its container name and
        // its text key.
        Assert.Equal("Container_" + Kelvro.App.Account.AccountUi.RefusedToast, toast.selectedContainer!.Name);
        Assert.Equal(Kelvro.App.Account.AccountUi.RefusedKey, toast.selectedContainer.GetComponentInChildren<Kelvro.Engine.UI.Controls.LocalizedText>()!.Key);
        Assert.True(Open(toast));
    }
}
