using Kelvro.Engine.Core;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// Base of components that hear the rooms service: while enabled it is a callback target of the world's
/// <see cref="RoomsClient"/> (<see cref="RoomsClient.Current"/>), and the client calls these on the main thread.
/// The base versions do nothing. A derived class that overrides OnEnable or OnDisable calls the base.
/// </summary>
public abstract class RoomsBehaviour : Behaviour
{
    private RoomsClient? _registered;

    protected override void OnEnable()
    {
        if (RoomsClient.Current is { } client) Register(client);
    }

    internal void Register(RoomsClient client)
    {
        if (_registered == client) return;
        _registered?.RemoveCallbackTarget(this);
        _registered = client;
        client.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        _registered?.RemoveCallbackTarget(this);
        _registered = null;
    }

    public virtual void OnConnectedToMaster() { }

    public virtual void OnDisconnected(string cause) { }

    public virtual void OnJoinedLobby() { }

    public virtual void OnLeftLobby() { }

    public virtual void OnRoomListUpdate(List<RoomInfo> roomList) { }

    public virtual void OnJoinedRoom() { }

    public virtual void OnCreateRoomFailed(short returnCode, string message) { }

    public virtual void OnJoinRoomFailed(short returnCode, string message) { }

    public virtual void OnJoinRandomFailed(short returnCode, string message) { }

    public virtual void OnLeftRoom() { }

    public virtual void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }

    public virtual void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }

    public virtual void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer) { }

    public virtual void OnMasterClientSwitched(RoomPlayer newMasterClient) { }
}
