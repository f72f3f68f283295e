namespace Kelvro.Engine.Rendering;

/// <summary>
/// An animated, emissive look drawn by the effect shader instead of the lit one. The effects read the mesh's texture
/// coordinates: the disc effects take (0.5, 0.5) as the centre and draw nothing beyond radius 0.5, so a quad becomes a
/// disc; <see cref="Tube"/> takes u along a ring and v around its tube (v = 0 facing the ring's front).
/// They mix <see cref="Material.Color"/> with <see cref="Material.EffectColor"/> and move with the world's unscaled
/// time times <see cref="Material.EffectSpeed"/>; lights do not change them.
/// </summary>
public enum SurfaceEffect
{
    None,

    /// <summary>A turning vortex whose ripples run in towards the centre, brightest at its rim, fading at the edge.</summary>
    Vortex,

    /// <summary>A soft, pulsing halo: a glowing band at 0.62 of the radius that fades to nothing inwards and outwards.</summary>
    Glow,

    /// <summary>A glowing tube: shaded across the tube, with bright bands running along the ring.</summary>
    Tube,
}
