/*
 * Turns answers and messages of the rooms service into players, networked objects and callbacks.
 * Hub handlers and finished calls go through Post, so the room's fields are changed on one thread
 * and need no locks. Join marks a join as under way, and its answer leads to EnterRoom or to the
 * failure callback. Player and object messages that come before that answer are parked in _early,
 * and EnterRoom replays them after applying the room's snapshot. ClearRoom undoes all this on
 * leaving, on disconnecting and before another room is entered.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvro.Platform.Rooms;

// The room side of the client: what the service answers and sends, applied on the main thread.
public sealed partial class RoomsClient
{
    private void Post(Action action) => _main.Post(action);

    private void Raise(Action<RoomsBehaviour> callback)
    {
        // Walks a copy because a callback may enable or disable components, which changes
        // _targets. The second look at _targets skips one that an earlier callback of this round
        // has removed.
        foreach (var target in _targets.ToArray())
        {
            if (!Behaviour.IsAlive(target) || !_targets.Contains(target)) continue;
            try
            {
                callback(target);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Logged and not rethrown, so one failing component does not keep the remaining
                // targets from hearing the event.
                _log.Exception(ex, $"Rooms callback of '{target.GameObject.Name}'");
            }
        }
    }

    // What a service out of reach or refusing a call throws; a transport refused at the start comes as an aggregate.
    private static bool IsServiceFailure(Exception ex) => ex switch
    {
        AggregateException all => all.InnerExceptions.Count > 0 && all.InnerExceptions.All(IsServiceFailure),
        HttpRequestException or IOException or InvalidOperationException or OperationCanceledException
            or Microsoft.AspNetCore.SignalR.HubException or System.Net.WebSockets.WebSocketException
            or Microsoft.AspNetCore.Http.Connections.Client.TransportFailedException => true,
        _ => false,
    };

    // A call to the service that reports failure instead of throwing.
    private async Task<bool> Call(Func<Task> call, string what)
    {
        try
        {
            await call().ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            _log.Warning($"Rooms service: {what} failed: {ex.Message}");
            return false;
        }
    }

    private async Task<bool> Join(Func<Task<JoinResult>> call, Action<RoomsBehaviour, short, string> failed)
    {
        // Posted before the call starts, so that the flag is already queued ahead of messages that
        // the join itself sets off.
        Post(() => _joining = true);
        JoinResult result;
        try
        {
            result = await call().ConfigureAwait(false);
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            result = JoinResult.Failed(RoomsReturnCode.Unreachable, ex.Message);
        }
        Post(() =>
        {
            _joining = false;
            if (result.Room is not { } room)
            {
                // The parked messages were meant for a room that was not entered, and must not be
                // replayed into the next one.
                _early.Clear();
                Raise(t => failed(t, result.ReturnCode, result.Message));
                return;
            }
            EnterRoom(room);
        });
        // True says that the service gave a room. The block posted above may not have run yet, so
        // InRoom can still be false when the task ends.
        return result.Room is not null;
    }

    private void EnterRoom(RoomState room)
    {
        ClearRoom();
        CurrentRoomName = room.Name;
        CurrentRoomMaxPlayers = room.MaxPlayers;
        CurrentLobby = null;
        MasterActor = room.MasterActor;
        _nextView = 0;
        foreach (var player in room.Players)
        {
            player.IsLocal = player.ActorNumber == room.LocalActor;
            _players[player.ActorNumber] = player;
        }
        LocalPlayer = _players.GetValueOrDefault(room.LocalActor);
        // The service's copy may predate a nickname or properties set while the join was on its way.
        if (LocalPlayer is { } local)
        {
            local.NickName = _nickName;
            local.CustomProperties = new Dictionary<string, string>(_properties, StringComparer.Ordinal);
        }
        // Raised once the players are known but before the objects are made, so a handler can
        // still add the templates that SpawnRemote is about to look up.
        Raise(t => t.OnJoinedRoom());
        foreach (var state in room.Objects) SpawnRemote(state);
        // Copied and emptied first, so that an action which changes _early cannot disturb the
        // loop. Replaying something the snapshot already held does no harm: known players and view
        // ids are skipped.
        var early = _early.ToArray();
        _early.Clear();
        foreach (var action in early) action();
    }

    // Messages of the room that reach the device before its own join answer wait for it.
    private void InRoomOrLater(Action action)
    {
        // With neither a room nor a join under way, the message is dropped.
        if (InRoom) action();
        else if (_joining) _early.Add(action);
    }

    private void PlayerEntered(RoomPlayer player)
    {
        if (!InRoom)
        {
            if (_joining) _early.Add(() => PlayerEntered(player));
            return;
        }
        if (_players.ContainsKey(player.ActorNumber)) return;
        _players[player.ActorNumber] = player;
        Raise(t => t.OnPlayerEnteredRoom(player));
    }

    private void PlayerLeft(RoomPlayer player)
    {
        if (!InRoom)
        {
            if (_joining) _early.Add(() => PlayerLeft(player));
            return;
        }
        if (!_players.Remove(player.ActorNumber, out var known)) return;
        // DestroyRemote removes from _views, hence the copy. The player and their objects are gone
        // before the callback, which gets the record kept here and not the message's copy.
        foreach (var view in _views.Values.Where(v => v.OwnerActor == player.ActorNumber).ToList()) DestroyRemote(view.ViewID, player.ActorNumber);
        Raise(t => t.OnPlayerLeftRoom(known));
    }

    private void PropertiesChanged(RoomPlayer player)
    {
        // Tests for the player and not for the room, since the snapshot or a parked entry may
        // still bring them. On replay _joining is false, so a player who is still unknown is
        // dropped and not parked again.
        if (!_players.TryGetValue(player.ActorNumber, out var known))
        {
            if (_joining) _early.Add(() => PropertiesChanged(player));
            return;
        }
        // The known record is updated in place, so references held elsewhere and its IsLocal mark
        // stay valid.
        known.NickName = player.NickName;
        known.CustomProperties = player.CustomProperties;
        Raise(t => t.OnPlayerPropertiesUpdate(known));
    }

    private void MasterSwitched(RoomPlayer player)
    {
        if (!InRoom) return;
        MasterActor = player.ActorNumber;
        Raise(t => t.OnMasterClientSwitched(_players.GetValueOrDefault(player.ActorNumber) ?? player));
    }

    private void Disconnected(string cause)
    {
        bool was = IsConnected;
        IsConnected = false;
        ClearRoom();
        CurrentLobby = null;
        _joining = false;
        _early.Clear();
        // Raised after the state is cleared, so handlers see no room. The hub's state is checked
        // as well because a first connection that fails was never connected, yet has to be
        // reported.
        if (was || _hub.State == HubConnectionState.Disconnected) Raise(t => t.OnDisconnected(cause));
    }

    // Every object of the room leaves this device with the room.
    private void ClearRoom()
    {
        // A copy, because destroying a view's object may lead to Forget, which removes it from
        // _views.
        foreach (var view in _views.Values.ToList())
            if (Behaviour.IsAlive(view)) EngineObject.Destroy(view.GameObject);
        _views.Clear();
        _players.Clear();
        LocalPlayer = null;
        CurrentRoomName = null;
        CurrentRoomMaxPlayers = 0;
        MasterActor = 0;
    }

    private int NextViewId(int actor)
    {
        for (int i = 0; i < NetworkObjectState.ViewIdsPerActor - 1; i++)
        {
            // Counts round from 1 to ViewIdsPerActor - 1 and leaves out 0. Were ViewIdsPerActor
            // 1000, 5 would become 6, giving actor 2 the id 2006, and 999 would wrap to 1. Ids
            // still in use are passed over until each has been tried once.
            _nextView = _nextView % (NetworkObjectState.ViewIdsPerActor - 1) + 1;
            int id = actor * NetworkObjectState.ViewIdsPerActor + _nextView;
            if (!_views.ContainsKey(id)) return id;
        }
        throw new InvalidOperationException("This device holds as many networked objects as a room allows.");
    }

    // Only objects whose id lies in their owner's range are taken, so a device cannot pass one off as another's.
    private void SpawnRemote(NetworkObjectState state)
    {
        // The local player's own objects are skipped because Instantiate has already made them
        // here.
        if (!InRoom || _views.ContainsKey(state.ViewId) || state.ViewId / NetworkObjectState.ViewIdsPerActor != state.OwnerActor
            || state.OwnerActor == LocalPlayer?.ActorNumber) return;
        // No view is registered for an unknown template, so later poses and calls for its id find
        // nothing and are ignored.
        if (!Templates.ContainsKey(state.Template))
        {
            _log.Warning($"No network template '{state.Template}' for view {state.ViewId}.");
            return;
        }
        Make(state, mine: false);
    }

    private GameObject Make(NetworkObjectState state, bool mine)
    {
        var made = new GameObject(state.Template);
        // Kept inactive until the view, the pose and the template's components are in place, so
        // that none of them starts half filled. The view is registered before the template runs,
        // and the template must exist, which both callers check beforehand.
        made.SetActive(false);
        var view = made.AddComponent<NetworkView>();
        view.ViewID = state.ViewId;
        view.OwnerActor = state.OwnerActor;
        view.IsMine = mine;
        view.Template = state.Template;
        view.InstantiationData = state.Data ?? [];
        view.Client = this;
        made.Transform.SetPositionAndRotation(ToVector(state.Position), ToRotation(state.Rotation));
        _views[state.ViewId] = view;
        Templates[state.Template](made);
        made.SetActive(true);
        return made;
    }

    private void DestroyRemote(int viewId, int actor)
    {
        // The sender must own the view. This device's own objects go through Destroy or ClearRoom
        // instead.
        if (!_views.TryGetValue(viewId, out var view) || view.OwnerActor != actor || view.IsMine) return;
        _views.Remove(viewId);
        if (Behaviour.IsAlive(view)) EngineObject.Destroy(view.GameObject);
    }

    private void PoseReceived(int viewId, int actor, float[] position, float[] rotation)
    {
        if (!_views.TryGetValue(viewId, out var view) || view.OwnerActor != actor || view.IsMine || !Behaviour.IsAlive(view)) return;
        // A malformed pose leaves the object where it is; without this check ToVector would move
        // it to the origin.
        if (position is not { Length: 3 } || rotation is not { Length: 4 }) return;
        view.Transform.SetPositionAndRotation(ToVector(position), ToRotation(rotation));
    }

    private void CallReceived(int viewId, int actor, string method, float[] args)
    {
        if (!_views.TryGetValue(viewId, out var view) || view.OwnerActor != actor || !Behaviour.IsAlive(view)) return;
        view.Receive(method, args ?? []);
    }

    private static Vector3 ToVector(float[] v) => v is { Length: 3 } && v.All(float.IsFinite) ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    private static Quaternion ToRotation(float[] q)
    {
        if (q is not { Length: 4 } || !q.All(float.IsFinite)) return Quaternion.Identity;
        var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
        // A quaternion shorter than about 0.001 has no usable direction, and normalising (0,0,0,0)
        // would divide by zero, so it becomes the identity. Longer ones are scaled to length one:
        // (0,0,0,2) gives (0,0,0,1).
        return rotation.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(rotation);
    }
}
