using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// The network identity of an object of a room: its view id, whether this device owns it, its owner and its
/// instantiation data. The owner's copy sends its pose when it changes (once a frame, in LateUpdate); the other
/// devices' copies take the poses they receive. A view with id 0 is local only (never sent).
/// </summary>
public sealed class NetworkView : Behaviour
{
    private Vector3 _sentPosition = new(float.NaN);
    private Quaternion _sentRotation;

    public int ViewID { get; internal set; }

    public bool IsMine { get; set; }

    public int OwnerActor { get; internal set; }

    public string Template { get; internal set; } = string.Empty;

    public int[] InstantiationData { get; internal set; } = [];

    /// <summary>Whether the owner's pose is shared with the room.</summary>
    public bool Synchronize { get; set; } = true;

    internal RoomsClient? Client { get; set; }

    /// <summary>The owner's record in the current room (live: property changes show here), or none.</summary>
    public RoomPlayer? Owner => Client?.Player(OwnerActor);

    protected override void LateUpdate()
    {
        if (!IsMine || ViewID == 0 || !Synchronize || Client is null) return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (position == _sentPosition && rotation == _sentRotation) return;
        _sentPosition = position;
        _sentRotation = rotation;
        Client.SendPose(this, position, rotation);
    }

    protected override void OnDestroy() => Client?.Forget(this);

    internal void Receive(string method, float[] args)
    {
        foreach (var target in GameObject.GetComponents<INetworkCallTarget>()) target.OnNetworkCall(method, args);
    }
}
