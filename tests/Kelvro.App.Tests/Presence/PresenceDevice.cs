using Kelvro.App.Presence;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Tests.Presence;

/// <summary>
/// One device of the shared presence: a started app with a signed-in visitor whose user document holds the given
/// avatar and pointer, its AR camera, the scene's room manager and the rooms layer, with a rooms client of the
/// loopback backend attached to its world. Made and driven on one thread.
/// </summary>
internal sealed class PresenceDevice : IDisposable
{
    public const string IconUrl = "http://127.0.0.1:9/images/cursors/cursor-red.png";
    public static readonly byte[] IconPng = File.ReadAllBytes(Path.Combine(Repository(), "content", "images", "cursors", "cursor-red.png"));

    public PresenceDevice(RoomsBackend rooms, string nickName, string avatarUrl = FakeBackend.AvatarModelUrl, string iconUrl = IconUrl,
        string colour = "FF0000", bool showName = true)
    {
        Harness = new AppHarness().Seed();
        // Joins, properties and avatar downloads cross the loopback in real time, which a loaded machine stretches.
        Harness.Host.RealTimeGrace = TimeSpan.FromSeconds(120);
        Harness.Backend.RemoteSettings["DecoyModelUrl"] = FakeBackend.DecoyModelUrl;
        Harness.Backend.Route = (request, _) => request.RequestUri!.GetLeftPart(UriPartial.Path) == IconUrl
            ? Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(IconPng) })
            : null;
        SignedInUser.Create(Harness, ("avatarNameShown", nickName), ("avatarUrl", avatarUrl),
            ("avatarCursor", TestDoc.Map(("thumbnailUrl", iconUrl), ("hexColorCode", colour), ("isShowingName", showName))));
        var app = Harness.StartApp();
        Harness.Host.RunUntil(() => app.isAppInit && app.userManager?.userInformation is not null, AppHarness.Patience);

        var world = Harness.Host.World;
        var token = rooms.SignIns.Issue(nickName);
        Client = new RoomsClient(rooms.Address, world.MainThread, world.Logger, () => token);
        PresenceNetwork.RegisterTemplates(Client);
        Camera = new GameObject("ARCamera") { Tag = KARAuto.CameraTag };
        Camera.Transform.Position = new System.Numerics.Vector3(0, 1.6f, 0);
        Rooms = new GameObject("RoomManager").AddComponent<RoomManager>();
        Presence = new GameObject("Presence").AddComponent<RoomsMultiplayer>();
        RoomsClient.Attach(world, Client);
    }

    public AppHarness Harness { get; }
    public RoomsClient Client { get; }
    public GameObject Camera { get; }
    public RoomManager Rooms { get; }
    public RoomsMultiplayer Presence { get; }

    /// <summary>Connects and joins the period's lobby, then waits for the room and this device's player object.</summary>
    public void Join(string period)
    {
        Presence.ConnectServer();
        Until(() => Client.IsConnected, "connected");
        Presence.JoinLobby(period);
        Until(() => Client.InRoom && Own() is not null, "in a room with a player object");
    }

    public PlayerController? Own() => EngineObject.FindObjectsOfType<PlayerController>().FirstOrDefault(p => p.PV is { IsMine: true });

    public List<PlayerController> Remote() => EngineObject.FindObjectsOfType<PlayerController>().Where(p => p.PV is { IsMine: false }).ToList();

    // Network answers take real time; after the virtual minute the host still waits its real-time grace for them.
    public void Until(Func<bool> condition, string what) => Harness.Host.RunUntil(condition, 60, what);

    public void Dispose()
    {
        Task.Run(() => Client.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(20));
        Harness.Dispose();
    }

    private static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kelvro.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Kelvro.sln not found above the test binaries");
    }
}
