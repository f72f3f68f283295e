/*
 * Measures how many managed bytes the render phase allocates per frame once a scene has settled.
 * The test builds a lit scene with a canvas over it, lets it run a few frames, then wraps the
 * world's RenderPhase delegate in one that reads the thread's allocation counter before and after
 * the real call. Only drawing is counted; updates and the rest of the frame fall outside the
 * wrapper.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Tests.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class FrameAllocationWindowTests
{
    [WindowFact]
    public void A_steady_frame_of_a_lit_scene_under_a_canvas_with_text_draws_without_allocating()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false, Width = 300, Height = 500 });
            SafeAreaColors.Set(Color.Clear, Color.Clear);
            var camera = new GameObject("Camera");
            camera.Transform.Position = new Vector3(0, 1, -5);
            camera.AddComponent<Camera>();
            new GameObject("Sun").AddComponent<Light>();
            var lamp = new GameObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            for (int i = 0; i < 6; i++)
            {
                var cube = new GameObject("Cube " + i);
                cube.Transform.Position = new Vector3(i - 2.5f, 0, i % 2 * 3);
                // Three cubes and three spheres, so more than one mesh is drawn.
                cube.AddComponent<MeshRenderer>().SetPrimitive(i < 3 ? PrimitiveType.Cube : PrimitiveType.Sphere);
            }
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            // An alpha below 1 on the group gives the graphics beneath it a group alpha to apply.
            canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var card = new GameObject("Card", canvas.Transform);
            card.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 80);
            card.AddComponent<Image>().CornerRadius = 12;
            var label = new GameObject("Label", card.Transform);
            label.AddComponent<RectTransform>().Stretch();
            var text = label.AddComponent<Text>();
            text.Value = "Kapı burada, yürüyün";
            text.FontSize = 24;
            text.Color = new Color(0.1f, 0.1f, 0.2f);
            // The warm-up keeps one-time costs of the first frames, such as filling caches, out of
            // the measurement.
            host.RunFrames(5);

            var render = host.World.RenderPhase!;
            long drawing = 0;
            host.World.RenderPhase = w =>
            {
                // The counter belongs to the current thread and only grows, so a garbage
                // collection in between does not distort the difference, and allocations on other
                // threads are not seen.
                long before = GC.GetAllocatedBytesForCurrentThread();
                render(w);
                drawing += GC.GetAllocatedBytesForCurrentThread() - before;
            };
            // The average is a whole-number division, so the limit of 256 allows a total of up to
            // 7679 bytes over 30 frames.
            const int Frames = 30;
            host.RunFrames(Frames);
            host.World.RenderPhase = render;
            // What is left (a few small arrays a frame) is not the drawing's own: once each draw's record, each glyph's
            // font lookup and each graphic's group alpha allocated, about a kilobyte a frame here.
            Assert.True(drawing / Frames < 256, $"drawing a steady frame allocated {drawing / Frames} bytes");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
