/*
 * Checks how a visitor's entry into a speech point picks, plays, ends and records a narration.
 * NarrationRig supplies the surroundings: Clips maps keys to in-memory audio, Enter puts the
 * visitor at a position, Loaded lists the keys asked for and Written the point ids recorded. The
 * language is stored under "selectedlanguage" before the period is loaded, because a node gets its
 * narration key when it is placed, and tests that set it remove it at the end. Loading and playing
 * begin inside Enter, but the media player's reaction to an end needs host time to pass.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Settings;

namespace Kelvro.App.Tests.Guide;

public class StoryPointTests
{
    /// <summary>
    /// The two points lie about 25 units apart (12 across, 22 along), so entering one means having
    /// left the other.
    /// </summary>
    private static readonly Vector3 A = new(0, 0, 6);
    private static readonly Vector3 B = new(-12, 0, 28);

    private static TimePortal Portal(params SpeechPoint[] points) => new() { documentId = "p", speechPoints = points.ToList() };

    [Fact]
    public void A_point_entered_twice_plays_on_but_is_recorded_again_and_A_then_B_then_A_restarts_A()
    {
        using var host = new HeadlessHost();
        PlayerSettings.SetString("selectedlanguage", "en-US");
        var rig = NarrationRig.Build(host, Portal(NarrationRig.Point("sp-a", A, ("en-US", "a")), NarrationRig.Point("sp-b", B, ("en-US", "b"))));
        rig.Clips["a"] = NarrationRig.Clip("a", 30);
        rig.Clips["b"] = NarrationRig.Clip("b", 30);
        KEvents.RaiseTimePeriodLoaded();

        rig.Enter(A);
        host.RunFor(2);
        Assert.Equal("a", rig.Source.Clip!.Name);
        Assert.True(rig.Source.IsPlaying);
        float before = rig.Source.Time;
        rig.Enter(A);
        Assert.True(rig.Source.Time > before, "the second entry does not restart the narration");
        // Entry has two separate effects: the current point's key is not loaded again, but its id
        // is written once more.
        Assert.Equal(["a"], rig.Loaded);
        Assert.Equal(["sp-a", "sp-a"], rig.Written);

        rig.Enter(B);
        Assert.Equal("b", rig.Source.Clip!.Name);
        host.RunFor(1);
        rig.Enter(A);
        Assert.Equal("a", rig.Source.Clip!.Name);
        // Coming back to A after B loads its clip anew and starts near 0 rather than at the
        // earlier 2 s.
        Assert.InRange(rig.Source.Time, 0f, 0.3f);
        Assert.Equal(["a", "b", "a"], rig.Loaded);
        Assert.Equal(["sp-a", "sp-a", "sp-b", "sp-a"], rig.Written);
        PlayerSettings.DeleteKey("selectedlanguage");
    }

    [Theory]
    [InlineData("tr-TR", "tr,en", "k-tr")]
    [InlineData("en-US", "tr,en", "k-en")]
    [InlineData("de-DE", "tr,en", "k-en")]  // no German: "en-US"
    [InlineData("en-US", "tr", "k-tr")]     // no English either: the first entry
    [InlineData("en-US", "", null)]         // no narration at all
    public void A_point_without_narration_for_the_culture_falls_back_to_english_then_to_its_first_entry(string culture, string have, string? expected)
    {
        // Turns "tr,en" into two entries with Turkish first. An empty string gives an empty array,
        // the case in which no key is found.
        var sounds = have.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c == "tr" ? ("tr-TR", "k-tr") : ("en-US", "k-en")).ToArray();
        // The lookup is static and needs no host. For de-DE with both entries it passes over
        // tr-TR, although that is first, and returns k-en.
        Assert.Equal(expected, StoryPointsController.NarrationKey(NarrationRig.Point("x", A, sounds), culture));
    }

    [Fact]
    public void Points_are_placed_whatever_their_status_a_point_without_narration_is_only_recorded_and_no_list_places_none()
    {
        using var host = new HeadlessHost();
        var silent = NarrationRig.Point("sp-silent", A);
        silent.status = false;
        var rig = NarrationRig.Build(host, Portal(silent));
        KEvents.RaiseTimePeriodLoaded();
        var node = rig.Story.parentContainer!.Transform.GetChild(0);
        Assert.Equal("sp-silent", node.Name);
        // The node exists in spite of the false status, and its null key makes the entry skip
        // loading while the id is still recorded.
        Assert.Null(node.GameObject.GetComponent<StoryPointCollision>()!.addresssableKey);
        rig.Enter(A);
        Assert.Empty(rig.Loaded);
        Assert.Equal(["sp-silent"], rig.Written);

        // The portal is asked for again at the next load, so swapping the delegate is enough. A
        // null list still gives a container, only without children.
        rig.Story.selectedTimePortal = () => new TimePortal { speechPoints = null };
        KEvents.RaiseTimePeriodReleased();
        KEvents.RaiseTimePeriodLoaded();
        Assert.Equal(0, rig.Story.parentContainer!.Transform.ChildCount);
    }

    [Fact]
    public void A_failed_narration_load_is_logged_and_entering_the_point_again_retries()
    {
        using var host = new HeadlessHost();
        PlayerSettings.SetString("selectedlanguage", "en-US");
        var rig = NarrationRig.Build(host, Portal(NarrationRig.Point("sp-a", A, ("en-US", "a"))));
        rig.Clips["a"] = NarrationRig.Clip("a", 10);
        bool fail = true;
        // The delegate reads fail at the moment of a load, so changing the local later lets the
        // retry succeed.
        rig.Fails = _ => fail;
        KEvents.RaiseTimePeriodLoaded();

        rig.Enter(A);
        Assert.True(host.Capture.Contains("failed to load audio with addressablesKey: a"));
        // The empty key is what allows a retry: an entry into the point that is still current
        // loads nothing.
        Assert.Equal(string.Empty, rig.Story.currentStoryKey);
        Assert.Null(rig.Source.Clip);
        fail = false;
        rig.Enter(A);
        Assert.Equal(["a", "a"], rig.Loaded);
        Assert.True(rig.Source.IsPlaying);
        PlayerSettings.DeleteKey("selectedlanguage");
    }

    [Theory]
    [InlineData("natural end", true)]
    [InlineData("skip", true)]
    [InlineData("pause at 96 %", true)]
    [InlineData("pause at 95 % exactly", false)]
    [InlineData("pause at 50 %", false)]
    public void A_narration_ends_past_95_percent_paused_at_its_start_with_the_resume_button_shown(string how, bool ends)
    {
        using var host = new HeadlessHost();
        PlayerSettings.SetString("selectedlanguage", "en-US");
        var rig = NarrationRig.Build(host, Portal(NarrationRig.Point("sp-a", A, ("en-US", "a"))));
        // With 100 s, a position in seconds equals its percentage of the clip.
        rig.Clips["a"] = NarrationRig.Clip("a", 100);
        KEvents.RaiseTimePeriodLoaded();
        rig.Enter(A);
        host.RunFor(1);
        Assert.True(rig.Player.pauseButton!.ActiveSelf && !rig.Player.resumeButton!.ActiveSelf, "playing: pause shown");
        Assert.True(rig.Player.timeSlider!.GameObject.ActiveSelf, "the time display shows while it plays");

        switch (how)
        {
            case "natural end": host.RunFor(100); break;
            case "skip": rig.Player.SetAudioTargetToNext(); break;
            case "pause at 96 %": rig.Source.Time = 96f; rig.Player.PauseAudio(); break;
            // The limit is exclusive: 95 of 100 s is a plain pause, 96 counts as the end.
            case "pause at 95 % exactly": rig.Source.Time = 95f; rig.Player.PauseAudio(); break;
            default: rig.Source.Time = 50f; rig.Player.PauseAudio(); break;
        }
        // The end is noticed by a routine, not inside the pause or skip call, so it gets half a
        // second to run.
        host.RunFor(0.5);
        Assert.Equal(ends, host.Capture.Entries.Any(e => e.Message.StartsWith("audio time", StringComparison.Ordinal)));
        Assert.True(rig.Player.resumeButton!.ActiveSelf && !rig.Player.pauseButton!.ActiveSelf);
        if (ends) Assert.Equal(0f, rig.Source.Time);
        else
        {
            // Resuming plays on from the pause and the routine still waits for the end.
            float at = rig.Source.Time;
            rig.Player.ResumeAudio();
            host.RunFor(1);
            Assert.True(rig.Source.IsPlaying && rig.Source.Time > at);
        }
        PlayerSettings.DeleteKey("selectedlanguage");
    }

    [Theory]
    [InlineData("natural end")]
    [InlineData("skip")]
    public void Play_on_a_finished_narration_plays_it_again_from_the_start_and_it_finishes_again(string how)
    {
        using var host = new HeadlessHost();
        PlayerSettings.SetString("selectedlanguage", "en-US");
        var rig = NarrationRig.Build(host, Portal(NarrationRig.Point("sp-a", A, ("en-US", "a"))));
        rig.Clips["a"] = NarrationRig.Clip("a", 10);
        KEvents.RaiseTimePeriodLoaded();
        rig.Enter(A);
        host.RunFor(1);
        var play = rig.Player.resumeButton!.Transform.GetChild(0).GameObject.GetComponent<Kelvro.Engine.UI.Controls.Button>()!;
        // The second round shows that a replay is watched to its end like the first play.
        for (int round = 0; round < 2; round++)
        {
            if (how == "skip") rig.Player.SetAudioTargetToNext();
            else host.RunFor(10);
            host.RunFor(0.5);
            Assert.True(rig.Player.resumeButton.ActiveSelf && !rig.Player.pauseButton!.ActiveSelf, $"round {round}: finished, play shown");
            Assert.True(play.Interactable, "the play button takes the tap");

            rig.Player.ResumeAudio();
            host.RunFor(1);
            Assert.True(rig.Source.IsPlaying, $"round {round}: play starts the narration again");
            // One second after the resume, a position of 0.5 to 2 s means a start from 0, not from
            // the old end at 10 s.
            Assert.InRange(rig.Source.Time, 0.5f, 2f);
            Assert.True(rig.Player.pauseButton!.ActiveSelf && !rig.Player.resumeButton.ActiveSelf);
            Assert.Equal(1f, rig.Panel.Alpha);
        }
        PlayerSettings.DeleteKey("selectedlanguage");
    }

    [Fact]
    public void Removing_the_points_destroys_them_and_ends_the_narration()
    {
        using var host = new HeadlessHost();
        PlayerSettings.SetString("selectedlanguage", "en-US");
        var rig = NarrationRig.Build(host, Portal(NarrationRig.Point("sp-a", A, ("en-US", "a"))));
        rig.Clips["a"] = NarrationRig.Clip("a", 20);
        KEvents.RaiseTimePeriodLoaded();
        var container = rig.Story.parentContainer!;
        rig.Enter(A);
        KEvents.RaiseTimePeriodReleased();
        Assert.False(EngineObject.IsAlive(container));
        // The release stops the sound with its position at the clip's end; the player needs this
        // time to rewind it to 0 and show the resume button.
        host.RunFor(0.2);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Time);
        Assert.True(rig.Player.resumeButton!.ActiveSelf);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level >= LogLevel.Error);
        PlayerSettings.DeleteKey("selectedlanguage");
    }
}
