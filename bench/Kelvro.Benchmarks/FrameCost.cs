using System.Diagnostics;
using System.Numerics;
using Kelvro.Engine.Rendering;
using RL = Raylib_cs;

namespace Kelvro.Benchmarks;

/// <summary>
/// Where a window frame's time goes under Mesa's software renderer. Sets up the period frame (no sheet open) or the home
/// frame (no popup) as their benchmarks do, records one frame, then prints the app's and the bare peer's frames taken
/// in turn, the bare replay's cost whole, with one kind of draw left out and with the meshes' lighting shader replaced
/// by a flat one, and the fragments the 3D meshes rasterize and those that pass the depth test. Costs are the process's
/// CPU time per frame (the renderer's threads included), lowest and median of rounds taken in turn, so that a loaded
/// machine moves them less than wall time; LP_NUM_THREADS=1 makes them closest to the renderer's own work.
/// LP_NUM_THREADS=1 xvfb-run -a dotnet run -c Release --project bench/Kelvro.Benchmarks -- frame-cost period|home
/// </summary>
internal static class FrameCost
{
    private const int Rounds = 6, FramesPerRound = 20, TimedFrames = 200;

    public static void Run(string[] args)
    {
        bool home = args.Length > 1 && args[1] == "home";
        var (host, bare, recording, cleanup) = home ? HomeFrameBenchmark.OpenWindowFrame() : PeriodFrameBenchmark.OpenWindowFrame();
        try
        {
            var draws = recording.Draws;
            Console.WriteLine($"// Load average {File.ReadAllText("/proc/loadavg").Trim()}; LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
            Console.WriteLine("// Recorded: " + string.Join(", ", draws.GroupBy(d => d.GetType().Name).Select(g => $"{g.Count()} {g.Key}")));
            AppAndBare(host, bare, recording);

            using var flat = new FlatShader();
            var variants = new (string Name, DrawRecording Recording)[]
            {
                ("whole frame", Keep(draws, _ => true)),
                ("no draws (clears and states)", Keep(draws, d => d is not (MeshDraw or BillboardDraw or RectangleDraw or TextureDraw or GlyphDraw))),
                ("no canvas draws", Keep(draws, d => d is not (RectangleDraw or TextureDraw or GlyphDraw))),
                ("no glyphs", Keep(draws, d => d is not GlyphDraw)),
                ("no rectangles", Keep(draws, d => d is not RectangleDraw)),
                ("no 3D meshes", Keep(draws, d => d is not (MeshDraw or BillboardDraw))),
                ("no meshes drawn singly", Keep(draws, d => d is not MeshDraw { Instanced: false })),
                ("no instanced meshes", Keep(draws, d => d is not MeshDraw { Instanced: true })),
                ("meshes flat (texture x colour)", Map(draws, d => d is MeshDraw m ? flat.On(m) : d)),
                ("meshes flat, no textures", Map(draws, d => d is MeshDraw m ? flat.On(m) with { Texture = WhiteTexture } : d)),
                ("meshes shrunk to nothing", Map(draws, d => d is MeshDraw m ? m with { Transforms = m.Transforms.Select(t => Matrix4x4.CreateScale(1e-4f) * t).ToArray() } : d)),
            };
            var costs = variants.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < Rounds; round++)
                for (int v = 0; v < variants.Length; v++) costs[v].Add(CpuPerFrame(bare, variants[v].Recording));
            foreach (var (name, cost) in variants.Select((v, i) => (v.Name, costs[i].Order().ToArray())))
                Console.WriteLine($"// {name,-32} CPU a frame: lowest {cost[0]:0.00} ms, median {cost[cost.Length / 2]:0.00} ms");
            Fragments(bare, draws, flat);
        }
        finally
        {
            cleanup();
        }
    }

