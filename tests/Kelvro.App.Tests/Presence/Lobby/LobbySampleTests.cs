/*
 * Drives the lobby's name manager, menus and launcher the way a scene would: each test builds the
 * objects, wires their public fields by hand and lets the harness host run frames before it looks
 * at the result. Field and Row stand in for the scene's input fields and list-row templates. Only
 * the room test starts a RoomsBackend and a RoomsClient; it keeps them in fields so that Dispose
 * can close them, and they stay null in the other tests.
 */
using System.Text.RegularExpressions;
using Kelvro.App.Presence.Lobby;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.Settings;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Tests.Presence.Lobby;

/// <summary>The sample lobby's classes as a scene holding them would use them, against the loopback rooms service.</summary>
public sealed class LobbySampleTests : IDisposable
{
    private readonly AppHarness _harness = new();
    private RoomsBackend? _backend;
    private RoomsClient? _client;

    public void Dispose()
    {
        // The client closes first, while the world and the service it was given still exist.
        // Task.Run starts the disposal on a pool thread, so its continuations do not need the test
        // thread, which is blocked here. The wait gives up after 20 seconds without throwing.
        if (_client is { } client) Task.Run(() => client.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(20));
        _harness.Dispose();
        _backend?.Dispose();
    }

    private static InputField Field(string name)
    {
        var root = new GameObject(name);
        var text = new GameObject("Text", root.Transform).AddComponent<Text>();
        var field = root.AddComponent<InputField>();
        field.TextComponent = text;
        return field;
    }

    /// <summary>
    /// The template's build step adds the row component and links the label to it. Only the two
    /// types in the switch get their text field set; another T would compile but keep its label
    /// unlinked.
    /// </summary>
    private static Template Row<T>(string name) where T : Behaviour, new() => Template.Of(name, o =>
    {
        var label = new GameObject("Text", o.Transform).AddComponent<Text>();
        var row = o.AddComponent<T>();
        switch (row)
        {
            case RoomListItem room: room.text = label; break;
            case PlayerListItem player: player.text = label; break;
        }
    });

    [Fact]
    public void A_first_start_names_the_player_with_four_digits_and_stores_it_and_a_later_start_reads_it_back()
    {
        var field = Field("Username");
        new GameObject("Names").AddComponent<PlayerNameManager>().usernameInput = field;
        _harness.Host.Step();
        Assert.Matches(new Regex("^Player [0-9]{4}$"), field.Value);
        Assert.Equal(field.Value, PlayerSettings.GetString(PlayerNameManager.UsernameKey));

        // The stored name is replaced by one that the four-digit pattern could not produce, so the
        // second manager can only show it by reading the setting, not by making up a new name.
        PlayerSettings.SetString(PlayerNameManager.UsernameKey, "Nazlı");
        var again = Field("Username2");
        new GameObject("Names2").AddComponent<PlayerNameManager>().usernameInput = again;
        _harness.Host.Step();
        Assert.Equal("Nazlı", again.Value);
    }

    [Fact]
    public void Menus_open_one_at_a_time_and_rows_of_removed_rooms_are_not_shown()
    {
        var menus = new GameObject("Menus").AddComponent<MenuManager>();
        menus.menus = new[] { "title", "loading", "room" }.Select(n =>
        {
            var m = new GameObject(n).AddComponent<Menu>();
            m.menuName = n;
            return m;
        }).ToArray();
        // Opens once by name and once by reference. Each call must also clear the flag of the menu
        // that was open before, and closing deactivates the menu's object, not just its flag.
        menus.OpenMenu("loading");
        Assert.Equal([false, true, false], menus.menus.Select(m => m.open));
        menus.OpenMenu(menus.menus[2]);
        Assert.Equal([false, false, true], menus.menus.Select(m => m.open));
        Assert.False(menus.menus[1].GameObject.ActiveSelf);

        var launcher = new GameObject("Launcher").AddComponent<Launcher>();
        launcher.roomListContent = new GameObject("Rooms").Transform;
        launcher.roomListItemPrefab = Row<RoomListItem>("RoomRow");
        // Of the two rooms only the first may get a row, because the second is flagged as removed.
        // The markup in the first name must reach the label unchanged, with rich text off, so that
        // it shows as characters and not as bold text.
        launcher.OnRoomListUpdate([new RoomInfo { Name = "<b>Test1</b>" }, new RoomInfo { Name = "Test2", RemovedFromList = true }]);
        _harness.Host.Step();
        var row = Assert.Single(launcher.roomListContent.Children).GameObject.GetComponent<RoomListItem>()!;
        Assert.Equal("<b>Test1</b>", row.text!.Value);
        Assert.False(row.text.SupportRichText);
    }

    [Fact]
    public void Creating_rooms_needs_a_typed_name_and_names_them_Test_with_the_devices_count()
    {
        _backend = new RoomsBackend();
        var world = _harness.Host.World;
        var token = _backend.SignIns.Issue();
        var client = _client = new RoomsClient(_backend.Address, world.MainThread, world.Logger, () => token);
        RoomsClient.Attach(world, client);
        {
            var launcher = new GameObject("Launcher").AddComponent<Launcher>();
            launcher.roomNameInputField = Field("RoomName");
            launcher.playerListContent = new GameObject("Players").Transform;
            launcher.playerListItemPrefab = Row<PlayerListItem>("PlayerRow");
            launcher.startGameButton = new GameObject("Start");
            // The test makes no connect call of its own: the connection has to come from running
            // frames with the client attached and the launcher in the scene.
            _harness.Host.RunUntil(() => client.IsConnected, AppHarness.Patience, "connected at start");

            launcher.CreateRoom();
            Assert.Equal(0, launcher.roomCount);

            // The typed text only permits the creation. The room's name comes from the counter, so
            // "my room" yields "Test1", while the attempt above with nothing typed left the
            // counter at 0.
            launcher.roomNameInputField.SetValueWithoutNotify("my room");
            launcher.CreateRoom();
            _harness.Host.RunUntil(() => client.InRoom, AppHarness.Patience, "in the first room");
            Assert.Equal("Test1", client.CurrentRoomName);
            _harness.Host.Step();
            Assert.Single(launcher.playerListContent.Children);
            Assert.True(launcher.startGameButton.ActiveSelf, "the master client may start the game");

            launcher.LeaveRoom();
            // Waiting for the exit matters: otherwise the next wait for InRoom could be met by the
            // room being left. The field still holds "my room", and the counter goes on from 1,
            // which gives "Test2".
            _harness.Host.RunUntil(() => !client.InRoom, AppHarness.Patience, "left");
            launcher.CreateRoom();
            _harness.Host.RunUntil(() => client.InRoom, AppHarness.Patience, "in the second room");
            Assert.Equal("Test2", client.CurrentRoomName);
            Assert.Equal(1, client.CurrentRoomMaxPlayers);
        }
    }
}
