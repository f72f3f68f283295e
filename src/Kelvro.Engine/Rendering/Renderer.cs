using Kelvro.Engine.Core;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Something the window draws in the 3D pass while it is enabled and its object active. Renderers hold only what is
/// drawn; the window's renderer owns the GPU copies and frees them when the component is destroyed.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The surface; null draws a plain white lit surface (or a model's own materials).</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the renderer is drawn this frame: enabled, its object active, and not hidden.</summary>
    public bool IsVisible => IsActiveAndEnabled && GameObject.ActiveInHierarchy;

    /// <summary>Called once the component is gone so the window can free what it uploaded for it; null headless.</summary>
    /// <remarks>Per thread: only the window's thread has the GL context; worlds on other threads (tests) never reach it.</remarks>
    internal static Action<Renderer>? GpuRelease
    {
        get => _gpuRelease;
        set => _gpuRelease = value;
    }

    [ThreadStatic] private static Action<Renderer>? _gpuRelease;

    internal override void OnDetached()
    {
        base.OnDetached();
        GpuRelease?.Invoke(this);
    }
}
