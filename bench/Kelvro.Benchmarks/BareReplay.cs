using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using RL = Raylib_cs;

namespace Kelvro.Benchmarks;

/// <summary>
/// The bare peer of a window frame: a plain Raylib loop that issues again the calls one recorded app frame made (clears,
/// view targets, the 3D camera, the lighting shader's uniforms, meshes singly and instanced with their matrices, colours
/// and textures, billboards, the canvases' rectangles, textures, glyphs and scissors), on the app's own GPU meshes,
/// textures, fonts and shaders, with nothing of the engine between. Not replayed, and counted in the recording's
/// LeftOut: 3D lines, world-space text, the canvases' circle sectors and turned rectangles; the simulated status bar
/// is not recorded at all.
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private RL.Material _material = RL.Raylib.LoadMaterialDefault();

    /// <summary>Draws the recorded frame once; with a path, also saves it as a PNG.</summary>
    public void Frame(DrawRecording recording, string? screenshot = null)
    {
        RL.Raylib.BeginDrawing();
        foreach (var draw in recording.Draws) Issue(draw);
        if (screenshot is not null)
        {
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            RL.Raylib.ExportImage(image, screenshot);
            RL.Raylib.UnloadImage(image);
        }
        RL.Raylib.EndDrawing();
    }

    /// <summary>Issues one recorded call.</summary>
    internal void Issue(RecordedDraw draw)
    {
        switch (draw)
        {
            case ClearDraw c:
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.ClearBackground(c.Color);
                break;
            case BeginTextureDraw t: RL.Raylib.BeginTextureMode(t.Target); break;
            case EndTextureDraw: RL.Raylib.EndTextureMode(); break;
            case Begin3DDraw b:
                RL.Rlgl.SetClipPlanes(b.Near, b.Far);
                RL.Raylib.BeginMode3D(b.Camera);
                break;
            case End3DDraw: RL.Raylib.EndMode3D(); break;
            case UniformDraw u:
                fixed (float* p = u.Values) RL.Raylib.SetShaderValueV(u.Shader, u.Location, p, u.Type, u.Count);
                break;
            case MeshDraw m:
                _material.Shader = m.Shader;
                _material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = m.Color;
                _material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = m.Texture;
                if (m.DoubleSided) RL.Rlgl.DisableBackfaceCulling();
                if (m.Instanced)
                {
                    fixed (System.Numerics.Matrix4x4* p = m.Transforms) RL.Raylib.DrawMeshInstanced(m.Mesh, _material, p, m.Transforms.Length);
                }
                else RL.Raylib.DrawMesh(m.Mesh, _material, m.Transforms[0]);
                if (m.DoubleSided) RL.Rlgl.EnableBackfaceCulling();
                break;
            case DepthMaskDraw { Write: false }: RL.Rlgl.DisableDepthMask(); break;
            case DepthMaskDraw:
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.EnableDepthMask();
                break;
            case BillboardDraw b: RL.Raylib.DrawBillboardRec(b.Camera, b.Texture, b.Source, b.Position, b.Size, b.Tint); break;
            case RectangleDraw { Roundness: > 0 } r: RL.Raylib.DrawRectangleRounded(r.Rect, r.Roundness, r.Segments, r.Color); break;
            case RectangleDraw r: RL.Raylib.DrawRectangleRec(r.Rect, r.Color); break;
            case TextureDraw t: RL.Raylib.DrawTexturePro(t.Texture, t.Source, t.Dest, t.Origin, t.Rotation, t.Tint); break;
            case GlyphDraw g: RL.Raylib.DrawTextCodepoint(g.Font, g.Codepoint, g.Position, g.Size, g.Color); break;
            case ScissorDraw s: RL.Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height); break;
            case EndScissorDraw: RL.Raylib.EndScissorMode(); break;
        }
    }

    /// <summary>
    /// Records the next frame of <paramref name="host"/> and returns its peer; prints what the frame drew. With a
    /// screenshot path (by default KELVRO_BENCH_SCREENSHOT's), saves the app's frame there and the peer's beside it
    /// (".bare.png"), to compare.
    /// </summary>
    public static (BareReplay Peer, DrawRecording Recording) Prepare(WindowHost host, string? screenshot = null)
    {
        var path = screenshot ?? Environment.GetEnvironmentVariable("KELVRO_BENCH_SCREENSHOT");
        var shot = path is { Length: > 0 } ? Path.GetFullPath(path) : null;
        var recording = DrawRecording.Record();
        if (shot is not null) host.TakeScreenshot(shot);
        host.RunFrame();
        if (!recording.IsComplete) throw new InvalidOperationException("the frame was not recorded");
        Console.WriteLine(Describe(recording, host.LastDrawCalls));
        var peer = new BareReplay();
        if (shot is not null) peer.Frame(recording, Path.ChangeExtension(shot, ".bare.png"));
        return (peer, recording);
    }

    /// <summary>One line for the benchmark's log: what the recorded frame holds and what the peer leaves out.</summary>
    public static string Describe(DrawRecording recording, int drawCalls)
    {
        int meshes = recording.Draws.Count(d => d is MeshDraw);
        int instances = recording.Draws.OfType<MeshDraw>().Sum(d => d.Transforms.Length);
        int singles = recording.Draws.OfType<MeshDraw>().Count(d => !d.Instanced);
        int canvas = recording.Draws.Count(d => d is RectangleDraw or TextureDraw or GlyphDraw);
        var left = recording.LeftOut.Count == 0 ? "nothing" : string.Join(", ", recording.LeftOut.Select(kv => $"{kv.Value} {kv.Key}"));
        return $"// Draw calls a frame: {drawCalls} ({meshes} mesh draws of {instances} meshes, {singles} of them skinned or see-through drawn singly); {canvas} canvas draws; the bare peer leaves out {left}";
    }

    // The default material's shader and texture belong to Raylib; only the map array is ours.
    public void Dispose() => RL.Raylib.MemFree(_material.Maps);
}
