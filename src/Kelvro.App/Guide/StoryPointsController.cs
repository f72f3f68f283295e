using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Scenes;
using System.Numerics;

namespace Kelvro.App.Guide;

/// <summary>
/// The AR scene's story-point controller. When a period has been loaded it places one node per speech point of the selected
/// portal in the container "TalkingPoints" under the content root (which becomes <see cref="KARConstants.sceneOffsetTransform"/>),
/// then loads the information, coin and token points, each in its own guard; when the period is released it removes the container and stops the narration.
/// The first copy that wakes is <see cref="instance"/>; later copies destroy themselves. Main thread only.
/// </summary>
public sealed class StoryPointsController : Behaviour
{
    public const string ContainerName = "TalkingPoints";
    public const string SceneOffsetObjectName = "SceneOffsetTransform";

    // One world per thread (the engine's rule), so these statics are per thread too.
    [ThreadStatic] private static StoryPointsController? _instance;

    private bool _subscribed;

    /// <summary>The source that plays the narration; set in the scene.</summary>
    public AudioSource? audioSource;

    /// <summary>The template of a story-point node; set in the scene. Without one, nodes are empty objects.</summary>
    public Template? nodeTemplate;

    /// <summary>The container of the loaded period's nodes.</summary>
    public GameObject? parentContainer;

    /// <summary>The portal whose speech points are placed: the content store's selected portal.</summary>
    internal Func<TimePortal?> selectedTimePortal = () => KApp.instance?.kDataManager?.selectedTimePortal;

    public static StoryPointsController? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        KEvents.TimePeriodLoaded += LoadStoryPoints;
        KEvents.TimePeriodReleased += RemoveStoryPoints;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            KEvents.TimePeriodLoaded -= LoadStoryPoints;
            KEvents.TimePeriodReleased -= RemoveStoryPoints;
            _subscribed = false;
        }
        if (_instance == this) _instance = null;
    }

    /// <summary>Places the loaded period's story points, then loads its information, coin and token points.</summary>
    public void LoadStoryPoints()
    {
        Log.Info("StoryPoints Loading");
        parentContainer = new GameObject(ContainerName);
        var parent = ContentRoot();
        if (parent is not null)
        {
            KARConstants.sceneOffsetTransform = parent;
            parentContainer.Transform.SetParent(parent, false);
        }
        parentContainer.Transform.LocalPosition = Vector3.Zero;
        parentContainer.Transform.LocalRotation = Quaternion.Identity;

        // Speech points not read yet place no nodes.
        foreach (var point in selectedTimePortal()?.speechPoints ?? new())
        {
            var node = nodeTemplate?.Instantiate(parentContainer.Transform) ?? new GameObject(string.Empty, parentContainer.Transform);
            node.Name = point.documentId ?? string.Empty;
            node.Transform.LocalPosition = point.position?.ToVector3() ?? Vector3.Zero;
            node.Transform.LocalRotation = Quaternion.Identity;
        }

        Log.Info("wait for orvel and info points");
        Guarded(() => InfoPointController.instance?.LoadInfoPoints());
        Guarded(() => OrvelPointController.instance?.LoadOrvelInfo());
        Guarded(() => ZEBPointController.instance?.LoadZEBInfo());
    }

    /// <summary>Destroys the story-point container at once and stops the narration.</summary>
    public void RemoveStoryPoints()
    {
        if (IsAlive(parentContainer)) DestroyImmediate(parentContainer);
        parentContainer = null;
        StopAudioClip();
    }

    /// <summary>Ends the narration: with a clip on the source, moves to 99.9 % of it and pauses; otherwise nothing.</summary>
    public void StopAudioClip()
    {
        if (!IsAlive(audioSource) || audioSource.Clip is not { } clip) return;
        audioSource.Time = clip.Length * 0.999f;
        audioSource.Pause();
    }

    private static void Guarded(Action load)
    {
        try { load(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("Point loading failed: " + e); }
    }

    private static Transform? ContentRoot()
    {
        if (KARAuto.instance?.worldContainer?.FirstChild is { } first) return first;
        return GameObject.Find(SceneOffsetObjectName)?.Transform;
    }
}
