/*
 * Checks the geometry of the square photo frame and the buttons that scale and turn the character.
 * PhotoFrame.Layout places the square on the canvas, and PhotoFrame.CaptureRect turns such a
 * square into screen pixels, so the second theory reuses positions of the kind the first one
 * yields. Both are called as plain functions without a host; the button test needs one for its
 * game objects.
 */
using System.Numerics;
using Kelvro.App.Photo;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Photo;

public class PhotoFrameTests
{
    /// <summary>
    /// The side is the shorter edge and the band is half of what remains of the longer one: for
    /// 1080 × 1920, (1920 - 1080) / 2 = 420, applied to y in portrait and to x in landscape.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 420, 1080, 420)]
    [InlineData(1920, 1080, 420, 0, 1080, 420)]
    [InlineData(1000, 1000, 0, 0, 1000, 0)]
    public void The_frame_is_the_largest_square_centred_with_the_bands_beside_it(float w, float h, float x, float y, float side, float band)
    {
        var layout = PhotoFrame.Layout(w, h);
        Assert.Equal((new Vector2(x, y), new Vector2(side, side), band), (layout.Position, layout.Size, layout.Band));
    }

    /// <summary>
    /// Position and side are multiplied by screen width over canvas width. In the last row 1000 /
    /// 1800 turns x 360 into 200 and side 1080 into 600. The frame fits the screen in these rows,
    /// so the size to read equals the full size.
    /// </summary>
    [Theory]
    // A 1440-pixel screen over a 1080-unit canvas: scale 1.333…
    [InlineData(1440, 2560, 1080, 0, 420, 1080, 0, 560, 1440, 1440)]
    // The default window, 450 × 800.
    [InlineData(450, 800, 1080, 0, 420, 1080, 0, 175, 450, 450)]
    // A wider window on a landscape canvas.
    [InlineData(1000, 600, 1800, 360, 0, 1080, 200, 0, 600, 600)]
    public void The_capture_reads_the_frame_scaled_to_the_screen_truncated_to_whole_pixels(int screenW, int screenH, float canvasW,
        float fx, float fy, float side, int x, int y, int w, int h)
    {
        var rect = PhotoFrame.CaptureRect(screenW, screenH, canvasW, new Vector2(fx, fy), new Vector2(side, side));
        Assert.Equal((x, y, w, h, w, h), rect);
    }

    [Fact]
    public void A_frame_reaching_past_the_screen_reads_only_what_is_on_it()
    {
        // Screen and canvas are both 400 wide, so the scale is 1. The square keeps its 350 × 350
        // size, while the part to read is cut to 400 - 100 = 300 by 300 - 50 = 250.
        var rect = PhotoFrame.CaptureRect(400, 300, 400, new Vector2(100, 50), new Vector2(350, 350));
        Assert.Equal((100, 50, 350, 350, 300, 250), rect);
    }

    [Fact]
    public void Scale_steps_test_the_limit_before_the_step_turns_go_by_five_degrees_and_reset_faces_the_camera()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("Controller").AddComponent<PhotoTakingController>();
        var character = new GameObject("Character").Transform;
        var camera = new GameObject("Camera").Transform;
        camera.Position = new Vector3(3, 1.6f, 0);
        c.characterParent = character;
        c.arCameraTransform = camera;

        var up = new List<float>();
        // A step multiplies by 1.1 and the limit is tested on the scale before it: 1.4641 may
        // still grow, so the scale settles at 1.61051, past the limit. Shrinking by 0.9 works
        // alike: 0.531441 still steps to 0.478297, which then stays.
        for (int i = 0; i < 8; i++) { c.ClickedScaleUp(); up.Add(character.LocalScale.X); }
        Assert.Equal(new[] { 1.1f, 1.21f, 1.331f, 1.4641f, 1.61051f, 1.61051f, 1.61051f, 1.61051f }, up.Select(v => MathF.Round(v, 5)));
        character.LocalScale = Vector3.One;
        var down = new List<float>();
        for (int i = 0; i < 9; i++) { c.ClickedScaleDown(); down.Add(character.LocalScale.X); }
        Assert.Equal(new[] { 0.9f, 0.81f, 0.729f, 0.6561f, 0.59049f, 0.531441f, 0.478297f, 0.478297f, 0.478297f }, down.Select(v => MathF.Round(v, 6)));
        Assert.Equal(character.LocalScale.X, character.LocalScale.Z);

        c.ClickedTurnLeft();
        c.ClickedTurnLeft();
        Assert.Equal(10f, character.LocalEulerAngles.Y, 3);
        c.ClickedTurnRight();
        Assert.Equal(5f, character.LocalEulerAngles.Y, 3);

        c.ClickedResetAll();
        Assert.Equal(Vector3.One, character.LocalScale);
        // The camera stands along positive X, hence a yaw of 90 degrees. Its height of 1.6 must
        // not tilt the character, so the pitch stays 0.
        Assert.Equal(90f, character.EulerAngles.Y, 2);
        Assert.Equal(0f, character.EulerAngles.X, 2);
    }
}
