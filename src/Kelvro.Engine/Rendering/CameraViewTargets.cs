using Kelvro.Engine.UI.Controls;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// The render targets of the camera views drawn this frame, one per view at its pixel size: the 3D pass fills them, the
/// canvas renderer draws them. A target whose view was not drawn in a frame, or whose size changed, is freed. One window
/// per process, so one shared set; main thread only.
/// </summary>
internal sealed class CameraViewTargets
{
    public static readonly CameraViewTargets Shared = new();

    private readonly Dictionary<CameraView, RL.RenderTexture2D> _targets = new();
    private readonly HashSet<CameraView> _drawn = new();

    public void Begin() => _drawn.Clear();

    /// <summary>The view's target at this size, made (or remade) as needed.</summary>
    public RL.RenderTexture2D Target(CameraView view, int width, int height)
    {
        _drawn.Add(view);
        if (_targets.TryGetValue(view, out var target))
        {
            if (target.Texture.Width == width && target.Texture.Height == height) return target;
            RL.Raylib.UnloadRenderTexture(target);
        }
        target = RL.Raylib.LoadRenderTexture(width, height);
        RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        _targets[view] = target;
        return target;
    }

    /// <summary>Frees the targets of views not drawn since <see cref="Begin"/>.</summary>
    public void End()
    {
        // Every frame: nothing is allocated unless a target goes.
        if (_drawn.Count == _targets.Count) return;
        foreach (var view in _targets.Keys.Where(v => !_drawn.Contains(v)).ToList())
        {
            RL.Raylib.UnloadRenderTexture(_targets[view]);
            _targets.Remove(view);
        }
    }

    /// <summary>The picture drawn for the view this frame, if any.</summary>
    public bool TryGet(CameraView view, out RL.Texture2D texture)
    {
        if (_drawn.Contains(view) && _targets.TryGetValue(view, out var target))
        {
            texture = target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    public void Clear()
    {
        foreach (var target in _targets.Values) RL.Raylib.UnloadRenderTexture(target);
        _targets.Clear();
        _drawn.Clear();
    }
}
