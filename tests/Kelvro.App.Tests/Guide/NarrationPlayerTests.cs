/*
 * Drives the narration player through a NarrationRig on a headless host, where clips come from
 * memory and time passes only as the test runs the host. The playback tests load a clip through
 * the story controller, call the player's methods as its buttons and slider would, and compare its
 * texts, panel and audio source. The row tests hand it story nodes and read the markers and
 * connectors it builds from the rig's heard list.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Guide;

public class NarrationPlayerTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 59.99 stays 0:59 instead of turning into 1:00. Minutes
    /// carry no leading zero, seconds do.
    /// </summary>
    [Theory]
    [InlineData(65.9f, "1:05")]
    [InlineData(0f, "0:00")]
    [InlineData(0.99f, "0:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(600f, "10:00")]
    public void Times_read_as_whole_minutes_and_two_digit_seconds(float seconds, string expected) =>
        Assert.Equal(expected, GuideMediaPlayer.FormatTime(seconds));

    /// <summary>
    /// The clip goes into the rig's dictionary before the load, which looks it up by key. The 0.1 s
    /// run lets playback start, so the clip is already about that far in when a test takes over.
    /// </summary>
    private static NarrationRig Playing(HeadlessHost host, float seconds)
    {
        var rig = NarrationRig.Build(host);
        rig.Clips["n"] = NarrationRig.Clip("n", seconds);
        rig.Story.LoadAudioAddressable("n");
        host.RunFor(0.1);
        return rig;
    }

    [Fact]
    public void The_display_follows_the_clip_until_the_slider_is_pressed_and_its_release_seeks()
    {
        using var host = new HeadlessHost();
        var rig = Playing(host, 200);
        // 0.1 s from the helper plus 65 s makes 65.1 s, shown as 1:05, with the slider near 65.1 /
        // 200 = 0.33.
        host.RunFor(65);
        Assert.Equal("1:05", rig.Player.currentTimeText!.Value);
        Assert.Equal("3:20", rig.Player.fullTimeText!.Value);
        Assert.Equal(65.1f / 200f, rig.Player.timeSlider!.Value, 0.01f);

        rig.Player.StartChangingAudioTime();
        // Setting the value without notifying raises no change event, so the test calls the update
        // itself. Half of 200 s previews as 1:40, while the source plays on from 65.1 s to about
        // 66.1 s until the release.
        rig.Player.timeSlider.SetValueWithoutNotify(0.5f);
        rig.Player.UpdateChangingAudioTime();
        host.RunFor(1);
        Assert.Equal("1:40", rig.Player.currentTimeText.Value);
        Assert.InRange(rig.Source.Time, 66f, 67f);

        rig.Player.StopChangingAudioTime();
        Assert.Equal(100f, rig.Source.Time);
        Assert.False(rig.Story.updatingAudioTime);
        host.RunFor(2);
        Assert.Equal("1:42", rig.Player.currentTimeText.Value);
    }

    [Fact]
    public void Next_ends_the_narration_and_hides_the_panel_previous_hides_it_and_the_narration_goes_on()
    {
        using var host = new HeadlessHost();
        var rig = Playing(host, 20);
        Assert.Equal(1f, rig.Panel.Alpha);
        rig.Player.SetAudioTargetToPrevious();
        Assert.Equal(0f, rig.Panel.Alpha);
        Assert.False(rig.Panel.Interactable || rig.Panel.BlocksRaycasts);
        host.RunFor(1);
        Assert.True(rig.Source.IsPlaying);

        // Brings the hidden panel back, so that the zero alpha after Next is that call's own
        // doing.
        rig.Player.RestartAudio();
        Assert.Equal(1f, rig.Panel.Alpha);
        rig.Player.SetAudioTargetToNext();
        host.RunFor(0.2);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Time);
        Assert.True(rig.Player.resumeButton!.ActiveSelf);
        Assert.Equal(0f, rig.Panel.Alpha);
    }

    [Fact]
    public void The_buttons_work_only_while_the_time_display_shows()
    {
        using var host = new HeadlessHost();
        var rig = NarrationRig.Build(host);
        // The rig puts each button on the first child of its holder, so the lookup goes through
        // child 0.
        Button Of(GameObject holder) => holder.Transform.GetChild(0).GameObject.GetComponent<Button>()!;
        Assert.False(rig.Player.timeSlider!.GameObject.ActiveSelf);
        Assert.False(Of(rig.Player.restartButton!).Interactable);
        rig.Clips["n"] = NarrationRig.Clip("n", 5);
        rig.Story.LoadAudioAddressable("n");
        host.RunFor(0.1);
        Assert.True(rig.Player.timeSlider.GameObject.ActiveSelf);
        Assert.True(Of(rig.Player.restartButton!).Interactable && Of(rig.Player.nextButton!).Interactable);
    }

    /// <summary>
    /// Ids count from 1 but activity ids from 0: the third node has id 3 and activity "act2".
    /// </summary>
    private static List<KData.StoryNode> Nodes(int count) =>
        Enumerable.Range(0, count).Select(i => new KData.StoryNode { isTalkingPoint = true, id = i + 1, activityId = "act" + i }).ToList();

    [Fact]
    public void Six_nodes_make_five_markers_and_four_connectors_and_the_heard_first_and_third_are_marked()
    {
        using var host = new HeadlessHost();
        var rig = NarrationRig.Build(host);
        rig.Heard.AddRange(["act0", "act2"]);
        rig.Player.SetMediaPlayerNodes(Nodes(6));
        var row = rig.Player.talkingPointContainer!.Transform;
        // The last node gets no marker: six nodes give 5 markers and 4 connectors, markers at even
        // indices and connectors at odd ones.
        Assert.Equal(9, row.ChildCount);
        Assert.Equal(68f, rig.Player.storySliderWidth);
        string[] names = row.Children.Select(c => c.Name).ToArray();
        Assert.Equal(["Heard", "Connector", "NotHeard", "Connector", "Heard", "Connector", "NotHeard", "Connector", "NotHeard"], names);
        for (int i = 1; i < 9; i += 2)
            Assert.Equal(new Vector2(68, 6), row.GetChild(i).GameObject.GetComponent<RectTransform>()!.SizeDelta);
        // A connector is filled when the marker to its right is heard: index 3 leads to "act2" at
        // index 4 and reads 1, while index 5 leads to the unheard "act3".
        Assert.Equal([0f, 1f, 0f, 0f], new[] { 1, 3, 5, 7 }.Select(i => row.GetChild(i).GameObject.GetComponent<Slider>()!.Value));
        Assert.Null(row.GetChild(0).GameObject.GetComponent<GuideTalkingPointActivityUI>());
        Assert.Equal("act1", row.GetChild(2).GameObject.GetComponent<GuideTalkingPointActivityUI>()!.activityId);

        // A talking point recorded later is marked in place; a new route rebuilds the row.
        rig.Heard.Add("act3");
        // Node "act3" sits at index 2 × 3 = 6, so its marker changes there and the connector
        // before it, at 5, fills.
        rig.Player.UpdateVisitedStoryNodes();
        Assert.Equal("Heard", row.GetChild(6).Name);
        Assert.Equal(1f, row.GetChild(5).GameObject.GetComponent<Slider>()!.Value);
        // Two nodes leave one marker and no connector; a single node leaves the row empty.
        rig.Player.SetMediaPlayerNodes(Nodes(2));
        Assert.Equal(["Heard"], row.Children.Select(c => c.Name));
        rig.Player.SetMediaPlayerNodes(Nodes(1));
        Assert.Equal(0, row.ChildCount);
    }

    [Fact]
    public void Without_an_answer_from_the_user_store_the_row_is_not_rebuilt()
    {
        using var host = new HeadlessHost();
        var rig = NarrationRig.Build(host);
        rig.Player.SetMediaPlayerNodes(Nodes(3));
        Assert.Equal(3, rig.Player.talkingPointContainer!.Transform.ChildCount);
        // This callback never calls back, so the row keeps the 2 markers and 1 connector of three
        // nodes, where six would have made 9 children.
        rig.Player.getLatestUserInformation = _ => { };
        rig.Player.SetMediaPlayerNodes(Nodes(6));
        Assert.Equal(3, rig.Player.talkingPointContainer.Transform.ChildCount);
    }
}