    private static void AppAndBare(Kelvro.Engine.Hosting.WindowHost host, BareReplay bare, DrawRecording recording)
    {
        var app = new FrameTimes();
        var peer = new FrameTimes();
        long allocated = 0;
        for (int i = 0; i < TimedFrames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = app.Start();
            host.RunFrame();
            app.Add(start);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            start = peer.Start();
            bare.Frame(recording);
            peer.Add(start);
        }
        Console.WriteLine(app.Describe("App, taken in turn with the peer,"));
        Console.WriteLine(peer.Describe("Bare peer"));
        Console.WriteLine($"// App allocations: {allocated / 1024.0 / TimedFrames:0.0} KB a frame");
    }

    private static double CpuPerFrame(BareReplay bare, DrawRecording recording)
    {
        for (int i = 0; i < 3; i++) bare.Frame(recording);
        var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        for (int i = 0; i < FramesPerRound; i++) bare.Frame(recording);
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalMilliseconds / FramesPerRound;
    }

    /// <summary>
    /// Draws the frame's first 3D pass in one flat colour with additive blending (each fragment adds one to red), first
    /// without the depth test (every fragment rasterized), then with it in the recorded order (those that pass).
    /// </summary>
    private static unsafe void Fragments(BareReplay bare, List<RecordedDraw> draws, FlatShader flat)
    {
        // The first 3D pass drawn straight to the screen (a camera view's pass, drawn here to the screen too, when there is none).
        int end = draws.FindIndex(d => d is End3DDraw);
        var counting = draws.Take(end + 1)
            .Where(d => d is not (RectangleDraw or GlyphDraw or TextureDraw or BillboardDraw or DepthMaskDraw or BeginTextureDraw or EndTextureDraw))
            .Select(d => d switch
            {
                ClearDraw => new ClearDraw(new RL.Color(0, 0, 0, 255)),
                MeshDraw m => flat.On(m) with { Color = new RL.Color(1, 1, 1, 255), Texture = WhiteTexture },
                _ => d,
            })
            .ToList();
        foreach (bool depth in new[] { false, true })
        {
            RL.Raylib.BeginDrawing();
            foreach (var d in counting)
            {
                bare.Issue(d);
                if (d is not Begin3DDraw) continue;
                RL.Rlgl.DrawRenderBatchActive();
                if (!depth) RL.Rlgl.DisableDepthTest();
                RL.Rlgl.SetBlendMode(RL.BlendMode.Additive);
            }
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            var pixels = (byte*)image.Data;
            long sum = 0;
            int count = image.Width * image.Height;
            for (int i = 0; i < count; i++) sum += pixels[i * 4];
            Console.WriteLine($"// 3D fragments {(depth ? "passing the depth test" : "rasterized")}: {sum:N0}, {sum / (double)count:0.00} a pixel of {image.Width}x{image.Height}");
            RL.Raylib.UnloadImage(image);
            RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
            RL.Rlgl.EnableDepthTest();
            RL.Raylib.EndDrawing();
        }
    }

    private static RL.Texture2D WhiteTexture => new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    private static DrawRecording Keep(List<RecordedDraw> draws, Func<RecordedDraw, bool> keep) => Map(draws.Where(keep).ToList(), d => d);

    private static DrawRecording Map(List<RecordedDraw> draws, Func<RecordedDraw, RecordedDraw> change)
    {
        var recording = new DrawRecording();
        foreach (var d in draws) recording.Draws.Add(change(d));
        return recording;
    }

    /// <summary>The texture times the colour and nothing else, single and instanced.</summary>
    private sealed unsafe class FlatShader : IDisposable
    {
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            #ifdef INSTANCED
            in mat4 instanceTransform;
            #endif
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            void main()
            {
            #ifdef INSTANCED
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            #else
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
                fragTexCoord = vertexTexCoord;
            }
            """;

        private const string Fragment = """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse; }
            """;

        private readonly RL.Shader _single = RL.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        private readonly RL.Shader _instanced;

        public FlatShader()
        {
            _instanced = RL.Raylib.LoadShaderFromMemory(Vertex.Replace("#version 330", "#version 330\n#define INSTANCED"), Fragment);
            _instanced.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        }

        public MeshDraw On(MeshDraw m) => m with { Shader = m.Instanced ? _instanced : _single };

        public void Dispose()
        {
            RL.Raylib.UnloadShader(_single);
            RL.Raylib.UnloadShader(_instanced);
        }
    }
}
