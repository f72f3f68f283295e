/*
 * Brings the guide into the scene and drives it. Awake starts the load, and
 * InitializeGuideComponents then publishes the model and its voice through GuideConstants before
 * it starts the tick coroutine and the opening speech, which both read that shared state.
 * LoadAllTalkingPoints publishes the lead and navigation flags and the route the same way, then
 * switches the compass on. From then on Update turns the compass arrow each frame, independently
 * of the tick.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.Portals;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Navigation;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Settings;
using Kelvro.Platform.Content;

namespace Kelvro.App.Guide;

/// <summary>
/// The guide's controller in the AR scene: when it wakes it loads the guide model "Zuroza_Guide" as its first child,
/// initialises it (2 m along -x, IK, tag "Tamrel", voice on the jaw bone, the opening words) and runs the guide tick
/// (animations, movement, voice, features, tour) at most once per frame and at least 0.01 s apart. It also builds a route from a period's guide data
/// (<see cref="LoadAllTalkingPoints"/>, which nothing calls) and runs the guide compass once a route starts it. Main thread only.
/// </summary>
public sealed class GuideControllerAuto : Behaviour
{
    public const float TickInterval = 0.01f;
    /// <summary>
    /// Relative to the guide's root. GuideAudioAuto rotates the transform that carries the voice
    /// source, so this path also decides which bone moves with the narration.
    /// </summary>
    public const string JawPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Spine2/Bip001 Neck/Bip001 Head/Bip001 Xtra_Jaw01";
    public const string CompassArrowPath = "Compass_Tamrel_Border/Rotate_Arrow";
    public const string BeltName = "TAMREL_BELT";
    public const string RouteContainerName = "TalkingPoints";
    public const string SceneOffsetObjectName = "SceneOffsetTransform";
    public const float NavMeshSearchRange = 500f;

    /// <summary>
    /// Stays null until a load succeeds while this component is still alive.
    /// </summary>
    private PackageInstance? _guideInstance;

    public bool isDebugged;
    public GameObject? guideCompass;
    public GameObject? guideCompassArrow;
    public GameObject? guideBodyRenderer;
    public bool keepShowingGuide;

    /// <summary>Instantiates a content template by key under a parent (the period loader's package loader by default).</summary>
    internal Func<string, Transform, Task<PackageInstance>> instantiate = (key, parent) =>
        (LoadArtifactAuto.instance?.packageLoader() ?? throw new InvalidOperationException("No content loader in the scene."))
        .InstantiateAsync(key, parent);

    public PackageInstance? guideInstance => _guideInstance;

    /// <summary>
    /// The task is not awaited, so the expected load failures are handled inside the method.
    /// </summary>
    protected override void Awake() => _ = LoadGuideAddressable();

    private async Task LoadGuideAddressable()
    {
        // Lets Awake return before the load begins; the component may be destroyed meanwhile,
        // hence the check that follows.
        await Task.Yield();
        if (!IsAlive(this)) return;
        const string key = GuideConstants.guideAddressable;
        PackageInstance loaded;
        try
        {
            loaded = await instantiate(key, Transform);
        }
        catch (Exception ex) when (ex is ContentException or HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            // A failed load ends here: no guide is published and the tick does not start.
            Log.Error("failed to load guide with addressablesKey: " + key);
            Log.Debug(ex.Message);
            return;
        }
        if (!IsAlive(this))
        {
            // The component died during the load and nothing else holds the instance, so it is
            // released here.
            loaded.Release();
            return;
        }
        _guideInstance = loaded;
        Log.Info(key + " loaded");
        InitializeGuideComponents();
    }

    public void InitializeGuideComponents()
    {
        // Takes the first child as the model, so nothing else may stand before it under this
        // transform.
        if (Transform.FirstChild is not { } guide) return;
        GuideConstants.guide = guide;
        // The shift is relative: a second call on the same model would take x from -2 to -4, and
        // would start a second tick as well.
        guide.Position -= new Vector3(2f, 0f, 0f);
        GuideConstants.isGuideLead = false;
        GuideConstants.isAudioPlaying = false;
        if (guide.GameObject.GetComponent<GuideIKAuto>() is null) guide.GameObject.AddComponent<GuideIKAuto>();
        KARConstants.user = GameObject.FindWithTag(KARAuto.CameraTag)?.Transform;
        guide.GameObject.Tag = GuideConstants.guideTag;
        if (guide.Find(JawPath) is { } jaw)
            GuideConstants.audioSource = jaw.GameObject.GetComponent<AudioSource>() ?? jaw.GameObject.AddComponent<AudioSource>();
        var animator = guide.GameObject.GetComponent<Animator>();
        if (animator is null || guide.GameObject.GetComponent<Rigidbody>() is null)
        {
            // The tag and the voice are already set at this point, but neither the tick nor the
            // opening words start.
            Log.Warning("The guide template is missing its animator or rigid body: the guide stays still.");
            return;
        }
        // Only fills an empty slot; a controller that came with the template is kept.
        if (animator.Controller is null && GuideManagerAuto.instance?.customAnimationController is { } custom) animator.Controller = custom;
        StartCoroutine(UpdateGuideComponents());
        // Must follow the jaw lookup: PlayAudioSource copies GuideConstants.audioSource, and
        // without a live source the speech is not started.
        GuideAudioAuto.instance?.PlayAudioSource();
    }

    /// <summary>The guide tick: animations, movement, voice, features and tour in that order, until the tour is over and nothing is said.</summary>
    public IEnumerator UpdateGuideComponents()
    {
        yield return new WaitForSeconds(TickInterval);
        if (GuideManagerAuto.instance?.guideIK is null) yield return null;
        while (true)
        {
            // Looked up again on each pass, so a manager or part that appears late joins in, and a
            // missing one is skipped.
            var manager = GuideManagerAuto.instance;
            manager?.guideAnimations?.UpdateAnimations();
            manager?.guideMovement?.UpdateMovement();
            manager?.guideAudio?.UpdateAudio();
            manager?.guideFeatures?.UpdateFeatures();
            manager?.tourController?.UpdateTour();
            // GuideAudioAuto raises isAudioPlaying for narrations and not for its built-in
            // speeches, so only a narration holds the tick open after the tour. Without a tour
            // controller the loop goes on.
            if (!GuideConstants.isAudioPlaying && (manager?.tourController?.isTourFinished ?? false)) yield break;
            yield return new WaitForSeconds(TickInterval);
        }
    }

    public void StartGuideCompass()
    {
        keepShowingGuide = true;
        guideCompass?.SetActive(true);
        // The arrow and the belt are looked up once per start; a guide that arrives later is not
        // picked up until this runs again.
        guideCompassArrow = guideCompass?.Transform.Find(CompassArrowPath)?.GameObject;
        guideBodyRenderer = GuideConstants.guide?.Find(BeltName)?.GameObject;
    }

    public void StopGuideCompass()
    {
        keepShowingGuide = false;
        guideCompass?.SetActive(false);
    }

    protected override void Update()
    {
        // The guide, the camera and the arrow are all needed for a bearing; if one is absent the
        // arrow keeps its last state.
        if (!keepShowingGuide || guideCompassArrow is null || GuideConstants.guide is not { } guide || Camera.Main is not { } camera) return;
        var belt = guideBodyRenderer?.GetComponent<Renderer>();
        // Tests the position of the belt's transform, not its whole outline. Without a belt
        // renderer the guide counts as off screen and the arrow shows.
        bool onScreen = belt is { IsVisible: true } && camera.IsInView(belt.Transform.Position);
        guideCompassArrow.SetActive(!onScreen);
        if (onScreen) return;
        var forward = camera.Transform.Forward;
        // Height is dropped from both vectors, so tilting the camera or a guide on higher ground
        // does not change the bearing.
        var from = new Vector3(forward.X, 0f, forward.Z);
        var to = new Vector3(guide.Position.X - camera.Transform.Position.X, 0f, guide.Position.Z - camera.Transform.Position.Z);
        // counter-clockwise seen from above is positive on the screen's arrow
        float angle = -Vectors.SignedAngle(from, to, Vectors.Up);
        // A guide straight ahead gives 0 and leaves the arrow at rest; one directly behind turns
        // it by half a circle.
        guideCompassArrow.Transform.LocalRotation = Rotation.Euler(0f, 0f, angle);
    }

    /// <summary>Builds the route of talking points from the period record's guide data. Nothing calls it in this system.</summary>
    public void LoadAllTalkingPoints()
    {
        var record = KARAuto.instance?.currentExpandedData;
        Log.Info(JsonSerializer.Serialize(record, new JsonSerializerOptions { WriteIndented = true }));
        var guide = GuideConstants.guide;
        var manager = GuideManagerAuto.instance;
        if (record is not null)
        {
            // Both flags must be set before PrepareLocomotion, which chooses its branch by
            // isGuideNavMeshAgent. Without a record they keep their earlier values.
            GuideConstants.isGuideLead = record.siteIsGuideLead;
            GuideConstants.isGuideNavMeshAgent = record.siteIsGuideNavMesh;
            if (guide is not null) PrepareLocomotion(guide, manager);
            if (record.timePeriodGuideData?.storyNodes is { } storyNodes)
                GuideMediaPlayer.instance?.SetMediaPlayerNodes(storyNodes.Where(n => n.isTalkingPoint).ToList());
        }
        var nodes = record?.timePeriodGuideData?.storyNodes;
        if (nodes is null)
        {
            // Without guide data there is no route to build; the points still load.
            Log.Warning("TalkingPoints not loaded: the period has no guide data.");
            LoadPoints();
            return;
        }
        Log.Info("TalkingPoints Loading");
        // Parented to the world's first child, else to the scene offset object; if neither exists
        // it stays unparented and sceneOffsetTransform is unchanged.
        var container = new GameObject(RouteContainerName);
        if (KARAuto.instance?.worldContainer is { ChildCount: > 0 } world)
        {
            container.Transform.SetParent(world.GetChild(0));
            KARConstants.sceneOffsetTransform = world.GetChild(0);
        }
        else if (GameObject.Find(SceneOffsetObjectName) is { } offset)
        {
            container.Transform.SetParent(offset.Transform);
            KARConstants.sceneOffsetTransform = offset.Transform;
        }
        // Reset after parenting, so the route's origin coincides with the parent's and node
        // coordinates are read in the parent's space.
        container.Transform.LocalPosition = Vector3.Zero;
        container.Transform.LocalRotation = Quaternion.Identity;
        container.Tag = GuideConstants.guideRouteTag;
        // Published before the nodes exist, but the method does not yield, so the next tick finds
        // the route complete.
        GuideConstants.guideRoute = container.Transform;

        string language = PlayerSettings.GetString(UserInit.SelectedLanguageKey, "");
        // No entry for the language leaves keys null and the points without narration; two entries
        // for it make SingleOrDefault throw.
        var keys = record!.timePeriodGuideData!.audioAddressables?.SingleOrDefault(a => a.language == language)?.addressablesKeys;
        // Index into keys, advanced only by talking points that are not empty endings. For a
        // talking point, a plain node and another talking point, the keys used are 0 and 1.
        int narrated = 0;
        // Sibling index of the latest root. For root, child, child, root, the two children hang
        // under index 0 and the last node sets it to 1.
        int root = -1;
        for (int i = 0; i < nodes.Count; i++)
        {
            var data = nodes[i];
            var node = new GameObject("Node" + i.ToString(CultureInfo.InvariantCulture));
            if (isDebugged)
            {
                node.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Sphere);
                if (container.GetComponent<GuidePathGizmos>() is null) container.AddComponent<GuidePathGizmos>();
            }
            // A first node marked as a child has no root to hang under: it becomes a root.
            if (data.isChild && root >= 0) node.Transform.SetParent(container.Transform.GetChild(root), false);
            else
            {
                node.Transform.SetParent(container.Transform, false);
                root = node.Transform.GetSiblingIndex();
            }
            // Local to the parent: a child at x = 1 under a root at x = 5 lies at 6 along the
            // route.
            node.Transform.LocalPosition = new Vector3(data.x, data.y, data.z);
            node.Transform.LocalRotation = Quaternion.Identity;
            if (!data.isTalkingPoint) continue;
            // Talking points are named by their record id; the other nodes keep their Node name
            // with the list index.
            node.Name = data.id.ToString(CultureInfo.InvariantCulture);
            if (!data.isEmptyEndingPoint)
            {
                var talking = node.AddComponent<GuideTalkingPoint>();
                // When there are fewer keys than points, the surplus points get null.
                talking.SetAddressableKey(keys is not null && narrated < keys.Count ? keys[narrated] : null);
                narrated++;
            }
            // Empty ending points get an activity too, though they carry no narration.
            node.AddComponent<GuideTalkingPointActivity>().SetActivityId(data.activityId);
        }
        // Runs once the nodes and their components are all in place.
        manager?.tourController?.ResetTourVariables();
        StartGuideCompass();
        LoadPoints();
    }

    private static void PrepareLocomotion(Transform guide, GuideManagerAuto? manager)
    {
        var animator = guide.GameObject.GetComponent<Animator>();
        if (!GuideConstants.isGuideNavMeshAgent)
        {
            if (animator is not null && manager?.customAnimationController is { } custom) animator.Controller = custom;
            return;
        }
        // Done on each call in agent mode, even when the agent already exists.
        if (manager?.guideIK is { } ik) ik.Enabled = false;
        if (guide.GameObject.GetComponent<NavMeshAgent>() is null)
        {
            if (NavMesh.SamplePosition(guide.Position, out var hit, NavMeshSearchRange, 1))
            {
                // The guide is put on the mesh before the agent is added, so the agent starts from
                // a walkable position. With no mesh within range, no agent is added.
                guide.Position = hit.Position;
                guide.GameObject.AddComponent<NavMeshAgent>();
                Log.Info("Found Navmesh");
            }
            else Log.Info("Nottt Found Navmesh");
        }
        if (guide.GameObject.GetComponent<ThirdPersonCharacter>() is null)
        {
            guide.GameObject.AddComponent<ThirdPersonCharacter>();
            if (animator is not null && manager?.navMeshAnimationController is { } nav) animator.Controller = nav;
        }
    }

    private static void LoadPoints()
    {
        try
        {
            // The three loads share one catch: if the first throws, the other two are skipped, and
            // the caller goes on with only a warning logged.
            InfoPointController.instance?.LoadInfoPoints();
            OrvelPointController.instance?.LoadOrvelInfo();
            ZEBPointController.instance?.LoadZEBInfo();
        }
        catch (Exception ex)
        {
            Log.Warning(ex.Message);
        }
    }
}
