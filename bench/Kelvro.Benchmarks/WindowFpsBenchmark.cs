using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Benchmarks;

/// <summary>
/// One frame of the real window (input, update, 3D pass, UI canvas, status bar) over 2,000 primitives in eight materials,
/// with and without a canvas of 500 elements (250 rounded cards, each with a label) on top, the frame rate uncapped. Needs a display: run under xvfb-run. Frames per second = 1 s / mean.
/// dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*WindowFps*'
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class WindowFpsBenchmark
{
    private WindowHost? _host;
    private string? _data;

    [Params(2000)]
    public int Primitives { get; set; }

    [Params(0, 500)]
    public int CanvasElements { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "kelvro-bench-" + Guid.NewGuid().ToString("N"));
        _host = new WindowHost(new WindowHostOptions { DataDir = _data, TargetFps = 0, ConsoleLog = false, FileLog = false });
        BuildScene(Primitives);
        BuildCanvas(CanvasElements);
        // KELVRO_BENCH_SCREENSHOT=path saves what the benchmark draws, to look at it.
        if (Environment.GetEnvironmentVariable("KELVRO_BENCH_SCREENSHOT") is { Length: > 0 } shot) _host.TakeScreenshot(shot);
        _host.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => _host!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_data is not null && Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>Cards in a grid over the whole reference canvas (1080×1920), half images, half texts.</summary>
    public static void BuildCanvas(int elements)
    {
        if (elements <= 0) return;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        int cards = elements / 2, columns = 10;
        int rows = (cards + columns - 1) / columns;
        float w = 1080f / columns, h = 1700f / rows;
        for (int i = 0; i < cards; i++)
        {
            var card = new GameObject("Card " + i, canvas.Transform);
            var rt = card.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(i % columns * w + 4, -100 - i / columns * h);
            rt.SizeDelta = new Vector2(w - 8, h - 8);
            var image = card.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f, 0.55f);
            image.CornerRadius = 10;
            var label = new GameObject("Label", card.Transform);
            label.AddComponent<RectTransform>().Stretch();
            var text = label.AddComponent<Text>();
            text.Value = "Kart " + i;
            text.FontSize = 22;
            text.Color = Color.Black;
        }
    }

    /// <summary>A field of shapes in rows in front of the camera, like a rebuilt site seen from its gate.</summary>
    public static void BuildScene(int count)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 12, -12);
        cam.Transform.EulerAngles = new Vector3(32, 0, 0);
        cam.AddComponent<Camera>().FarClipPlane = 500;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>();

        var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        var materials = Enumerable.Range(0, 8)
            .Select(i => Material.FromColor(new Color(0.3f + 0.09f * i, 0.8f - 0.07f * i, 0.4f + 0.05f * (i % 3))))
            .ToArray();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Shape " + i);
            go.Transform.Position = new Vector3((i % side - side / 2f) * 1.2f, 0.5f, (i / side) * 1.2f);
            go.Transform.LocalScale = Vector3.One * 0.8f;
            var r = go.AddComponent<MeshRenderer>().SetPrimitive(shapes[i % shapes.Length]);
            r.Material = materials[(i / 3) % materials.Length];
        }
    }
}
