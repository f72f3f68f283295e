/*
 * Decides on each guide tick whether the guide walks or stands, and towards what. UpdateMovement
 * chooses between GuideFollow and GuideLead, and both end in StartMovement or StopMovement, which
 * drive either a NavMeshAgent or the transform directly. On a route, AtWaypoint handles arrival:
 * NextTalkingPoint finds where the next number lies, the activity is recorded, and NextWaypoint
 * then picks the node to walk to. Preparing a route resets the state first and then waits for the
 * user document, so currentWaypoint is null until that callback has run.
 */
using System.Globalization;
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Navigation;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide;

/// <summary>
/// The guide's locomotion, one step per guide tick. Without a route it follows the visitor (walks while the squared
/// horizontal distance is above 7, else stands and looks at them). With a route in lead mode it walks the route's nodes,
/// waits while the visitor is 8 m or more away, talks at each talking point in turn, walks side branches out and back and
/// resumes after the talking points the user has heard. Main thread only.
/// </summary>
public sealed class GuideMovementAuto : Behaviour
{
    /// <summary>
    /// Compared with a squared distance in GuideFollow, so the guide starts walking at about 2.65 m
    /// (the root of 7). GuideLead compares userRange with a plain distance.
    /// </summary>
    public const float FollowRange = 7f;
    public const float LeadRange = 8f;
    public const float CustomCooldown = 0.45f;
    public const float NavMeshCooldown = 1f;
    public const float TalkingPointReach = 2f;
    public const float NodeReach = 1f;
    public const string TurnState = "Turn Controller";
    public const string IdleState = "Idle";

    public bool isInitialize;
    public Transform? guide;
    public Transform? user;
    /// <summary>
    /// GuideLead raises it to LeadRange only while expanded data exists, and it keeps that value
    /// until GuideFollow sets it back to 7.
    /// </summary>
    public float userRange = FollowRange;
    /// <summary>
    /// Only ever set to zero in this class; the direct walk in StartMovement waits until other code
    /// has raised it to at least 1.
    /// </summary>
    public float currentGuideSpeed;
    /// <summary>
    /// The number of the talking point being sought, matched as text against node names. It counts
    /// from 1 once a route is resumed, whereas waypointIndex counts the route's children from 0.
    /// </summary>
    public int currentTalkingPoint;
    public Transform? guideRoute;
    public Transform? currentWaypoint;
    public int waypointIndex;
    public bool isBackward;
    public int branchIndex;
    public int branchRoot;
    public bool useBranch;
    public bool isBranchBackward;
    /// <summary>
    /// Seconds gathered by StartMovement since the last stop. StopMovement zeroes it, so every stop
    /// costs a full cooldown before the guide walks again.
    /// </summary>
    public float cooldownTimer;

    // Set while a reached talking point's activity write and refresh are under way: the node is held, not passed again.
    private bool _recording;
    /// <summary>
    /// Stamps each resume request, so that the callback of an older one can see it has been
    /// overtaken and do nothing.
    /// </summary>
    private int _resumeGeneration;

    /// <summary>The user store's refresh of the user document (the app's by default).</summary>
    public Action<Action<bool>> getLatestUserInformation = done => _ = KApp.instance?.userManager?.GetLatestUserInformation(done);

    /// <summary>The user store's activity write (the app's by default).</summary>
    public Action<string, Action<bool>> addActivity = (id, done) => _ = KApp.instance?.userManager?.AddActivity(id, done);

    /// <summary>The activity ids of the cached user document.</summary>
    public Func<IEnumerable<string>> userActivityIds = () =>
        KApp.instance?.userManager?.userInformation?.activities.Select(a => a.activityId ?? "") ?? [];

    private static GuideManagerAuto? Manager => GuideManagerAuto.instance;

    public bool IsRecording => _recording;

    public void UpdateMovement()
    {
        // Clearing isInitialize on every tick without a route makes the next route start with a
        // reset. A route swapped directly for another has no such tick, so it needs
        // RestartMovement before guideRoute is taken again.
        if (GuideConstants.guideRoute is null)
        {
            user = KARConstants.user;
            guide = GuideConstants.guide;
            GuideFollow();
            isInitialize = false;
            return;
        }
        // With a route the guide and visitor are kept; they are taken here when no tick without a route set them.
        guide ??= GuideConstants.guide;
        user ??= KARConstants.user;
        if (!isInitialize)
        {
            // The reset has to come first, because it copies the route that SetClosestWaypoint
            // reads and clears the indices it may leave untouched.
            ResetRouteVariables();
            SetClosestWaypoint();
            isInitialize = true;
        }
        if (GuideConstants.isGuideLead) GuideLead();
        else GuideFollow();
    }

