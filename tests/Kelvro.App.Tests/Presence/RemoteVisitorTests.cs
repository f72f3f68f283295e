/*
 * Follows a second visitor from arrival to departure as one device displays it. The constructor
 * puts the device into a room; Arrive then signs in the other client, publishes its properties,
 * spawns its two networked objects and returns the device's copy of the player object. Both
 * clients run on the device's main thread, so the device's frames have to keep running for either
 * to make progress, which is why the tests wait through Until and Run. Checks cover the model, the
 * name tag, refused addresses, the manager link and the teardown.
 */
using System.Numerics;
using Kelvro.App.Presence;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Tests.Presence;

/// <summary>
/// Another visitor as this device shows it: a second rooms client on the loopback service plays the other device,
/// publishing its properties and its networked player object the way the presence does.
/// </summary>
public sealed class RemoteVisitorTests : IDisposable
{
    private readonly RoomsBackend _backend = new();
    private readonly PresenceDevice _device;
    private readonly RoomsClient _other;
    /// <summary>
    /// Read by the other client through a callback when it needs a token. It stays null until
    /// Arrive issues one, because the nickname it is issued for is known only there.
    /// </summary>
    private string? _otherToken;

    public RemoteVisitorTests()
    {
        _device = new PresenceDevice(_backend, "Ada");
        var world = _device.Harness.Host.World;
        _other = new RoomsClient(_backend.Address, world.MainThread, world.Logger, () => _otherToken);
        // The other client only publishes, so its templates add nothing to the objects. The
        // NetworkView that Arrive reads from them is there even with these empty builders.
        _other.Templates[PresenceNetwork.PlayerManagerTemplate] = _ => { };
        _other.Templates[PresenceNetwork.PlayerTemplate] = _ => { };
        // The device joins first, so that a room is already open when Arrive asks for a random
        // one.
        _device.Join("vanora-urartu");
    }

    public void Dispose()
    {
        // Both clients close before the service they are connected to: first the other one, then
        // the device with its own, and the backend last.
        Task.Run(() => _other.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(20));
        _device.Dispose();
        _backend.Dispose();
    }

    private static Dictionary<string, string> Properties(string avatarUrl, string iconUrl = PresenceDevice.IconUrl, string colour = "FF0000",
        string showing = "True") => new()
    {
        [PresenceProperties.AvatarUrl] = avatarUrl,
        [PresenceProperties.IconUrl] = iconUrl,
        [PresenceProperties.AvatarCursorColor] = colour,
        [PresenceProperties.IsShowingAvatarName] = showing,
    };

    /// <summary>The other device enters the room and spawns its manager and player object; answers this device's copy of it.</summary>
    private PlayerController Arrive(string nickName, Dictionary<string, string> properties, int? managerOverride = null)
    {
        // The other device's visitor is signed in under this nickname, which the service gives everyone.
        _otherToken = _backend.SignIns.Issue(nickName);
        // The order is fixed: the token has to be set before connecting, and the nickname and
        // properties are set before the room is entered, so they are in place when the player
        // object appears.
        _device.Harness.Run(_other.ConnectAsync());
        _device.Harness.Run(_other.SetLocalPlayerAsync(nickName, properties));
        Assert.True(_device.Harness.Run(_other.JoinRandomOrCreateRoomAsync(8, new RoomOptions { MaxPlayers = 8 })));
        _device.Until(() => _other.InRoom, "the other device is in the room");
        // Joining also succeeds when a new room is created, so the names are compared to make sure
        // the two really met.
        Assert.Equal(_device.Client.CurrentRoomName, _other.CurrentRoomName);
        var manager = _other.Instantiate(PresenceNetwork.PlayerManagerTemplate, Vector3.Zero, Quaternion.Identity)!;
        // The player object carries the view ID of its manager as instantiation data, which is how
        // the receiving side links the two. The override puts a different ID there while the real
        // manager still exists.
        var player = _other.Instantiate(PresenceNetwork.PlayerTemplate, new Vector3(2, 1.6f, 3), Rotation.Euler(0, 90, 0), 0,
            [managerOverride ?? manager.GetComponent<NetworkView>()!.ViewID])!;
        int id = player.GetComponent<NetworkView>()!.ViewID;
        // A view has the same ID on both clients, so the ID from the sending side finds the copy
        // here. The wait also covers the moment when the view exists but its PlayerController does
        // not.
        _device.Until(() => _device.Client.FindView(id)?.GetComponent<PlayerController>() is not null, "the copy of the other's player object");
        return _device.Client.FindView(id)!.GetComponent<PlayerController>()!;
    }

