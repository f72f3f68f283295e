using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Events;

/// <summary>
/// The leaderboard sheets' content: one tab per leaderboard (a toggle named after it), read once each time the content is
/// enabled or a tab is switched on, listed in rank order, with the signed-in user's own rank. Not live. Main thread only.
/// </summary>
public sealed class PopupLeaderBoardController : Behaviour
{
    public static readonly Color TabOn = Color.FromBytes(56, 25, 122);
    public static readonly Color TabOff = Color.FromBytes(105, 106, 107);

    public DocumentDatabase? db;

    /// <summary>The working list of the latest read; empty between drawings.</summary>
    public List<LeaderboardUser> users = new();

    public ToggleGroup? toggleGroup;
    public Toggle[] toggles = [];
    public LocalizedText? description;
    public GameObject? leaderboardContent;

    /// <summary>The line that says nobody is on the board yet, shown while it has no row.</summary>
    public GameObject? emptyLine;

    /// <summary>Builds one row under the given parent: "Order/Text", "Name_Surname/Text", "Orvel_Count/Text".</summary>
    public Func<Transform, GameObject>? rowTemplate;

    public LocalizedText? userOnLeaderBoardText;

    /// <summary>The read in flight, for whoever wants to wait for it.</summary>
    public Task? reading;

    private readonly List<(Toggle Toggle, Action<bool> Listener)> _listeners = new();

    protected override void OnEnable()
    {
        db = TesselFirebaseRoute.GetFirebaseFirestore();
        var first = toggleGroup?.ActiveToggles().FirstOrDefault() ?? toggles.FirstOrDefault(t => t.IsOn);
        if (first is not null)
        {
            TabText(first, TabOn);
            reading = GetLeaderboard(first.GameObject.Name);
        }
        foreach (var toggle in toggles)
        {
            var tab = toggle;
            Action<bool> listener = on =>
            {
                TabText(tab, on ? TabOn : TabOff);
                if (on) reading = GetLeaderboard(tab.GameObject.Name);
            };
            toggle.OnValueChanged.AddListener(listener);
            _listeners.Add((toggle, listener));
        }
    }

    // Each enabling adds one listener per tab; disabling takes them off again, so they never pile up.
    protected override void OnDisable()
    {
        foreach (var (toggle, listener) in _listeners) toggle.OnValueChanged.RemoveListener(listener);
        _listeners.Clear();
    }

    private static void TabText(Toggle toggle, Color color)
    {
        if (toggle.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Color = color;
    }

    /// <summary>Reads the current event's leaderboard <paramref name="name"/> once and draws it; a missing one draws empty.</summary>
    public async Task GetLeaderboard(string name)
    {
        var eventId = KEventController.instance?.currentKEvent?.documentId;
        if (eventId is null) return;
        var store = db ?? TesselFirebaseRoute.GetFirebaseFirestore();
        DocumentSnapshot snapshot;
        try
        {
            snapshot = await store.Document($"Events/{eventId}/LeaderBoards/current{name}Leaderboard").GetSnapshotAsync();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error("Leaderboard read failed: " + ex.Message);
            return;
        }
        if (Destroyed) return;
        if (snapshot.Exists && snapshot.ConvertTo<Leaderboard>()?.users is { } rows) users.AddRange(rows);
        users = users.OrderBy(u => u.order).ToList();
        description?.SetReference(UiKit.StringTable, "ui_event_leaderboard_" + name + "Description");
        UserIsOnLeaderBoard();
    }

    /// <summary>The own-rank line: the first row whose userId is the signed-in user's username; then the rows.</summary>
    public void UserIsOnLeaderBoard()
    {
        var username = KApp.instance?.userManager?.userInformation?.username;
        var own = username is null ? null : users.FirstOrDefault(u => u.userId == username);
        if (userOnLeaderBoardText is not null)
        {
            if (own is not null)
            {
                userOnLeaderBoardText.SetReference(UiKit.StringTable, "ui_event_leaderboard_info");
                LocalizationUtility.UpdateIntValueReference(userOnLeaderBoardText, "counter", own.order);
            }
            else userOnLeaderBoardText.SetReference(UiKit.StringTable, "ui_event_leaderboard_info_typeTwo");
        }
        UpdateLeaderboard();
    }

    /// <summary>Rebuilds the rows from the working list, then empties it.</summary>
    public void UpdateLeaderboard()
    {
        if (leaderboardContent is not null)
        {
            for (int i = leaderboardContent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(leaderboardContent.Transform.GetChild(i).GameObject);
            if (rowTemplate is not null)
                foreach (var user in users)
                {
                    var row = rowTemplate(leaderboardContent.Transform);
                    Set(row, "Order/Text", user.order.ToString(CultureInfo.InvariantCulture));
                    Set(row, "Name_Surname/Text", user.userId ?? string.Empty);
                    Set(row, "Orvel_Count/Text", (user.rewardCount?.zebCount ?? 0).ToString(CultureInfo.InvariantCulture));
                }
        }
        emptyLine?.SetActive(users.Count == 0);
        users = new List<LeaderboardUser>();
    }

    private static void Set(GameObject row, string path, string value)
    {
        if (row.Transform.Find(path)?.GameObject.GetComponent<Text>() is { } text) text.Value = value;
    }
}