    public void StopGuide()
    {
        if (user is not null) StopMovement(user);
    }

    public void RestartMovement() => isInitialize = false;

    /// <summary>Stops and talks: the narration of <paramref name="addresssableKey"/>, a talking animation, one more heard point.</summary>
    public void TalkingPointEvent(string? addresssableKey)
    {
        // Falls back to the shared visitor because a caller may come here before any tick has set
        // the field.
        var visitor = user ?? KARConstants.user;
        if (visitor is not null) StopMovement(visitor);
        // An empty key skips only the narration; the animation and the count still follow.
        if (!string.IsNullOrEmpty(addresssableKey)) Manager?.guideAudio?.SetUpAudioClip(addresssableKey);
        Manager?.guideAnimations?.ActingAnimation();
        if (Manager?.tourController is { } tour) tour.currentTalkingPoints++;
    }

    /// <summary>Resets and resumes the route (nothing calls it).</summary>
    public void SetRoute()
    {
        ResetRouteVariables();
        SetClosestWaypoint();
    }

    /// <summary>
    /// Runs every frame, apart from the guide tick. While the agent is walking, half its velocity
    /// is passed to the character component; once StopMovement has disabled the agent, the check
    /// fails and nothing is passed.
    /// </summary>
    protected override void Update()
    {
        var g = GuideConstants.guide;
        if (g?.GameObject.GetComponent<NavMeshAgent>() is not { IsActiveAndEnabled: true, IsStopped: false } agent || !agent.IsOnNavMesh) return;
        g.GameObject.GetComponent<ThirdPersonCharacter>()?.Move(agent.Velocity * 0.5f, false, false);
    }

    private void GuideFollow()
    {
        userRange = FollowRange;
        if (guide is null || user is null) return;
        // X and Z are packed into one vector so that height plays no part. Offsets of 2 m and 1.5
        // m give 6.25 and the guide stands; 2 m and 2 m give 8 and it walks.
        var d = new Vector3(guide.Position.X - user.Position.X, guide.Position.Z - user.Position.Z, 0f);
        if (d.LengthSquared() > FollowRange) StartMovement(user);
        else StopMovement(user);
    }

    private void GuideLead()
    {
        if (currentWaypoint is null || guide is null || user is null) return;
        if (KARAuto.instance?.currentExpandedData is not null) userRange = LeadRange;
        var atUserHeight = new Vector3(guide.Position.X, user.Position.Y, guide.Position.Z);
        // The negated comparison also stops the guide when the distance is not a number.
        if (!(Vector3.Distance(atUserHeight, user.Position) < userRange))
        {
            StopMovement(user);
            return;
        }
        var w = currentWaypoint.Position;
        float toNode = new Vector2(guide.Position.X - w.X, guide.Position.Z - w.Z).Length();
        bool talking = currentWaypoint.GameObject.GetComponent<GuideTalkingPoint>() is not null;
        if (toNode <= (talking ? TalkingPointReach : NodeReach)) AtWaypoint();
        else StartMovement(currentWaypoint);
    }

