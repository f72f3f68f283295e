using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence.Lobby;

/// <summary>
/// The sample lobby's controller: connects, joins the default lobby, lists its rooms and the players of the room
/// joined, creates rooms "Test1", "Test2", … and lets the master client start the level "Game". No flow of the app
/// opens a scene that holds it. Every launcher that wakes becomes <see cref="Instance"/>.
/// </summary>
public sealed class Launcher : RoomsBehaviour
{
    public const string GameLevel = "Game";

    [ThreadStatic] private static Launcher? _instance;

    public InputField? roomNameInputField;

    /// <summary>Set in the scene; not written.</summary>
    public Text? errorText;

    public Text? roomNameText;
    public Transform? roomListContent;
    public Template? roomListItemPrefab;
    public Transform? playerListContent;
    public Template? playerListItemPrefab;
    public GameObject? startGameButton;
    public int roomCount;

    /// <summary>A rooms client reference of the scene; not used.</summary>
    public RoomsClient? serviceClient;

    public static Launcher? Instance => IsAlive(_instance) ? _instance : null;

    private static RoomsClient? Client => PresenceNetwork.Client();

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        Log.Info("Connecting to Master");
        _ = Client?.ConnectAsync();
    }

    public override void OnConnectedToMaster()
    {
        Log.Info("Connected to Master");
        if (Client is not { } client) return;
        _ = client.JoinLobbyAsync(string.Empty);
        client.AutomaticallySyncScene = true;
    }

    public override void OnJoinedLobby()
    {
        MenuManager.Instance?.OpenMenu("title");
        Log.Info("Joined Lobby");
    }

    /// <summary>With a name typed, makes the next room of this device ("Test" and its count; the typed name is not used).</summary>
    public void CreateRoom()
    {
        if (string.IsNullOrEmpty(roomNameInputField?.Value)) return;
        roomCount++;
        _ = Client?.CreateRoomAsync("Test" + roomCount, new RoomOptions { MaxPlayers = 1, IsVisible = true });
        MenuManager.Instance?.OpenMenu("loading");
    }

    public override void OnJoinedRoom()
    {
        var client = Client;
        MenuManager.Instance?.OpenMenu("room");
        if (roomNameText is not null) roomNameText.Value = client?.CurrentRoomName ?? string.Empty;
        Clear(playerListContent);
        foreach (var player in client?.PlayerList ?? []) AddPlayerRow(player);
        startGameButton?.SetActive(client?.IsMasterClient ?? false);
    }

    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        base.OnJoinRandomFailed(returnCode, message);
        _ = Client?.CreateRoomAsync("Test1", new RoomOptions { MaxPlayers = 10, IsVisible = true });
    }

    public override void OnMasterClientSwitched(RoomPlayer newMasterClient) => startGameButton?.SetActive(Client?.IsMasterClient ?? false);

    public void StartGame() => _ = Client?.LoadLevelAsync(GameLevel);

    public void LeaveRoom()
    {
        _ = Client?.LeaveRoomAsync(becomeInactive: true);
        MenuManager.Instance?.OpenMenu("loading");
    }

    /// <summary>Joins a random room (the record is not used).</summary>
    public void JoinRoom(RoomInfo info)
    {
        _ = Client?.JoinRandomRoomAsync();
        MenuManager.Instance?.OpenMenu("loading");
    }

    public override void OnLeftRoom() => MenuManager.Instance?.OpenMenu("title");

    public override void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        Clear(roomListContent);
        foreach (var room in roomList)
        {
            if (room.RemovedFromList || roomListItemPrefab is null) continue;
            roomListItemPrefab.Instantiate(roomListContent).GetComponent<RoomListItem>()?.SetUp(room);
        }
    }

    public override void OnPlayerEnteredRoom(RoomPlayer newPlayer) => AddPlayerRow(newPlayer);

    private void AddPlayerRow(RoomPlayer player) => playerListItemPrefab?.Instantiate(playerListContent).GetComponent<PlayerListItem>()?.SetUp(player);

    private static void Clear(Transform? content)
    {
        if (content is null) return;
        foreach (var child in content.Children.ToList()) Destroy(child.GameObject);
    }
}