    [Fact]
    public void A_remote_visitor_stands_as_its_own_model_under_its_pose_with_a_name_tag_and_goes_with_its_tag_when_it_leaves()
    {
        var remote = Arrive("  <b>Bora</b>  ", Properties(FakeBackend.AvatarModelUrl));
        _device.Until(() => remote.avatar is not null && remote.decoy is null, "the own model replaced the placeholder");
        // The object's name is trimmed, while the tag below keeps the nickname with its blanks. In
        // both the markup stays as text.
        Assert.Equal("<b>Bora</b>", remote.GameObject.Name);
        Assert.NotNull(remote.playerManager);

        var tag = remote.cursor!;
        Assert.Equal("  <b>Bora</b>  ", tag.Transform.Find(AvatarCursorView.NamePath)!.GetComponent<TextMesh>()!.Text);
        Assert.True(tag.Transform.Find("AvatarName")!.GameObject.ActiveSelf, "the name is shown");
        Assert.Equal(new Color(1, 0, 0, 1), tag.Transform.Find(AvatarCursorView.ImagePath)!.GetComponent<Kelvro.Engine.Rendering.Billboard>()!.Color);
        var icon = tag.Transform.Find(AvatarCursorView.IconPath)!.GetComponent<ImageMultiplayerLoader>()!;
        _device.Until(() => icon.texture2D is not null, "the pointer icon is downloaded");

        // Bound to the networked pose: 1.7 m below the camera and the tag 0.5 m above it, turned with its heading.
        _device.Harness.Host.Step(2);
        var model = remote.avatar!.Transform;
        // The pose was sent at height 1.6, so the model's root belongs at 1.6 - 1.7 = -0.1 and the
        // tag at 1.6 + 0.5 = 2.1, with x and z taken over unchanged.
        Assert.True(Vector3.Distance(new Vector3(2, -0.1f, 3), model.Position) < 0.01f, $"model at {model.Position}");
        Assert.True(Vector3.Distance(new Vector3(2, 2.1f, 3), tag.Transform.Position) < 0.01f, $"tag at {tag.Transform.Position}");
        Assert.Equal(90f, model.EulerAngles.Y, 1);
        Assert.NotNull(model.Find(PlayerController.HeadPath)!.GetComponent<RotationConstraint>());
        Assert.Equal(0.4f, model.Find(PlayerController.SpinePath)!.GetComponent<RotationConstraint>()!.weight);
        Assert.NotNull(model.GameObject.GetComponent<RigidBodyListener>());

        // The model is kept in a local, like the tag above, because both have to be checked after
        // the player object that refers to them is gone.
        var avatar = remote.avatar;
        _device.Harness.Run(_other.LeaveRoomAsync());
        _device.Until(() => !Behaviour.IsAlive(remote), "the player object goes when its owner leaves");
        // One more frame runs before the checks, since the model and the tag may go later than the
        // player object itself.
        _device.Harness.Host.Step();
        Assert.False(EngineObject.IsAlive(avatar), "its model goes with it");
        Assert.False(EngineObject.IsAlive(tag), "and so does its name tag");
        Assert.Empty(_device.Remote());
        Assert.NotNull(_device.Own());
    }

