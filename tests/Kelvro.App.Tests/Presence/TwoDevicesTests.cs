using Kelvro.App.Presence;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Presence;

/// <summary>
/// Two devices of one period, each a whole app on its own thread with its own signed-in visitor, meet in one room of
/// the loopback rooms service and each shows the other as an avatar with a name tag.
/// </summary>
public sealed class TwoDevicesTests : IDisposable
{
    private readonly RoomsBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    private sealed record Seen(string RoomName, string ObjectName, string TagName, bool OwnModel, bool HasIcon, string OwnName);

    // How many devices have seen the other one.
    private int _satisfied;

    // Runs one device until it shows exactly one other visitor with its own model and tag, then reports what it shows.
    private Task<Seen> Device(string nickName, string colour) => Task.Factory.StartNew(() =>
    {
        using var device = new PresenceDevice(_backend, nickName, colour: colour);
        device.Join("vanora-urartu");
        device.Until(() => device.Remote() is [{ avatar: not null, decoy: null } remote]
            && remote.cursor?.Transform.Find(AvatarCursorView.IconPath)?.GetComponent<ImageMultiplayerLoader>()?.texture2D is not null,
            "the other visitor stands with its own model and pointer");
        var other = device.Remote().Single();
        var seen = new Seen(device.Client.CurrentRoomName!, other.GameObject.Name,
            other.cursor!.Transform.Find(AvatarCursorView.NamePath)!.GetComponent<TextMesh>()!.Text, EngineObject.IsAlive(other.avatar),
            other.cursor.Transform.Find(AvatarCursorView.IconPath)!.GetComponent<ImageMultiplayerLoader>()!.texture2D is not null,
            string.Empty);
        // Both stay in the room until both have seen each other, running their frames: what the other still waits for
        // (this visitor's name and properties, sent once its user record is read) goes out from this device's frame loop.
        Interlocked.Increment(ref _satisfied);
        device.Until(() => Volatile.Read(ref _satisfied) == 2, "the other device saw this one");
        return seen with { OwnName = device.Own()!.PV!.Owner!.NickName };
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    [Fact]
    public async Task Two_devices_on_loopback_see_each_others_avatar_and_name_tag()
    {
        var ada = Device("Ada", "FF0000");
        var bora = Device("Bora", "00FF00");
        var seen = await Task.WhenAll(ada, bora).WaitAsync(TimeSpan.FromMinutes(6));

        Assert.Equal(seen[0].RoomName, seen[1].RoomName);
        Assert.Equal(("Ada", "Bora"), (seen[0].OwnName, seen[0].ObjectName));
        Assert.Equal("Bora", seen[0].TagName);
        Assert.Equal(("Bora", "Ada"), (seen[1].OwnName, seen[1].ObjectName));
        Assert.Equal("Ada", seen[1].TagName);
        Assert.All(seen, s => Assert.True(s.OwnModel && s.HasIcon, "the visitor's own model and pointer icon"));
    }
}
