using Kelvro.Engine.Core;

namespace Kelvro.Platform.AR;

/// <summary>
/// The AR rig: its object is session space. The AR camera is its child (moved by a <see cref="TrackedPoseDriver"/>);
/// detected planes and the simulated surroundings are its children too, so moving or turning the rig carries them
/// along while the visitor's body, and so GPS and compass, stay where they are.
/// </summary>
public sealed class ArSessionOrigin : Behaviour
{
    /// <summary>The AR camera; the first child with a pose driver when not set.</summary>
    public Transform? Camera { get; set; }

    /// <summary>Vertical field of view of the AR camera in degrees, for rays from screen points.</summary>
    public float FieldOfView { get; set; } = 60f;

    protected override void Awake()
    {
        Camera ??= GetComponentInChildren<TrackedPoseDriver>(includeInactive: true)?.Transform;
    }
}