    private void StartMovement(Transform target)
    {
        if (guide is null) return;
        // Narration outranks walking: while audio plays, each attempt to start becomes a stop,
        // which also restarts the cooldown.
        if (GuideConstants.isAudioPlaying)
        {
            if (user is not null) StopMovement(user);
            return;
        }
        var animator = guide.GameObject.GetComponent<Animator>();
        var agent = guide.GameObject.GetComponent<NavMeshAgent>();
        var ik = Manager?.guideIK;
        float dt = Time.DeltaTime;
        if (agent is not null)
        {
            if (guide.GameObject.GetComponent<Rigidbody>() is { } body) body.Constraints = RigidbodyConstraints.FreezeRotation;
            // The agent is enabled only after a second of accumulated ticks, about 50 at 0.02 s
            // each.
            if (cooldownTimer < NavMeshCooldown)
            {
                cooldownTimer += dt;
                return;
            }
            agent.Enabled = true;
            // Off the mesh no destination can be set, so the attempt ends here and is repeated on
            // the next tick.
            if (!agent.IsOnNavMesh) return;
            if (guide.GameObject.GetComponent<ThirdPersonCharacter>() is { } motor) motor.Enabled = true;
            agent.Speed = 1f;
            // Called every tick, so a new path is requested only when the target has moved or
            // changed.
            if (agent.Destination != target.Position) agent.SetDestination(target.Position);
            agent.IsStopped = false;
            SwitchController(animator, Manager?.navMeshAnimationController);
            if (ik is not null)
            {
                ik.isLooking = false;
                ik.Enabled = false;
            }
            return;
        }
        SwitchController(animator, Manager?.customAnimationController);
        // The target is set before the speed check, so the rotation component knows it even while
        // the guide is still held in place.
        Manager?.guideRotation?.SetTarget(target, true);
        if (currentGuideSpeed < 1f) return;
        if (cooldownTimer < CustomCooldown)
        {
            cooldownTimer += dt;
            return;
        }
        bool turning = Manager?.guideAnimations?.IsGuideTurning() ?? false;
        // The step is taken only when an animator is present and is neither idle nor turning,
        // which keeps the feet from sliding while the body stands.
        if (animator is not null && !animator.IsInState(0, TurnState) && !animator.IsInState(0, IdleState) && !turning)
            guide.LocalPosition += guide.Forward * currentGuideSpeed * dt;
        Manager?.guideRotation?.LookAtTarget();
        if (ik is not null) ik.isLooking = false;
    }

    private void StopMovement(Transform target)
    {
        if (guide is null) return;
        if (guide.GameObject.GetComponent<NavMeshAgent>() is { } agent)
        {
            agent.Enabled = false;
            if (guide.GameObject.GetComponent<ThirdPersonCharacter>() is { } motor) motor.Enabled = false;
            if (Manager?.guideIK is { } enableIk) enableIk.Enabled = true;
            SwitchController(guide.GameObject.GetComponent<Animator>(), Manager?.customAnimationController);
            Manager?.guideRotation?.LookAtTarget();
            // Y is left free, so the standing guide can still move vertically.
            if (guide.GameObject.GetComponent<Rigidbody>() is { } body)
                body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        }
        currentGuideSpeed = 0f;
        cooldownTimer = 0f;
        Manager?.guideRotation?.SetTarget(target, false);
        if (Manager?.guideIK is { } ik) ik.isLooking = true;
    }

    private static void SwitchController(Animator? animator, AnimatorController? controller)
    {
        // Both start and stop run on many ticks, so the controller is assigned only when it
        // differs; a missing one leaves the present controller in place.
        if (animator is not null && controller is not null && animator.Controller != controller) animator.Controller = controller;
    }

    private void AtWaypoint()
    {
        // GuideLead calls this on every tick within reach, so without this check one talking point
        // would be recorded and narrated repeatedly.
        if (_recording) return;
        var node = currentWaypoint!;
        Log.Info(string.Format("1 currentTalkingPoint -{0}- currentWaypoint -{1}- ", currentTalkingPoint, node.Name));
        if (node.Name != currentTalkingPoint.ToString(CultureInfo.InvariantCulture))
        {
            if (guide?.GameObject.GetComponent<NavMeshAgent>() is not null) return;
            Log.Info(string.Format("2 currentTalkingPoint -{0}- currentWaypoint -{1}- ", currentTalkingPoint, node.Name));
            NextWaypoint();
            return;
        }
        // Comes before NextWaypoint, which relies on the direction and branch that are set here.
        NextTalkingPoint();
        if (node.GameObject.GetComponent<GuideTalkingPoint>() is { } talkingPoint) TalkingPointEvent(talkingPoint.addresssableKey);
        var activityId = node.GameObject.GetComponent<GuideTalkingPointActivity>()?.activityId;
        _recording = true;
        // Both callbacks ignore the flag they receive, so the route goes on whatever it says. A
        // store that never calls back holds the guide at this node until the route is reset.
        addActivity(activityId ?? "", _ => getLatestUserInformation(_ =>
        {
            _recording = false;
            GuideMediaPlayer.instance?.UpdateVisitedStoryNodes();
            NextWaypoint();
        }));
    }

    /// <summary>
    /// Heads back to the root with waypointIndex unchanged; the next arrival there takes the
    /// ordinary step along the route.
    /// </summary>
    private void LeaveBranch(Transform root)
    {
        branchIndex = 0;
        currentWaypoint = root;
        useBranch = false;
        isBranchBackward = false;
    }

