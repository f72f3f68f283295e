/*
 * Renders one street of cubes in a real window and checks the frame twice: by the list of draws it
 * issued and by the pixels it left. Both tests open a WindowHost on a data folder of their own,
 * build the street, run a few frames, then start a DrawRecording just before the frame they
 * examine. The first test looks at the order and the lights of the 3D draws and compares two
 * screenshots; the second looks at what follows the 3D part, where the canvas is drawn. The light
 * switch the first test flips is static, so it has to be set back before another test draws.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Tests.Hosting;
using RL = Raylib_cs;

namespace Kelvro.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class DrawOrderWindowTests
{
    /// <summary>
    /// A street of cubes made far first, three materials, a few cubes sharing one; a point light with a short range by
    /// the nearest cube and the sun over all.
    /// </summary>
    private static void BuildStreet()
    {
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.5f, -6);
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.5f, 0.7f, 0.9f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50, 30, 0);
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        // Stone 0 is about 1.9 m from the lamp and so within reach, while the middle cube is
        // almost 7 m away and the wall more than 30 m. That gap is what the first test's light
        // check rests on.
        lamp.Range = 3f;
        lamp.Intensity = 2f;
        lamp.Color = new Color(1f, 0.6f, 0.3f);
        lamp.Transform.Position = new Vector3(1.2f, 1.5f, -1.5f);
        var stone = Material.FromColor(new Color(0.6f, 0.6f, 0.55f));
        // Depths run 30, 20, 10, 0, 5, so drawing in creation order would fail the near-to-far
        // checks. The three stones must share the one material instance, because the first test
        // expects them in a single draw.
        foreach (var (name, at, material) in new[]
        {
            ("Far wall", new Vector3(0, 1, 30), Material.FromColor(new Color(0.5f, 0.3f, 0.2f))),
            ("Stone 20", new Vector3(-1.5f, 0.5f, 20), stone),
            ("Stone 10", new Vector3(1.5f, 0.5f, 10), stone),
            ("Stone 0", new Vector3(0.5f, 0.5f, 0), stone),
            ("Middle", new Vector3(-1, 1, 5), Material.FromColor(new Color(0.2f, 0.4f, 0.3f))),
        })
        {
            var cube = new GameObject(name);
            cube.Transform.Position = at;
            cube.Transform.LocalScale = name == "Far wall" ? new Vector3(30, 10, 1) : Vector3.One;
            cube.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Cube).Material = material;
        }
    }

    [WindowFact]
    public void Opaque_draws_go_near_to_far_and_lights_that_stop_short_of_a_draw_are_left_out_without_changing_a_pixel()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        // The screenshots go to a fixed folder outside the data folder, so they are still there to
        // look at after the test has deleted its data.
        var allLights = Path.Combine(Path.GetTempPath(), "kelvro-screenshots", "render-all-lights.png");
        var reachedLights = Path.Combine(Path.GetTempPath(), "kelvro-screenshots", "render-reached-lights.png");
        try
        {
            using var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false, Width = 300, Height = 500 });
            BuildStreet();
            host.RunFrames(2);
            // Recording starts after two frames have run and covers the next one, so the first
            // frames of the window are not what is judged.
            var recording = DrawRecording.Record();
            host.RunFrames(1);
            Assert.True(recording.IsComplete, "the frame was recorded");
            // The recorded transforms are in raylib's space, so the eye is converted too before
            // distances are measured.
            var eye = RaylibSpace.Point(GameObject.Find("Camera")!.Transform.Position);
            var meshes = recording.Draws.OfType<MeshDraw>().ToArray();
            // Five cubes make three draws, one per material, with the three stones as instances of
            // one draw.
            Assert.Equal(3, meshes.Length);
            // Each draw's nearest instance, and the instances of the shared stone in their drawn order.
            float Distance(Matrix4x4 t) => Vector3.Distance(new Vector3(t.M14, t.M24, t.M34), eye);
            // Distance takes the position from the fourth column (M14, M24, M34), where
            // System.Numerics' own layout has it in M41 to M43. A draw counts by its closest
            // instance: about 6.1 for the stones, 11.1 for the middle cube and 36.0 for the wall.
            var nearest = meshes.Select(m => m.Transforms.Min(Distance)).ToArray();
            Assert.True(nearest.SequenceEqual(nearest.Order()), $"draws near to far, got {string.Join(", ", nearest)}");
            // By creation the stones lie about 26, 16 and 6 m from the eye, the exact reverse of
            // the order asked for here.
            var stones = meshes.Single(m => m.Transforms.Length == 3).Transforms.Select(Distance).ToArray();
            Assert.True(stones.SequenceEqual(stones.Order()), $"instances near to far, got {string.Join(", ", stones)}");
            // The lamp reaches the stone by it, so the stones' draw has it; the far wall's and the middle cube's do not.
            var lit = meshes.Where(m => RL.Raylib.GetShaderLocation(m.Shader, "pointRange") >= 0).ToArray();
            // GetShaderLocation gives -1 for a uniform the shader does not have, so lit keeps the
            // draws whose shader takes point lights. The compared values are instance counts: one
            // such draw, holding three cubes.
            Assert.Equal([3], lit.Select(m => m.Transforms.Length));

            // A frame runs after each change of the switch before the screenshot is asked for, and
            // another before the files are read, so each picture belongs to one setting only.
            LitShaderSet.LeaveOutUnreachedLights = false;
            host.RunFrames(1);
            host.TakeScreenshot(allLights);
            host.RunFrames(1);
            LitShaderSet.LeaveOutUnreachedLights = true;
            host.RunFrames(1);
            host.TakeScreenshot(reachedLights);
            host.RunFrames(1);
            var a = File.ReadAllBytes(allLights);
            var b = File.ReadAllBytes(reachedLights);
            // The encoded files are compared, not decoded pixels, so this also needs the encoder
            // to give the same bytes for the same picture.
            Assert.True(a.SequenceEqual(b), "the picture is the same whether or not the lights that stop short are sent");
        }
        finally
        {
            // Set again here because a failure between the two assignments above would leave the
            // static switch off for later tests.
            LitShaderSet.LeaveOutUnreachedLights = true;
            // The host is declared inside the try block, so it is disposed before this runs and
            // the folder is no longer in use by it.
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void A_full_screen_opaque_image_clears_the_screen_hiding_what_came_before_it_and_nothing_after()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(Path.GetTempPath(), "kelvro-screenshots", "render-canvas-clear.png");
        try
        {
            using var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false, Width = 300, Height = 500 });
            SafeAreaColors.Set(Color.Clear, Color.Clear);
            BuildStreet();
            var canvas = new GameObject("Canvas").AddComponent<Kelvro.Engine.UI.Canvas>();
            Kelvro.Engine.UI.RectTransform Box(string name, Color color)
            {
                var box = new GameObject(name, canvas.Transform);
                var rt = box.AddComponent<Kelvro.Engine.UI.RectTransform>();
                box.AddComponent<Kelvro.Engine.UI.Controls.Image>().Color = color;
                return rt;
            }
            // Siblings are made in the order they should be painted: Under, then Page over it,
            // then Badge on top.
            Box("Under", new Color(1f, 0f, 0f)).SizeDelta = new Vector2(100, 100);
            Box("Page", new Color(0.2f, 0.4f, 1f)).Stretch();
            var badge = Box("Badge", new Color(0f, 1f, 0f));
            badge.SizeDelta = new Vector2(60, 60);
            host.RunFrames(2);
            // The recording and the screenshot are both asked for before the same frame, so the
            // draws and the pixels describe one picture.
            var recording = DrawRecording.Record();
            host.TakeScreenshot(shot);
            host.RunFrames(1);

            // Skips the 3D part of the frame; what remains starts with the End3DDraw itself and
            // goes on with the canvas.
            var afterWorld = recording.Draws.SkipWhile(d => d is not End3DDraw).ToArray();
            // The page's colour in bytes: 0.2 × 255 = 51, 0.4 × 255 = 102 and 1 × 255 = 255.
            Assert.Contains(afterWorld, d => d is ClearDraw { Color: { R: 51, G: 102, B: 255, A: 255 } });
            // Three boxes but two rectangles, Under and Badge: the page has become the clear and
            // must not be drawn a second time.
            Assert.Equal(2, afterWorld.Count(d => d is RectangleDraw));
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
            (int, int, int) At(int x, int y) => (img.Data[(y * img.Width + x) * 3], img.Data[(y * img.Width + x) * 3 + 1], img.Data[(y * img.Width + x) * 3 + 2]);
            // The middle of the 300 × 500 window, where all three boxes overlap and the last one
            // wins.
            Assert.Equal((0, 255, 0), At(150, 250));
            // 40 pixels from the middle is past the badge, which reaches 30, but inside Under,
            // which reaches 50, so blue here proves the red box is hidden.
            Assert.Equal((51, 102, 255), At(150 + 40, 250));
            // Outside both small boxes, so this pixel would show the street if the page did not
            // cover it.
            Assert.Equal((51, 102, 255), At(20, 400));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
