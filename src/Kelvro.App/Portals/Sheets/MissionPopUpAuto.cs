using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Sheets;

/// <summary>
/// The mission-progress sheet of the AR bottom bar: collected coins of the selected portal out of its coin points, from
/// the user document's activities, and visited information points out of its information points, from a fresh read of
/// the activity documents. A portal's points of one kind share their id up to its last character, which is what is
/// counted. Opens without a sound.
/// </summary>
public sealed class MissionPopUpAuto : HeadsUpSheet
{
    [ThreadStatic] private static MissionPopUpAuto? _instance;

    public Text? orvelTotalText;
    public Text? orvelCountText;
    public Text? infoTotalText;
    public Text? infoCountText;
    public TimePortal? selectedTimePortal;

    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;
    internal Func<TimePortal?> contentPortal = () => KApp.instance?.kDataManager?.selectedTimePortal;

    public static MissionPopUpAuto? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<MissionPopUpAuto>();
            return _instance;
        }
    }

    protected override bool ClosesWithSound => false;

    protected override void Start()
    {
        base.Start();
        selectedTimePortal = contentPortal();
        if (selectedTimePortal is { } portal)
        {
            if (orvelTotalText is not null) orvelTotalText.Value = "/" + portal.orvelPointsCount.ToString(CultureInfo.InvariantCulture);
            if (infoTotalText is not null) infoTotalText.Value = "/" + portal.infoPointsCount.ToString(CultureInfo.InvariantCulture);
        }
        Recount();
    }

    public void ShowMissionPopup()
    {
        Open();
        Recount();
    }

    /// <summary>
    /// The shared part of the points' ids: the first point's id without its last character. None for an id too short to
    /// leave one, which would otherwise match every activity.
    /// </summary>
    public static string? IdPrefix(string? firstId) => firstId is { Length: > 1 } id ? id[..^1] : null;

    /// <summary>The activities whose id contains <paramref name="prefix"/>.</summary>
    public static int CountMatching(IEnumerable<Activity> activities, string prefix) =>
        activities.Count(a => a.activityId?.Contains(prefix, StringComparison.Ordinal) == true);

    /// <summary>Recounts both figures; a kind without points, an empty id or a missing activity list leaves its figure as it is.</summary>
    public void Recount()
    {
        var portal = selectedTimePortal;
        var users = userStore();
        if (portal is null || users is null) return;
        if (IdPrefix(portal.orvelPoints?.FirstOrDefault()?.documentId) is { } coins && users.userInformation?.activities is { } listed
            && orvelCountText is not null)
            orvelCountText.Value = CountMatching(listed, coins).ToString(CultureInfo.InvariantCulture);
        if (IdPrefix(portal.infoPoints?.FirstOrDefault()?.documentId) is not { } infos) return;
        _ = users.GetActivityDocs(documents =>
        {
            if (IsAlive(this) && infoCountText is not null && documents is not null)
                infoCountText.Value = CountMatching(documents, infos).ToString(CultureInfo.InvariantCulture);
        });
    }
}
