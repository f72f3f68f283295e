/*
 * Renders small scenes in a real window and checks the result through screenshot pixels, draw
 * counts and the world's screen values. Each test opens a WindowHost on its own temporary data
 * folder, builds objects, runs frames so that they take effect, asks for a screenshot and runs one
 * more frame before reading the file. LoadPng, Pixel and Near turn that picture into colour
 * comparisons at engine screen points. SafeAreaColors and ScenePass.CullByBounds are static and
 * outlive a host, so tests set the values they depend on, and the culling test puts its flag back.
 */
using System.Numerics;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Tests.Hosting;
using StbImageSharp;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they change static render settings.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowRenderTests
{
    /// <summary>
    /// Lies outside the data folders, which the tests delete, so the pictures can still be looked
    /// at after a run.
    /// </summary>
    private static string ShotFolder => Path.Combine(Path.GetTempPath(), "kelvro-screenshots");

    /// <summary>
    /// Asks for three bytes per pixel whatever the file holds; Pixel's index arithmetic depends on
    /// that.
    /// </summary>
    private static ImageResult LoadPng(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    /// <summary>The pixel at an engine screen point (bottom-left origin).</summary>
    private static (int R, int G, int B) Pixel(ImageResult img, float x, float yUp)
    {
        // Clamping makes a point outside the picture read the nearest edge pixel instead of
        // running past the data.
        int px = Math.Clamp((int)x, 0, img.Width - 1);
        // Image rows count from the top, so y is turned over: in a picture 500 high, yUp 498 is
        // row 1.
        int py = Math.Clamp(img.Height - 1 - (int)yUp, 0, img.Height - 1);
        int i = (py * img.Width + px) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>
    /// The tolerance holds for each channel by itself, so one channel that is 25 off fails the
    /// default even when the other two match.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [WindowFact]
    public void A_3d_scene_renders_into_a_screenshot_where_the_objects_are()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(ShotFolder, "render-3d.png");
        using (var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false }))
        {
            SafeAreaColors.Set(new Color(0.1f, 0.1f, 0.12f), new Color(0.1f, 0.1f, 0.12f));
            // Comes after the host is created, so that the scene's objects belong to the world
            // whose frames are run. The data folder also receives the column's model file.
            var scene = SampleScene3D.Build(data);
            host.RunFrames(3);
            host.TakeScreenshot(shot);
            // The request alone is not enough: the picture is looked for only after another frame
            // has run.
            host.RunFrames(1);
            Assert.True(File.Exists(shot), "the screenshot was written");

            var img = LoadPng(shot);
            Assert.Equal((host.World.Screen.Width, host.World.Screen.Height), (img.Width, img.Height));
            // Repeats the background colour set in SampleScene3D.Build, as bytes: (140, 191, 242).
            // The two have to be changed together.
            var sky = ((int)(0.55f * 255), (int)(0.75f * 255), (int)(0.95f * 255));
            var cam = scene.Camera;
            Vector3 At(Kelvro.Engine.Core.GameObject go) => cam.WorldToScreenPoint(go.Transform.Position);

            // Samples 60 pixels down to stay below the status bar strip, which is checked
            // separately at 2 pixels from the top.
            Assert.True(Near(Pixel(img, img.Width / 2f, img.Height - 60), sky), "the top of the view is the camera's background");
            foreach (var (name, go) in new[] { ("cube", scene.Cube), ("sphere", scene.Sphere), ("capsule", scene.Capsule), ("sign", scene.Quad) })
            {
                var p = At(go);
                var px = Pixel(img, p.X, p.Y);
                Assert.False(Near(px, sky), $"the {name} at {p} should be drawn, found {px}");
            }
            var cubePx = Pixel(img, At(scene.Cube).X, At(scene.Cube).Y);
            // Channels are compared with each other, not with the material's exact colour, because
            // light shades the cube. The margin of 40 still demands a clear red.
            Assert.True(cubePx.R > cubePx.G + 40 && cubePx.R > cubePx.B + 40, $"the cube is red, found {cubePx}");
            var spherePx = Pixel(img, At(scene.Sphere).X, At(scene.Sphere).Y);
            Assert.True(spherePx.B > spherePx.R + 40, $"the sphere is blue, found {spherePx}");

            // The bent column: its lower half stands at the object's position, 0.5 m up.
            var columnBase = cam.WorldToScreenPoint(scene.Column.Transform.Position + new Vector3(0, 0.5f, 0));
            Assert.False(Near(Pixel(img, columnBase.X, columnBase.Y), sky), "the skinned column is drawn");

            // The path ribbon on the ground, between its second and third points.
            var mid = cam.WorldToScreenPoint((scene.Path.Positions[1] + scene.Path.Positions[2]) / 2f);
            var pathPx = Pixel(img, mid.X, mid.Y);
            // The point is about halfway along the ribbon. Red is 1 at both ends, while blue goes
            // from 0 to 1 and is near 128 here, which leaves room under the limit of 150.
            Assert.True(pathPx.R > 180 && pathPx.B < 150, $"the orange path is drawn, found {pathPx}");

            // Status bar strip at the top, in its colour.
            var bar = Pixel(img, img.Width / 2f, img.Height - 2);
            // The expected bytes come from the colour set at the start: 0.1 * 255 is 25.5 and 0.12
            // * 255 is 30.6, both cut down to whole numbers.
            Assert.True(Near(bar, (25, 25, 30), 12), $"the status bar strip is drawn, found {bar}");
            Assert.True(host.LastDrawCalls >= 8, $"each kind of object took a draw call, got {host.LastDrawCalls}");
        }
        // Deleted after the using block, once the host has been disposed and no longer works in
        // the folder.
        Directory.Delete(data, recursive: true);
    }

    [WindowFact]
    public void Culling_by_bounds_leaves_the_picture_as_it_was_with_fewer_draws()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        var culled = Path.Combine(ShotFolder, "render-culled.png");
        var drawnAll = Path.Combine(ShotFolder, "render-unculled.png");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            SafeAreaColors.Set(new Color(0.1f, 0.1f, 0.12f), new Color(0.1f, 0.1f, 0.12f));
            var scene = SampleScene3D.Build(data);
            // Copies of the skinned column behind the camera and far to the side: none of them shows.
            var model = scene.Column.GetComponent<MeshRenderer>()!.Model!;
            // The camera stands at z -10 looking towards positive z. The first copy is behind it
            // and the next two are 40 units to the side; the last is straight ahead, about 910
            // units away, so distance and not direction has to rule it out.
            foreach (var at in new[] { new Vector3(0, 0, -14), new Vector3(-40, 0, 3), new Vector3(40, 0, 3), new Vector3(0, 0, 900) })
            {
                var copy = new Kelvro.Engine.Core.GameObject("Hidden column");
                copy.Transform.Position = at;
                copy.AddComponent<MeshRenderer>().Model = model;
            }
            host.RunFrames(3);
            // The column's pose holds still between the two pictures.
            scene.Column.GetComponent<ModelAnimationPlayer>()!.Enabled = false;
            host.RunFrames(1);
            // Each setting gets a frame of its own before its screenshot is requested, so neither
            // picture comes from a frame drawn under the other setting.
            ScenePass.CullByBounds = false;
            host.RunFrames(1);
            host.TakeScreenshot(drawnAll);
            host.RunFrames(1);
            // Read before culling is switched back on, since the property reports the latest frame
            // and would soon hold the culled count.
            int allDraws = host.LastDrawCalls;
            ScenePass.CullByBounds = true;
            host.RunFrames(1);
            host.TakeScreenshot(culled);
            host.RunFrames(1);

            // Shows that culling really took place; without this, two equal pictures could simply
            // mean that nothing was left out.
            Assert.True(host.LastDrawCalls < allDraws, $"culling drew {host.LastDrawCalls} of {allDraws} draws");
            var a = LoadPng(drawnAll);
            var b = LoadPng(culled);
            // Equal lengths also keep the loop below within the second picture's data.
            Assert.Equal(a.Data.Length, b.Data.Length);
            int differing = 0;
            for (int i = 0; i < a.Data.Length; i++) if (a.Data[i] != b.Data[i]) differing++;
            // No tolerance is given: a single colour byte that differs fails the test. That is why
            // the column's animation had to be stopped.
            Assert.Equal(0, differing);
        }
        finally
        {
            // The flag is static, so without this a failed assertion in between would leave
            // culling off for later tests.
            ScenePass.CullByBounds = true;
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void Cubes_of_equal_materials_take_one_draw_and_a_different_colour_another()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            var camera = new Kelvro.Engine.Core.GameObject("Camera");
            camera.Transform.Position = new Vector3(0, 2, -8);
            camera.AddComponent<Camera>();
            for (int i = 0; i < 10; i++)
            {
                var cube = new Kelvro.Engine.Core.GameObject("Brick " + i);
                // Centres the row on the camera: the ten bricks stand one unit apart from x -4.5
                // to 4.5.
                cube.Transform.Position = new Vector3(i - 4.5f, 0, 0);
                // Each brick its own material object, as content packages make them.
                cube.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Cube).Material = Material.FromColor(new Color(0.67f, 0.52f, 0.38f));
            }
            host.RunFrames(2);
            // Ten separate but equal materials must share one draw, so grouping has to go by their
            // values and not by object identity.
            Assert.Equal(1, host.LastDrawCalls);

            Kelvro.Engine.Core.GameObject.Find("Brick 3")!.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.2f, 0.2f, 0.2f);
            host.RunFrames(1);
            // The colour changed after frames had already been drawn, so the groups must follow
            // later edits: nine bricks in one draw and the grey one in another.
            Assert.Equal(2, host.LastDrawCalls);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void Canvases_draw_over_the_view_full_screen_hides_the_status_bar_and_closing_saves()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(ShotFolder, "render-fullscreen.png");
        // Declared outside the using block because the flag is read after the host has closed.
        var quitter = (QuitProbe?)null;
        using (var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false, Width = 300, Height = 500 }))
        {
            var camGo = new Kelvro.Engine.Core.GameObject("Camera");
            camGo.AddComponent<Camera>().BackgroundColor = new Color(1f, 0f, 1f);
            quitter = camGo.AddComponent<QuitProbe>();
            // With both colours clear the app counts as full screen, which the status bar height
            // of 0 below confirms.
            SafeAreaColors.Set(Color.Clear, Color.Clear);
            // A UI image over the lower-left quarter: canvases are drawn over the 3D world.
            var canvas = new Kelvro.Engine.Core.GameObject("Canvas").AddComponent<Kelvro.Engine.UI.Canvas>();
            var panel = new Kelvro.Engine.Core.GameObject("Panel", canvas.Transform);
            var rt = panel.AddComponent<Kelvro.Engine.UI.RectTransform>();
            rt.Stretch();
            // Set after Stretch, which would otherwise spread the panel over the whole canvas.
            // Ending the anchors at the middle leaves 150 by 250 of the 300 by 500 window.
            rt.AnchorMax = new Vector2(0.5f, 0.5f);
            panel.AddComponent<Kelvro.Engine.UI.Controls.Image>().Color = new Kelvro.Engine.Mathematics.Color(0f, 1f, 0f);
            // Nothing here saves the setting by hand; the test looks for it in the file once the
            // host has closed.
            host.World.PlayerSettings.SetInt("volume", 7);
            host.RunFrames(2);
            Assert.Equal(0, host.World.Screen.StatusBarHeight);
            host.TakeScreenshot(shot);
            host.RunFrames(1);
            var img = LoadPng(shot);
            Assert.True(Near(Pixel(img, img.Width / 2f, img.Height - 2), (255, 0, 255), 8), "full screen: the view reaches the top edge");
            // A quarter in and up is (75, 125), the middle of the panel. The next check keeps the
            // height but moves to x 225, beyond the panel's right edge at 150.
            Assert.True(Near(Pixel(img, img.Width / 4f, img.Height / 4f), (0, 255, 0), 8), "the canvas image covers the 3D view");
            Assert.True(Near(Pixel(img, img.Width * 0.75f, img.Height / 4f), (255, 0, 255), 8), "beside the image the 3D view shows");

            SafeAreaColors.TopColor = Color.White;
            host.RunFrames(1);
            Assert.True(host.World.Screen.StatusBarHeight > 0, "a visible top colour brings the status bar back");

            // Resizing the window (as a user dragging its edge would) reaches the screen the app sees.
            Raylib_cs.Raylib.SetWindowSize(360, 600);
            // Gives the resize a few frames to reach the world's screen before it is compared.
            host.RunFrames(3);
            Assert.Equal((360, 600), (host.World.Screen.Width, host.World.Screen.Height));
            // The expected height is computed for the new window height of 600, so the test does
            // not hard-code the bar's size and fails if the old height's inset is kept.
            Assert.Equal(StatusBarPainter.Insets(600, false).Top, host.World.Screen.StatusBarHeight);
        }
        // Checked only here because disposing the host is what closes the app and calls the probe.
        Assert.True(quitter!.QuitCalled, "OnApplicationQuit ran on close");
        var settings = File.ReadAllText(Path.Combine(data, "playersettings.json"));
        Assert.Contains("volume", settings);
        Directory.Delete(data, recursive: true);
    }

    [WindowFact]
    public void A_camera_view_shows_its_own_camera_inside_the_canvas_and_never_the_whole_window()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(ShotFolder, "render-camera-view.png");
        using (var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false, Width = 300, Height = 500 }))
        {
            SafeAreaColors.Set(Color.Clear, Color.Clear);
            const int Avatar = 8;
            var main = new Kelvro.Engine.Core.GameObject("Main").AddComponent<Camera>();
            main.BackgroundColor = new Color(0f, 1f, 0f);
            // Clears bit 8 and keeps the others, so main draws each layer except the cube's. The
            // view camera's mask is the exact opposite, with only bit 8 set.
            main.CullingMask = ~(1 << Avatar);
            var cube = new Kelvro.Engine.Core.GameObject("Cube") { Layer = Avatar };
            // Both cameras keep their default position, so the cube is in front of main too and
            // only the layer mask hides it there.
            cube.Transform.Position = new Vector3(0, 0, 5);
            var renderer = cube.AddComponent<MeshRenderer>();
            renderer.SetPrimitive(PrimitiveType.Cube);
            // The scene has no light, so the material is unlit to give a pure red that can be
            // compared directly.
            renderer.Material = new Material("red") { Color = new Color(1f, 0f, 0f), Unlit = true };
            var viewCamera = new Kelvro.Engine.Core.GameObject("ViewCamera").AddComponent<Camera>();
            viewCamera.BackgroundColor = new Color(0f, 0f, 1f);
            viewCamera.CullingMask = 1 << Avatar;
            viewCamera.Depth = 10;

            // A square view in the middle of the window, over a full-screen canvas image with a hole nowhere.
            var canvas = new Kelvro.Engine.Core.GameObject("Canvas").AddComponent<Kelvro.Engine.UI.Canvas>();
            var box = new Kelvro.Engine.Core.GameObject("View", canvas.Transform);
            var rt = box.AddComponent<Kelvro.Engine.UI.RectTransform>();
            rt.SizeDelta = new Vector2(200, 200);
            var view = box.AddComponent<Kelvro.Engine.UI.Controls.CameraView>();
            view.Camera = viewCamera;
            // The view camera has depth 10, yet main must remain the window's active camera once
            // the view has taken the other one.
            Assert.Same(main, Camera.Active(host.World));

            host.RunFrames(2);
            host.TakeScreenshot(shot);
            host.RunFrames(1);
            var img = LoadPng(shot);
            // Taken after the frames have run, so the sample points follow the rectangle the
            // layout arrived at.
            var r = rt.ScreenRect;
            Assert.True(Near(Pixel(img, r.X + r.Width / 2, r.Y + r.Height / 2), (255, 0, 0)), "the cube in the middle of the view");
            // Four pixels in from the corner is inside the view but clear of the cube, so the view
            // camera's blue must show.
            Assert.True(Near(Pixel(img, r.X + 4, r.Y + 4), (0, 0, 255)), "the view's own background round it");
            Assert.True(Near(Pixel(img, r.X - 10, r.Y + r.Height / 2), (0, 255, 0)), "beside the view the main camera, which does not see the cube");
        }
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Remembers that the quit callback ran, so a test can ask after the host is gone.
    /// </summary>
    private sealed class QuitProbe : Kelvro.Engine.Core.Behaviour
    {
        public bool QuitCalled { get; private set; }

        protected internal override void OnApplicationQuit() => QuitCalled = true;
    }
}