    /// <summary>
    /// The rows vary what is wrong with the address: another host, a file path, the right host on
    /// another port, and user information before the host. The colours fail for a name, a leading
    /// #, letters outside hex and a length of four digits.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example/avatars/models/made.glb", "http://evil.example/i.png", "red;<script>")]
    [InlineData("file:///etc/passwd.glb", "file:///etc/passwd", "#FF0000")]
    [InlineData("http://127.0.0.1:10/avatars/models/made.glb", "http://127.0.0.1:10/i.png", "GG0000")]
    [InlineData("http://user@127.0.0.1:9/avatars/models/made.glb", "javascript:alert(1)", "FF00")]
    public void A_hostile_avatar_icon_or_colour_is_refused_and_the_placeholder_stays(string avatarUrl, string iconUrl, string colour)
    {
        var remote = Arrive("Bora", Properties(avatarUrl, iconUrl, colour));
        _device.Until(() => remote.decoy is not null, "the placeholder shows");
        // Thirty more frames give a model or icon time to turn up after all, and would show a
        // refusal that is logged again each frame, as exactly one entry is expected for each
        // address.
        _device.Harness.Host.Step(30);

        Assert.Null(remote.avatar);
        Assert.Equal(1, _device.Harness.LogCount("Avatar address refused: " + avatarUrl));
        Assert.Equal(1, _device.Harness.LogCount("Icon address refused: " + iconUrl));
        Assert.Null(remote.cursor!.Transform.Find(AvatarCursorView.IconPath)!.GetComponent<ImageMultiplayerLoader>());
        Assert.Equal(Color.Clear, remote.cursor.Transform.Find(AvatarCursorView.ImagePath)!.GetComponent<Kelvro.Engine.Rendering.Billboard>()!.Color);
        // The refusal has to come before any download: each request went to the fake backend, and
        // not even its regular avatar model was fetched as a substitute.
        Assert.DoesNotContain(_device.Harness.Backend.Requested, r => !r.StartsWith(FakeBackend.Address.ToString(), StringComparison.Ordinal));
        Assert.Equal(0, _device.Harness.Backend.RequestCount(FakeBackend.AvatarModelUrl));
    }

    [Fact]
    public void A_hidden_name_keeps_the_icon_and_a_missing_colour_stops_the_tag_there()
    {
        var properties = Properties(string.Empty, showing: "false");
        // The key is removed, not set to a bad value as in the test above, so the tag has no
        // colour to read at all. The icon loader must be there all the same.
        properties.Remove(PresenceProperties.AvatarCursorColor);
        var remote = Arrive("Bora", properties);
        _device.Until(() => remote.decoy is not null, "the placeholder shows");

        var tag = remote.cursor!;
        Assert.False(tag.Transform.Find("AvatarName")!.GameObject.ActiveSelf, "the name and its background are hidden");
        Assert.NotNull(tag.Transform.Find(AvatarCursorView.IconPath)!.GetComponent<ImageMultiplayerLoader>());
        Assert.Equal(0, _device.Harness.LogCount("iconUrl  "));
        Assert.Null(remote.avatar);
    }

    [Fact]
    public void A_player_object_that_names_another_visitors_manager_is_not_bound_to_it()
    {
        // This is the device's own manager. The other visitor's player object names it, but the
        // view belongs to a different owner, so the link is refused with one log entry and
        // playerManager stays null.
        int mine = _device.Rooms.playerManager!.GetComponent<NetworkView>()!.ViewID;
        var remote = Arrive("Bora", Properties(FakeBackend.AvatarModelUrl), managerOverride: mine);
        Assert.Null(remote.playerManager);
        Assert.Equal(1, _device.Harness.LogCount($"names view {mine}, which is not its owner's player manager"));
    }

    [Fact]
    public void Leaving_tears_down_this_devices_objects_for_the_others_and_leaves_room_and_lobby()
    {
        var remote = Arrive("Bora", Properties(string.Empty));
        var ownId = _device.Own()!.PV!.ViewID;
        // Without this wait, the later check that the view is gone could pass merely because it
        // had never arrived. The ID is read beforehand, since Own() finds nothing after leaving.
        _device.Until(() => _other.FindView(ownId) is not null, "the other device has this device's player object");

        _device.Rooms.PlayerDisconnect();
        // The reference is dropped within the call itself, before another frame runs; leaving the
        // room and the removal on the other side take network time and are waited for.
        Assert.Null(_device.Rooms.playerManager);
        _device.Until(() => !_device.Client.InRoom, "this device left the room");
        _device.Until(() => _other.FindView(ownId) is null, "this device's player object is gone from the other's");
        _device.Until(() => _other.PlayerList.Length == 1, "this device's seat is gone from the other's");
        _device.Harness.Host.Step();
        Assert.False(Behaviour.IsAlive(remote), "objects of the room go from a device that leaves it");
        Assert.Null(_device.Own());
    }
}
