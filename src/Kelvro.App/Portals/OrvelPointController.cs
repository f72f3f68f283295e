using System.Numerics;
using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Users;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals;

/// <summary>
/// The coin points of a loaded period: every active point meant for the visit's mode that the user has not collected
/// before becomes a coin, placed in the frame of <see cref="KARConstants.sceneOffsetTransform"/>. After a collection the
/// heads-up counter shows the balance the backend recounts. Main thread only.
/// </summary>
public sealed class OrvelPointController : Behaviour
{
    public const string Hybrid = "hybrid";
    public const string Remote = "remote";
    public const string OnSite = "onsite";

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    [ThreadStatic] private static OrvelPointController? _instance;

    public int pointsCount;
    public List<Transform> PointsTransform = new();

    /// <summary>The coin template; its objects carry an <see cref="OrvelCollect"/>. Set by the scene.</summary>
    public Template? orvelTemplate;

    /// <summary>The heads-up coin counter and its text; set by the scene.</summary>
    public GameObject? orvelCoinsContainer;
    public Text? orvelCoinsText;

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;

    /// <summary>The scene's controller, found by type on first use.</summary>
    public static OrvelPointController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<OrvelPointController>();
            return _instance;
        }
    }

    protected override void Start()
    {
        UserManager.OrvelCoinsChanged += OnUserOrvelCoinsChanged;
        if (orvelCoinsText is not null && userStore()?.userInformation is not null) UpdateOrvelCoins();
    }

    protected override void OnDestroy()
    {
        UserManager.OrvelCoinsChanged -= OnUserOrvelCoinsChanged;
        if (_instance == this) _instance = null;
    }

    /// <summary>True when a coin point shows in this mode: "hybrid" always, "remote" and "onsite" in their own (exact case).</summary>
    public static bool ShowsInMode(OrvelPoint point, bool isRemoteDiscovery) =>
        point.status && (point.discoveryType == Hybrid || point.discoveryType == (isRemoteDiscovery ? Remote : OnSite));

    /// <summary>The coin object's name: the last '_'-separated part of the point id.</summary>
    public static string CoinName(string documentId)
    {
        int cut = documentId.LastIndexOf('_');
        return cut < 0 ? documentId : documentId[(cut + 1)..];
    }

    /// <summary>Spawns the coins of the selected portal; called by the story points once a period is loaded.</summary>
    public void LoadOrvelInfo()
    {
        var points = contentStore()?.selectedTimePortal?.orvelPoints;
        if (points is null || points.Count == 0)
        {
            Log.Error("Zero Orvel!!!");
            return;
        }
        Log.Info("Orvel : " + JsonSerializer.Serialize(points, IndentedJson));
        bool remote = SelectTimePeriodManager.instance?.isRemoteDiscovery ?? false;
        var kept = points.Where(p => ShowsInMode(p, remote)).ToList();
        pointsCount = kept.Count;
        Log.Info(string.Format("Orvel Count :   {0} - remote {1}", pointsCount, remote));
        var users = userStore();
        if (users is null) return;
        _ = users.GetLatestUserInformation(ok =>
        {
            if (!IsAlive(this)) return;
            if (ok) Spawn(kept, users);
            SnapPosition();
        });
    }

    private void Spawn(List<OrvelPoint> kept, UserManager users)
    {
        var collected = (users.userInformation?.activities ?? []).Select(a => a.activityId).ToHashSet(StringComparer.Ordinal);
        foreach (var point in kept)
        {
            var id = point.documentId ?? string.Empty;
            if (collected.Contains(id)) continue;
            var coin = orvelTemplate?.Instantiate(Transform) ?? new GameObject(string.Empty, Transform);
            coin.Name = CoinName(id);
            coin.Transform.LocalPosition = point.position?.ToVector3() ?? Vector3.Zero;
            var collect = coin.GetComponent<OrvelCollect>() ?? coin.AddComponent<OrvelCollect>();
            collect.orvelId = id;
            PointsTransform.Add(coin.Transform);
        }
    }

    /// <summary>Puts the controller on the content root and leaves it there, so each coin stands at its content position.</summary>
    public void SnapPosition() => Snap(Transform);

    internal static void Snap(Transform controller)
    {
        var root = KARConstants.sceneOffsetTransform;
        if (root is null) return;
        controller.SetParent(root, true);
        controller.LocalPosition = Vector3.Zero;
        controller.LocalRotation = Quaternion.Identity;
        controller.SetParent(null, true);
    }

    /// <summary>Puts the controller at the origin without rotation and removes every spawned coin.</summary>
    public void DestroyPoint() => DestroyAll(Transform, PointsTransform);

    internal static void DestroyAll(Transform controller, List<Transform> points)
    {
        controller.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        foreach (var point in points)
        {
            if (IsAlive(point)) Destroy(point.GameObject);
        }
        points.Clear();
    }

    /// <summary>After a collection: the counter shows, refreshes after 1 s, the coin popup opens after 2 s, it hides after 5 s.</summary>
    public void AddUserOrvel()
    {
        orvelCoinsContainer?.SetActive(true);
        Log.Info("AddUserOrvel");
        Invoke(UpdateOrvelCoins, 1f);
        Invoke(ShowOrvelInfo, 2f);
        Invoke(HideOrvelCoinsContainer, 5f);
    }

    public void UpdateOrvelCoins()
    {
        if (orvelCoinsText is not null) orvelCoinsText.Value = (userStore()?.userInformation?.orvelCoins ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnUserOrvelCoinsChanged() => UpdateOrvelCoins();

    public void HideOrvelCoinsContainer() => orvelCoinsContainer?.SetActive(false);

    public void ShowOrvelInfo() => ARSceneHooks.showOrvelPopUp?.Invoke();
}
