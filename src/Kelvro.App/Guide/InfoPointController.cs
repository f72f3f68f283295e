using System.Numerics;
using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;

namespace Kelvro.App.Guide;

/// <summary>
/// The AR scene's information-point controller. For each shown information point of the selected time portal it makes an
/// invisible anchor named by the last part of the point's id (after "_"), at the point's position under the content root,
/// and a balloon on the screen that follows it; balloons of points the user has opened start dimmed. Main thread only.
/// </summary>
public sealed class InfoPointController : Behaviour
{
    // One world per thread (the engine's rule), so the cached controller is per thread too.
    [ThreadStatic] private static InfoPointController? _instance;

    /// <summary>Shows the tutorial hand with a balloon's information button; nothing sets it.</summary>
    [ThreadStatic] public static bool isInfoTutorialShowed;

    /// <summary>Information detail sheets opened in this scene (the sheets add one each); 0 makes the next tap open the introductory sheet.</summary>
    public int selectedPointCount;

    /// <summary>The screen container of the balloons (under a canvas); set in the scene.</summary>
    public GameObject? balloons;

    /// <summary>One balloon with an <see cref="InfoBalloon"/>, a canvas group, an information button and a hand; set in the scene.</summary>
    public Template? balloonTemplate;

    /// <summary>Every anchor and balloon created, in creation order (anchor, balloon, anchor, balloon …).</summary>
    public List<Transform> PointsTransform = new();

    /// <summary>The portal whose points are loaded: the content store's selected portal.</summary>
    internal Func<TimePortal?> selectedTimePortal = () => KApp.instance?.kDataManager?.selectedTimePortal;

    /// <summary>The user store's refresh of the user document.</summary>
    internal Action<Action<bool>> getLatestUserInformation = done => _ = KApp.instance?.userManager?.GetLatestUserInformation(done);

    /// <summary>The activity ids of the cached user document (bare point ids).</summary>
    internal Func<IEnumerable<string>> userActivityIds = () =>
        KApp.instance?.userManager?.userInformation?.activities.Select(a => a.activityId ?? "") ?? [];

    /// <summary>The user store's activity write.</summary>
    internal Action<string> addActivity = id => _ = KApp.instance?.userManager?.AddActivity(id, null);

    /// <summary>The sheets a tap opens: the introductory balloon sheet (picture or not, point index), the picture sheet and the plain sheet.</summary>
    public Action<bool, int>? showIntroSheet;
    public Action<int>? showImageSheet;
    public Action<int>? showPlainSheet;

    /// <summary>The scene's controller, found by type on first use and kept while it lives; none when the scene has none.</summary>
    public static InfoPointController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<InfoPointController>();
            return _instance;
        }
    }

    /// <summary>Makes anchors and balloons for the selected portal's points whose status is true, once the user document is refreshed; earlier ones stay.</summary>
    public void LoadInfoPoints()
    {
        var portal = selectedTimePortal();
        Log.Info("Info : " + JsonSerializer.Serialize(portal, new JsonSerializerOptions { WriteIndented = true }));
        var points = portal?.infoPoints ?? [];
        getLatestUserInformation(ok =>
        {
            if (!IsAlive(this)) return;
            if (ok) MakePoints(points);
            SnapPosition();
        });
    }

    private void MakePoints(List<InfoPoint> points)
    {
        var visitedIds = new HashSet<string>(userActivityIds(), StringComparer.Ordinal);
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            if (!point.status) continue;
            var id = point.documentId ?? string.Empty;
            var anchor = new GameObject(AnchorName(id));
            anchor.Transform.SetParent(Transform);
            anchor.Transform.Position = point.position?.ToVector3() ?? Vector3.Zero;
            var balloonObject = balloonTemplate?.Instantiate(balloons?.Transform);
            balloons?.SetActive(true);
            PointsTransform.Add(anchor.Transform);
            if (balloonObject?.GetComponent<InfoBalloon>() is not { } balloon) continue;
            balloon.infoPointTransform = anchor.Transform;
            balloon.infoNumber = i;
            balloon.infoId = id;
            // A point without a picture (no address or an empty one) opens the plain sheet.
            balloon.image_Control = !string.IsNullOrEmpty(point.infoPointImage);
            bool visited = visitedIds.Contains(id);
            balloon.alphaControl = visited;
            if (balloon.GetComponent<CanvasGroup>() is { } group) group.Alpha = visited ? 0.5f : 1f;
            PointsTransform.Add(balloon.Transform);
        }
    }

    /// <summary>The anchor's name: the part of the id after its last "_", or the whole id.</summary>
    public static string AnchorName(string documentId)
    {
        int cut = documentId.LastIndexOf('_');
        return cut < 0 ? documentId : documentId[(cut + 1)..];
    }

    /// <summary>Takes the content root's pose (the anchors keep their world places relative to it from now on) and detaches again.</summary>
    public void SnapPosition()
    {
        if (KARConstants.sceneOffsetTransform is not { } offset) return;
        Transform.SetParent(offset, true);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.SetParent(null, true);
    }

    /// <summary>Puts the controller at the world origin without rotation and destroys every anchor and balloon it made (at the end of the frame).</summary>
    public void DestroyPoint()
    {
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        foreach (var point in PointsTransform)
        {
            if (IsAlive(point)) Destroy(point.GameObject);
        }
        PointsTransform.Clear();
    }

    /// <summary>The tap on a balloon's information button: the introductory sheet first in each scene, then the detail sheets; the point is recorded.</summary>
    internal void Open(InfoBalloon balloon)
    {
        if (selectedPointCount <= 0) showIntroSheet?.Invoke(balloon.image_Control, balloon.infoNumber);
        else if (balloon.image_Control) showImageSheet?.Invoke(balloon.infoNumber);
        else showPlainSheet?.Invoke(balloon.infoNumber);
        if (!string.IsNullOrEmpty(balloon.infoId)) addActivity(balloon.infoId);
    }

    protected override void OnApplicationQuit() => selectedPointCount = 0;
}
