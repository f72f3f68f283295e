/*
 * Spells the "kind" strings that the scene reader switches on and the factory registry is keyed
 * by.
 */
namespace Kelvro.Platform.Content.Scenes;

/// <summary>The fixed set of component kinds a scene description may use.</summary>
public static class ComponentKinds
{
    public const string Mesh = "mesh";
    public const string Collider = "collider";
    public const string Audio = "audio";
    public const string Animator = "animator";
    public const string Light = "light";
    public const string Anchor = "anchor";
    public const string Rigidbody = "rigidbody";
    public const string Behaviour = "behaviour";

    /// <summary>
    /// The reader quotes this list in its error text; a new kind also needs its own case there.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [Mesh, Collider, Audio, Animator, Light, Anchor, Rigidbody, Behaviour];
}