    private void ResetRouteVariables()
    {
        currentWaypoint = null;
        waypointIndex = 0;
        currentTalkingPoint = 0;
        isBackward = false;
        useBranch = false;
        isBranchBackward = false;
        branchIndex = 0;
        branchRoot = 0;
        guideRoute = GuideConstants.guideRoute;
        _recording = false;
    }

    private void SetClosestWaypoint()
    {
        int generation = ++_resumeGeneration;
        getLatestUserInformation(_ =>
        {
            if (generation != _resumeGeneration || guideRoute is null || !IsAlive(guideRoute)) return;
            var heard = new HashSet<string>(userActivityIds(), StringComparer.Ordinal);
            // With roots a, b and c and a and b heard, the scan stops at index 2, so
            // currentTalkingPoint becomes 3 and the tour count 2. When all are heard no index is
            // assigned and the route starts again at 0.
            if (heard.Count > 0)
            {
                for (int i = 0; i < guideRoute.ChildCount; i++)
                {
                    var activity = guideRoute.GetChild(i).GameObject.GetComponent<GuideTalkingPointActivity>();
                    // A root without an activity ends the scan and sends the start back to 0, even
                    // after heard roots.
                    if (activity is null)
                    {
                        waypointIndex = 0;
                        break;
                    }
                    if (activity.activityId is { } id && heard.Contains(id)) continue;
                    waypointIndex = i;
                    break;
                }
            }
            if (guideRoute.ChildCount > 0) currentWaypoint = guideRoute.GetChild(GuideConstants.isGuideLead ? waypointIndex : 0);
            // Relies on the leading roots being named 1, 2, 3 in order, since this number is
            // compared with node names.
            currentTalkingPoint = waypointIndex + 1;
            branchIndex = 0;
            if (Manager?.tourController is { } tour) tour.currentTalkingPoints = waypointIndex;
        });
    }

    /// <summary>
    /// Searches the roots in order, each root's children before the root itself, and sets the
    /// direction by comparing the index found with the present one.
    /// </summary>
    private void NextTalkingPoint()
    {
        currentTalkingPoint++;
        var name = currentTalkingPoint.ToString(CultureInfo.InvariantCulture);
        var route = guideRoute!;
        for (int i = 0; i < route.ChildCount; i++)
        {
            var root = route.GetChild(i);
            foreach (var branch in root.Children)
            {
                if (branch.Name != name) continue;
                // Already on a branch, the walk out and back is left as it is, so a further point
                // on the same branch does not restart it.
                if (!useBranch)
                {
                    branchRoot = i;
                    useBranch = true;
                    isBackward = i < waypointIndex;
                }
                return;
            }
            if (root.Name == name)
            {
                isBackward = i < waypointIndex;
                return;
            }
        }
        // No node bears the next number, so the tour count rises once more, besides the step in
        // TalkingPointEvent: three talking points counted from 0 end at 4.
        if (Manager?.tourController is { } tour) tour.currentTalkingPoints++;
    }

    private void NextWaypoint()
    {
        var route = guideRoute;
        if (route is null || !IsAlive(route)) return;
        // Entered only at the branch's own root; until waypointIndex gets there the guide keeps
        // stepping along the roots.
        if (useBranch && waypointIndex == branchRoot && branchRoot < route.ChildCount)
        {
            var root = route.GetChild(branchRoot);
            if (root.ChildCount > 0)
            {
                if (branchIndex < 0)
                {
                    LeaveBranch(root);
                    return;
                }
                currentWaypoint = root.GetChild(Math.Min(branchIndex, root.ChildCount - 1));
                // True only on the step that reaches the last node. A three-node branch is walked
                // as 0, 1, 2, 1, root; with one node the index falls to -1 at once, and this flag
                // keeps node 0 as the target until it is reached.
                bool turning = branchIndex >= root.ChildCount - 1 && !isBranchBackward;
                if (branchIndex >= root.ChildCount - 1) isBranchBackward = true;
                branchIndex += isBranchBackward ? -1 : 1;
                // Back at the first branch node the root comes instead; a one-node branch still walks to its node first.
                if (branchIndex < 0 && !turning) LeaveBranch(root);
                return;
            }
        }
        waypointIndex += isBackward ? -1 : 1;
        // Past either end the last node stays the target, while waypointIndex may lie outside the
        // children, so check its range before using it.
        if (waypointIndex >= 0 && waypointIndex < route.ChildCount) currentWaypoint = route.GetChild(waypointIndex);
    }
}
