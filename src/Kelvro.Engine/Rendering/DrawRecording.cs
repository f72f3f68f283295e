using System.Numerics;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// The Raylib calls of one window frame as the 3D pass and the canvases issue them (GPU handles, matrices, uniforms, 2D
/// draws), for a bare Raylib program to issue again; calls it does not record are counted by kind in <see cref="LeftOut"/>.
/// Start one with <see cref="Record"/>; it records the next frame drawn. Main thread, window open.
/// </summary>
internal sealed class DrawRecording
{
    /// <summary>The recording that the frame being drawn adds to, or null.</summary>
    internal static DrawRecording? Current { get; private set; }

    private bool _started;

    public List<RecordedDraw> Draws { get; } = new();

    public Dictionary<string, int> LeftOut { get; } = new(StringComparer.Ordinal);

    public bool IsComplete { get; private set; }

    /// <summary>Records the next frame the window draws.</summary>
    public static DrawRecording Record()
    {
        var recording = new DrawRecording();
        Current = recording;
        return recording;
    }

    /// <summary>Called by the window at the start and end of each frame's drawing.</summary>
    internal static void FrameBoundary(bool begin)
    {
        if (Current is not { } r) return;
        if (begin) r._started = true;
        else if (r._started)
        {
            r.IsComplete = true;
            Current = null;
        }
    }

    internal static void Add(RecordedDraw draw)
    {
        if (Current is { _started: true } r) r.Draws.Add(draw);
    }

    internal static void Skip(string kind)
    {
        if (Current is { _started: true } r) r.LeftOut[kind] = r.LeftOut.GetValueOrDefault(kind) + 1;
    }
}

internal abstract record RecordedDraw;

internal sealed record ClearDraw(RL.Color Color) : RecordedDraw;

internal sealed record BeginTextureDraw(RL.RenderTexture2D Target) : RecordedDraw;

internal sealed record EndTextureDraw : RecordedDraw;

internal sealed record Begin3DDraw(RL.Camera3D Camera, double Near, double Far) : RecordedDraw;

internal sealed record End3DDraw : RecordedDraw;

/// <summary>A uniform set on a shader: <c>Values</c> holds floats (or ints as their bit patterns when <c>Type</c> is an int type).</summary>
internal sealed record UniformDraw(RL.Shader Shader, int Location, float[] Values, RL.ShaderUniformDataType Type, int Count) : RecordedDraw;

/// <summary>A mesh drawn with the lighting shader; one transform draws it singly, more instanced.</summary>
internal sealed record MeshDraw(RL.Mesh Mesh, RL.Shader Shader, RL.Color Color, RL.Texture2D Texture, bool DoubleSided, bool Instanced,
    Matrix4x4[] Transforms) : RecordedDraw;

internal sealed record DepthMaskDraw(bool Write) : RecordedDraw;

internal sealed record BillboardDraw(RL.Camera3D Camera, RL.Texture2D Texture, RL.Rectangle Source, Vector3 Position, Vector2 Size, RL.Color Tint) : RecordedDraw;

internal sealed record RectangleDraw(RL.Rectangle Rect, RL.Color Color, float Roundness, int Segments) : RecordedDraw;

internal sealed record TextureDraw(RL.Texture2D Texture, RL.Rectangle Source, RL.Rectangle Dest, Vector2 Origin, float Rotation, RL.Color Tint) : RecordedDraw;

internal sealed record GlyphDraw(RL.Font Font, int Codepoint, Vector2 Position, float Size, RL.Color Color) : RecordedDraw;

internal sealed record ScissorDraw(int X, int Y, int Width, int Height) : RecordedDraw;

internal sealed record EndScissorDraw : RecordedDraw;
