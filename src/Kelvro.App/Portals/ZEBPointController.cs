using System.Collections;
using System.Numerics;
using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Users;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals;

/// <summary>
/// The token points of a loaded period. Which of them appear is the utility service's item-claim forecast: a kind (plain
/// tokens, a basic box, an upper box) and a count, asked once per load with the user's sign-in token. Main thread only.
/// </summary>
public sealed class ZEBPointController : Behaviour
{
    public const string ItemClaimKey = "UtilityItemClaim";
    public const string DefaultItemClaim = KApp.BackendPlaceholder + "/forecast/item-claim";

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };
    private static readonly JsonSerializerOptions ReplyJson = new() { IncludeFields = true };

    [ThreadStatic] private static ZEBPointController? _instance;

    /// <summary>Token templates by point type: 0 a plain token, 1 a basic box, 2 an upper box. Set by the scene.</summary>
    public List<Template> zebTemplates = new();

    public GameObject? zebCoinsContainer;
    public Text? zebCoinCountText;
    public int pointsCount;
    public List<Transform> PointsTransform = new();

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;

    public static ZEBPointController? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>The forecast reply; only <see cref="count"/> and <see cref="type"/> are used.</summary>
    public sealed class GetClaimClass
    {
        public int index;
        public int count;
        public float cost;
        public float rate;
        public int cooldown;
        public string? type;
    }

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        UpdateZEBCoins();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The point type a forecast kind spawns: "basicBox" 1, "upperBox" 2, anything else a plain token.</summary>
    public static int Kind(string? type) => type switch
    {
        "basicBox" => 1,
        "upperBox" => 2,
        _ => 0,
    };

    /// <summary>
    /// The points a forecast keeps, in their order: of the forecast's kind; a box keeps the first whose value is the count;
    /// plain tokens keep the first count points when the count is below their number, and none otherwise.
    /// </summary>
    public static List<ZEBPoint> Cut(IEnumerable<ZEBPoint> activePoints, GetClaimClass forecast)
    {
        int kind = Kind(forecast.type);
        var ofKind = activePoints.Where(p => p.type == kind).ToList();
        if (kind != 0) return ofKind.Where(p => p.value == forecast.count).Take(1).ToList();
        return forecast.count < ofKind.Count ? ofKind.Take(Math.Max(0, forecast.count)).ToList() : new List<ZEBPoint>();
    }

    /// <summary>Starts spawning the tokens of the selected portal; called by the story points once a period is loaded.</summary>
    public void LoadZEBInfo()
    {
        var points = contentStore()?.selectedTimePortal?.zebPoints;
        if (points is null || points.Count == 0)
        {
            Log.Error("Zero ZEB!!!");
            return;
        }
        Log.Info("ZEB : " + JsonSerializer.Serialize(points, IndentedJson));
        StartCoroutine(RequestAndLoadZEBInfo(points.Where(p => p.status).ToList()));
    }

    /// <summary>Asks the forecast and spawns what it keeps; a failed request spawns nothing and is not retried.</summary>
    public IEnumerator RequestAndLoadZEBInfo(List<ZEBPoint> points)
    {
        var request = RequestForecast();
        yield return new WaitForTask(request);
        if (!request.IsCompletedSuccessfully || request.Result is not { } forecast) yield break;
        var kept = Cut(points, forecast);
        pointsCount = kept.Count;
        bool remote = SelectTimePeriodManager.instance?.isRemoteDiscovery ?? false;
        Log.Info(string.Format("ZEB Count :   {0} - remote {1}", pointsCount, remote));
        foreach (var point in kept)
        {
            if (point.type < 0 || point.type >= zebTemplates.Count) continue;
            var token = zebTemplates[point.type].Instantiate(Transform);
            token.Name = point.documentId ?? string.Empty;
            token.Transform.Position = point.position?.ToVector3() ?? Vector3.Zero;
            var collect = token.GetComponent<ZEBCollect>() ?? token.AddComponent<ZEBCollect>();
            collect.ownZEB.zebId = point.documentId ?? string.Empty;
            collect.ownZEB.type = point.type;
            collect.ownZEB.value = point.value;
            PointsTransform.Add(token.Transform);
        }
        SnapPosition();
    }

    /// <summary>The utility service's authorization value: the signed-in user's own sign-in; null before one.</summary>
    public string? Authenticate() => InternetConnectionChecker.SignInAuthorization();

    public void SnapPosition() => OrvelPointController.Snap(Transform);

    public void DestroyPoint() => OrvelPointController.DestroyAll(Transform, PointsTransform);

    /// <summary>After a collection: the counter shows for 5 s with the fresh balance.</summary>
    public void AddUserZEB()
    {
        zebCoinsContainer?.SetActive(true);
        Invoke(HideZEBCoinsContainer, 5f);
        UpdateZEBCoins();
        Log.Info("AddedToUserZEB");
    }

    public void UpdateZEBCoins()
    {
        var users = userStore();
        if (users is null) return;
        _ = users.GetZEBCollectedItemCount(count =>
        {
            if (IsAlive(zebCoinCountText)) zebCoinCountText.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    public void HideZEBCoinsContainer() => zebCoinsContainer?.SetActive(false);

    private async Task<GetClaimClass?> RequestForecast()
    {
        var services = KAppServices.Current;
        var address = KApp.ResolveAddress(services.RemoteConfig?.GetString(ItemClaimKey, DefaultItemClaim) ?? DefaultItemClaim);
        if (address is null) return null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (Authenticate() is { } authorization) request.Headers.TryAddWithoutValidation(InternetConnectionChecker.AuthorizationHeader, authorization);
            using var response = await services.Http.SendAsync(request);
            if (!response.IsSuccessStatusCode) return null;
            return JsonSerializer.Deserialize<GetClaimClass>(await response.Content.ReadAsStringAsync(), ReplyJson);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
