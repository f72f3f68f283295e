using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence.Lobby;

/// <summary>A room row of the sample lobby: shows the room's name (as plain text); a tap joins a room.</summary>
public sealed class RoomListItem : Behaviour
{
    public Text? text;
    public RoomInfo? info;

    public void SetUp(RoomInfo room)
    {
        info = room;
        if (text is null) return;
        text.SupportRichText = false;
        text.Value = room.Name;
    }

    public void OnClick()
    {
        if (info is not null) Launcher.Instance?.JoinRoom(info);
    }
}
