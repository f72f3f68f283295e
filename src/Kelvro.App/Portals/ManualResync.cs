using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Platform.AR;

namespace Kelvro.App.Portals;

/// <summary>
/// Manual correction of the AR alignment, for buttons: 1 m steps of the older root's world container along the older
/// player's axes, and 3 degree turns of the AR rig. No component calls them.
/// </summary>
public sealed class ManualResync : Behaviour
{
    public const float TurnDegrees = 3f;

    public ArSessionOrigin? _arSessionOrigin;

    protected override void Awake() => Invoke(FindPlayer, KARAuto.FindPlayerDelay);

    public void FindPlayer() => _arSessionOrigin = FindObjectOfType<ArSessionOrigin>();

    /// <summary>Moves the older root's world container by <paramref name="moveDirection"/> along its own axes.</summary>
    public void Resync(Vector3 moveDirection)
    {
        if (KAR.instance?.worldContainer is { } world) world.Translate(moveDirection, relativeToSelf: true);
    }

    public void ManualMoveLeft() => Move(t => -t.Right);

    public void ManualMoveRight() => Move(t => t.Right);

    public void ManualMoveForward() => Move(t => t.Forward);

    public void ManualMoveBack() => Move(t => -t.Forward);

    public void ManualRotateRight() => Turn(TurnDegrees);

    public void ManualRotateLeft() => Turn(-TurnDegrees);

    private void Move(Func<Transform, Vector3> direction)
    {
        if (KAR.instance?.player is { } player) Resync(direction(player.Transform));
    }

    private void Turn(float degrees)
    {
        if (IsAlive(_arSessionOrigin)) _arSessionOrigin!.Transform.Rotate(new Vector3(0, degrees, 0), relativeToSelf: true);
    }
}
