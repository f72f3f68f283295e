using Kelvro.App.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>
/// The presence's side of the rooms service: joins the lobby of a time period with the user's player properties, is
/// matched into a room of at most 8 visitors in the service's default lobby and spawns this device's player manager
/// there (through <see cref="RoomManager"/>). A failed room join joins the lobby again after a delay that doubles from
/// 1 s up to 30 s, counted on the world's clock; a joined room resets it. Main thread only.
/// </summary>
public class RoomsMultiplayer : RoomsBehaviour
{
    public const int MaxPlayers = 8;
    public const float FirstRetrySeconds = 1f;
    public const float MaxRetrySeconds = 30f;

    public string createdRoomName = string.Empty;
    public RoomPlayer[] allPlayerList = [];
    public RoomPlayer[] otherPlayerList = [];

    private int _failedJoins;
    private bool _retryPending;

    protected static RoomsClient? Client => PresenceNetwork.Client();

    /// <summary>The delay before the retry that follows the given number of failed joins in a row.</summary>
    public static float RetryDelay(int failedJoins) =>
        Math.Min(MaxRetrySeconds, FirstRetrySeconds * MathF.Pow(2f, Math.Max(0, failedJoins - 1)));

    /// <summary>Connects to the rooms service; the master callback follows.</summary>
    public void ConnectServer()
    {
        if (Client is { } client) _ = client.ConnectAsync();
    }

    public void JoinLobby(string timePeriodId)
    {
        createdRoomName = timePeriodId;
        var client = Client;
        if (client is null) return;
        var users = KApp.instance?.userManager;
        if (users is not null)
            _ = users.GetLatestUserInformation(answered =>
            {
                var user = KApp.instance?.userManager?.userInformation;
                var cursor = user?.avatarCursor;
                _ = client.SetLocalPlayerAsync(user?.avatarNameShown ?? string.Empty, PresenceProperties.Of(
                    user?.avatarUrl ?? string.Empty, cursor?.thumbnailUrl ?? string.Empty, cursor?.hexColorCode ?? string.Empty,
                    cursor?.isShowingName ?? false));
                Log.Info("CursorIconImage : " + cursor?.thumbnailUrl);
            });
        _ = client.JoinLobbyAsync(timePeriodId);
    }

    public override void OnConnectedToMaster()
    {
        Log.Info("Connected to Master");
        if (Client is { } client) client.AutomaticallySyncScene = true;
    }

    public override void OnJoinedLobby()
    {
        Log.Info(string.Format("Joined Lobby {0}", Client?.CurrentLobby));
        _ = Client?.JoinRandomOrCreateRoomAsync(MaxPlayers, new RoomOptions { MaxPlayers = MaxPlayers, IsVisible = true });
    }

    public override void OnJoinedRoom()
    {
        _failedJoins = 0;
        Log.Info("OnJoinedRoom Name :   " + Client?.CurrentRoomName);
        RoomManager.Instance?.PlayMultiplayer();
        RefreshPlayers();
    }

    public override void OnJoinRoomFailed(short returnCode, string message)
    {
        Log.Error(string.Format("{0} OnJoinRoomFailed {1}", returnCode, message));
        if (_retryPending) return;
        _failedJoins++;
        _retryPending = true;
        Invoke(() =>
        {
            _retryPending = false;
            JoinLobby(createdRoomName);
        }, RetryDelay(_failedJoins));
    }

    public override void OnPlayerEnteredRoom(RoomPlayer newPlayer)
    {
        base.OnPlayerEnteredRoom(newPlayer);
        Log.Info(newPlayer.NickName + " Entered " + System.Text.Json.JsonSerializer.Serialize(newPlayer.CustomProperties, Indented));
        RefreshPlayers();
    }

    public override void OnPlayerLeftRoom(RoomPlayer otherPlayer)
    {
        base.OnPlayerLeftRoom(otherPlayer);
        Log.Info(otherPlayer.NickName + " Left");
        RefreshPlayers();
    }

    private void RefreshPlayers()
    {
        allPlayerList = Client?.PlayerList ?? [];
        otherPlayerList = Client?.PlayerListOthers ?? [];
    }

    private static readonly System.Text.Json.JsonSerializerOptions Indented = new() { WriteIndented = true };
}
