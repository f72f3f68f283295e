/*
 * Checks two photo controls on a headless host, where frames advance only when the test steps
 * them. The first test wires a TakePhotoController by hand to panels made in place, presses once,
 * and samples the countdown text frame by frame until the result panel opens. The second drives
 * ARTapToPlaceObject directly through scaling, walking, a forward step and a reset. Objects are
 * created after the host, which must exist first and is disposed at the end of the test.
 */
using System.Numerics;
using Kelvro.App.Photo;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Photo;

public class CountdownPhotoTests
{
    [Fact]
    public void The_texts_3_2_1_stand_a_second_each_and_the_photo_is_taken_3_seconds_after_the_press()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject Panel(string name) => UiKit.Node(name, canvas.Transform).GameObject;
        var c = new GameObject("TakePhotoController").AddComponent<TakePhotoController>();
        c.pictureCountdown = Panel("Countdown");
        c.countdownText = UiKit.Plain("Count", c.pictureCountdown.Transform, string.Empty, TypeScale.Title, Palette.Text);
        c.pictureCountdown.SetActive(false);
        c.ARPlacementIndicator = new GameObject("Indicator");
        c.pictureInformation = Panel("Information");
        c.pictureInformation.SetActive(false);
        c.picturePanelNoCamera = Panel("Controls");
        c.postPicturePanel = Panel("PostPicture");
        c.postPicturePanel.SetActive(false);
        c.cameraImage = UiKit.Box("Photo", c.postPicturePanel.Transform, Kelvro.Engine.Mathematics.Color.White);

        // The countdown object was hidden above, and showing the controls again must leave it
        // hidden.
        c.PicturePanelOff();
        Assert.False(c.pictureCountdown.ActiveSelf, "no countdown starts while its object is hidden");
        double start = host.Clock.RealSeconds;
        c.TakePicture();
        Assert.False(c.canTakePicture || c.ARPlacementIndicator.ActiveSelf);
        var seen = new List<(double At, string Text)>();
        // The opening of the result panel ends the loop, so the time read right after it is the
        // moment of the photo, to within one frame.
        while (!c.postPicturePanel.ActiveSelf)
        {
            // A sample is kept only when the text differs from the last one kept, so each entry
            // holds the time at which its text was first seen.
            if (seen.Count == 0 || seen[^1].Text != c.countdownText.Value) seen.Add((host.Clock.RealSeconds - start, c.countdownText.Value));
            host.Step();
            Assert.True(host.Clock.RealSeconds - start < 5, "the photo comes within 5 s");
        }
        double taken = host.Clock.RealSeconds - start;

        Assert.Equal(new[] { "3", "2", "1" }, seen.Select(s => s.Text));
        // Times are compared after rounding to one decimal, which leaves room for the length of a
        // frame.
        Assert.Equal(1.0, seen[1].At, 1);
        Assert.Equal(2.0, seen[2].At, 1);
        Assert.Equal(3.0, taken, 1);
        Assert.True(c.canTakePicture && c.picturePanelNoCamera.ActiveSelf && c.ARPlacementIndicator.ActiveSelf);
        Assert.False(c.pictureCountdown.ActiveSelf || c.pictureInformation.ActiveSelf);
        Assert.Equal(Path.Combine(host.World.App.TemporaryCachePath, "shared img.png"), c.imageFilePath);
        Assert.True(File.Exists(c.imageFilePath));
        Assert.NotNull(c.cameraImage.Sprite);
    }

    [Fact]
    public void Smaller_stops_once_the_scale_is_not_above_a_tenth_larger_keeps_growing_and_a_walk_goes_at_the_scale_in_metres_a_second()
    {
        using var host = new HeadlessHost();
        var placer = new GameObject("Rig").AddComponent<ARTapToPlaceObject>();
        var character = new GameObject("Character");
        placer.spawnedObject = character;
        // One step is 0.1: 0.15 is above the limit of 0.1 and goes to 0.05, and 0.05 is not, so
        // the second call changes nothing.
        character.Transform.LocalScale = new Vector3(0.15f);
        placer.CharacterSmaller();
        Assert.Equal(0.05f, character.Transform.LocalScale.X, 4);
        placer.CharacterSmaller();
        Assert.Equal(0.05f, character.Transform.LocalScale.X, 4);
        for (int i = 0; i < 30; i++) placer.CharacterLarger();
        Assert.Equal(3.05f, character.Transform.LocalScale.Y, 3);

        // At scale 0.5 the walk covers 0.5 m a second, so 2 m take 4 s: still walking at 3.9 s,
        // arrived by 4.1 s. The comparison is exact, so the walk must end on the target itself and
        // not merely near it.
        character.Transform.LocalScale = new Vector3(0.5f);
        character.Transform.Position = Vector3.Zero;
        placer.walkPosition = new Vector3(0, 0, 2);
        placer.walking = true;
        host.RunFor(3.9);
        Assert.True(placer.walking, "still on the way after 3.9 s");
        host.RunFor(0.2);
        Assert.False(placer.walking);
        Assert.Equal(placer.walkPosition, character.Transform.Position);

        placer.CharacterMoveForward();
        Assert.Equal(2.05f, character.Transform.Position.Z, 3);
        placer.ResetAR();
        host.Step();
        Assert.False(IsAliveObject(character));
        Assert.Null(placer.spawnedObject);
    }

    /// <summary>
    /// The test's variable still refers to the object after the reset, so this relies on
    /// GameObject's own comparison with null, which treats a destroyed object as null.
    /// </summary>
    private static bool IsAliveObject(GameObject go) => go != null;
}
