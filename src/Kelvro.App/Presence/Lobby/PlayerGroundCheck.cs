using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Presence.Lobby;

/// <summary>A ground sensor of a player: it tells its own player's object apart from the rest and does nothing more.</summary>
public sealed class PlayerGroundCheck : Behaviour
{
    public PlayerController? playerController;

    protected override void Awake() => playerController = GetComponentInParent<PlayerController>();

    protected override void OnTriggerEnter(Collider other) => IsOwnPlayer(other);

    protected override void OnTriggerStay(Collider other) => IsOwnPlayer(other);

    protected override void OnTriggerExit(Collider other) => IsOwnPlayer(other);

    private bool IsOwnPlayer(Collider other) => playerController is not null && other.GameObject == playerController.GameObject;
}
