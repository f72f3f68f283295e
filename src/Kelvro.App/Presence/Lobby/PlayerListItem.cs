using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence.Lobby;

/// <summary>A player row of the sample lobby: the player's nickname as plain text; the row goes when that player or this device leaves the room.</summary>
public sealed class PlayerListItem : RoomsBehaviour
{
    public Text? text;
    public RoomPlayer? player;

    public void SetUp(RoomPlayer roomPlayer)
    {
        player = roomPlayer;
        if (text is null) return;
        text.SupportRichText = false;
        text.Value = PresenceProperties.PlainText(roomPlayer.NickName);
    }

    public override void OnPlayerLeftRoom(RoomPlayer otherPlayer)
    {
        if (player is not null && otherPlayer.ActorNumber == player.ActorNumber) Destroy(GameObject);
    }

    public override void OnLeftRoom() => Destroy(GameObject);
}
