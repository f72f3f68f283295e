/*
 * Moves its own transform along a tagged node hierarchy, one step per frame. Update first calls
 * GetClosestPoint, which picks the starting root and lets GetDirection work out which way the
 * current event lies; from then on PathSystem chooses the node and Movement walks to it. On
 * arrival AtNode advances either the root index or the branch index. The state is shared through
 * the public fields, and finishedTour ends all stepping once no node bears the wanted number.
 */
using System.Globalization;
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide;

/// <summary>
/// A stand-alone follower for trying the lead logic in a scene: it walks the node hierarchy tagged "GuidePath" (root nodes,
/// their branch nodes, event nodes named by their number) from the nearest root towards each event node in turn.
/// </summary>
public sealed class GuideLeadDebug : Behaviour
{
    public const string PathTag = "GuidePath";

    /// <summary>
    /// Nothing here assigns it, so the follower turns but stays in place until a speed is set from
    /// outside.
    /// </summary>
    public float curSpeed;
    public Rigidbody? rb;
    public static float turnSpeed = 10f;
    public Transform? curNode;
    public Transform? path;
    public Transform? closestWaypoint;
    public int curEvent = 1;
    public int curBranch;
    public int branchEvent;
    public int curWaypoint;
    public int branchRoot;
    public bool calculatedPath;
    public bool backward;
    public bool branch;
    public bool atBranch;
    public float closestDistance;
    public float stoppingDistance = 0.5f;
    public bool hasClosestWaypoint;
    public bool finishedTour;

    protected override void Start() => path = GameObject.FindWithTag(PathTag)?.Transform;

    protected override void Update()
    {
        if (!hasClosestWaypoint && !finishedTour) GetClosestPoint();
        if (!finishedTour && hasClosestWaypoint) PathSystem();
    }

    public void PathSystem()
    {
        // A destroyed path is looked up again by tag, and the nearest root is then chosen afresh
        // because the old index belongs to the old hierarchy.
        if (!IsAlive(path))
        {
            var tagged = GameObject.FindWithTag(PathTag);
            if (tagged is null)
            {
                Log.Warning("Guide Path Not Found");
                return;
            }
            path = tagged.Transform;
            GetClosestPoint();
        }
        if (!calculatedPath || finishedTour || path is null || curWaypoint < 0 || curWaypoint >= path.ChildCount) return;
        var root = path.GetChild(curWaypoint);
        // A branch index outside the root's children falls back to the root itself.
        var node = atBranch && curBranch >= 0 && curBranch < root.ChildCount ? root.GetChild(curBranch) : root;
        Movement(node);
    }

    public void GetClosestPoint()
    {
        if (!IsAlive(path) || path is null) return;
        hasClosestWaypoint = true;
        for (int i = 0; i < path.ChildCount; i++)
        {
            float d = Vector3.Distance(path.GetChild(i).Position, Transform.Position);
            // The first root always overwrites the distance left from an earlier search; on a tie
            // the lower index wins.
            if (i == 0 || d < closestDistance)
            {
                closestDistance = d;
                curWaypoint = i;
                closestWaypoint = path.GetChild(i);
            }
        }
        calculatedPath = true;
        GetDirection();
    }

    public void GetDirection()
    {
        if (path is null) return;
        string wanted = curEvent.ToString(CultureInfo.InvariantCulture);
        int found = -1;
        for (int i = 0; i < path.ChildCount; i++)
        {
            var root = path.GetChild(i);
            for (int j = 0; j < root.ChildCount; j++)
            {
                // There is no break after a match, so later roots are still searched and a later
                // match replaces this one.
                if (root.GetChild(j).GameObject.Name != wanted) continue;
                branchRoot = i;
                branch = true;
                branchEvent = curEvent;
                found = i;
            }
            if (root.GameObject.Name == wanted)
            {
                found = i;
                break;
            }
        }
        if (found < 0)
        {
            finishedTour = true;
            return;
        }
        // With curWaypoint 3, an event under root 5 gives forward steps, while one under root 3 or
        // lower gives backward steps.
        backward = found <= curWaypoint;
    }

    public void EndTour() => finishedTour = true;

    private void Movement(Transform node)
    {
        curNode = node;
        Transform.LocalPosition += Transform.Forward * curSpeed * Time.DeltaTime;
        var toNode = node.Position - Transform.Position;
        // Height is dropped, so both the turn and the arrival test work on horizontal distance.
        toNode.Y = 0;
        if (toNode.LengthSquared() > 1e-10f)
            Transform.Rotation = Rotation.Slerp(Transform.LocalRotation, Rotation.LookRotation(toNode), turnSpeed * Time.DeltaTime);
        if (toNode.Length() < stoppingDistance) AtNode();
    }

    private void AtNode()
    {
        if (atBranch) NextBranchNode();
        else NextRootNode();
    }

    private void NextRootNode()
    {
        if (path is null || curWaypoint < 0 || curWaypoint >= path.ChildCount) return;
        var root = path.GetChild(curWaypoint);
        // The root index stays put here; the next frame's PathSystem sees atBranch and heads for
        // child curBranch instead.
        if (branch && curWaypoint == branchRoot) atBranch = true;
        else if (root.GameObject.Name == curEvent.ToString(CultureInfo.InvariantCulture))
        {
            // Only the event number and direction change on this arrival. The follower is still
            // within reach next frame, and that arrival takes the step to another root.
            curEvent++;
            GetDirection();
        }
        else curWaypoint += backward ? -1 : 1;
    }

    private int GetNextEvent() => curEvent + 1;

    private void NextBranchNode()
    {
        if (path is null || curWaypoint < 0 || curWaypoint >= path.ChildCount) return;
        var root = path.GetChild(curWaypoint);
        int last = root.ChildCount - 1;
        bool isEvent = curBranch >= 0 && curBranch <= last && root.GetChild(curBranch).GameObject.Name == curEvent.ToString(CultureInfo.InvariantCulture);
        if (curBranch == last || (isEvent && curBranch >= 1))
        {
            curEvent++;
            GetDirection();
        }
        // Walks out while the branch's event is still the current one, and back once curEvent has
        // moved on. With three children and event "2" on the last, the indices run 0, 1, 2, then
        // 1, 0 and -1, where the branch state is reset.
        curBranch += curBranch < last && branchEvent == curEvent ? 1 : -1;
        if (curBranch >= 0) return;
        branchRoot = 0;
        curBranch = 0;
        branchEvent = -1;
        GetDirection();
        branch = false;
        atBranch = false;
    }
}
