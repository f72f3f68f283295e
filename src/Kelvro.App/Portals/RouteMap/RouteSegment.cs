/*
 * Holds one stretch of a route map as both a drawn line and a node of a path search. Initialize
 * derives the average point, the length and the line's points from the segmentNodes present at
 * that moment, so it has to run after they are filled, and again if they change. The search fields
 * start out as unreached and are written from outside; only CalculateFCost combines them here.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Portals.RouteMap;

/// <summary>One stretch of walkable way: its nodes in order, the segments it touches, its drawn line and its search state.</summary>
public sealed class RouteSegment : Behaviour
{
    /// <summary>The search's starting cost of every segment, 2^31.</summary>
    public const float Unvisited = 2147483648f;

    public List<RouteNode> segmentNodes = new();
    public List<RouteSegment> neighborSegments = new();

    public RouteSegment? cameFromSegment;
    public float gCost = Unvisited;
    public float hCost;
    public float fCost = Unvisited;

    public Vector3 averagePoint;
    public float segmentLength;

    public LineRenderer? lineRenderer;
    public float lineRendererDefaultWidth = 0.002f;

    public void Initialize()
    {
        // Hiding comes first and does not depend on the rest, so a segment stays undrawn until
        // ShowLine is called.
        HideLine();
        CalculateAveragePoint();
        CalculateSegmentLength();
        if (GetLineRenderer() is not { } line) return;
        line.StartWidth = lineRendererDefaultWidth;
        line.EndWidth = lineRendererDefaultWidth;
        line.UseWorldSpace = false;
        line.Positions = segmentNodes.Select(n => n.MapPosition).ToArray();
    }

    public void ShowLine()
    {
        if (GetLineRenderer() is { } line) line.Enabled = true;
    }

    public void HideLine()
    {
        if (GetLineRenderer() is { } line) line.Enabled = false;
    }

    public void UpdateLineRendererWidth(Transform parent)
    {
        if (GetLineRenderer() is not { } line) return;
        // Scales the default width, not the current one, so repeated calls do not compound: a
        // parent scale of 2 gives 0.004 each time.
        line.StartWidth = lineRendererDefaultWidth * parent.LocalScale.X;
        line.EndWidth = lineRendererDefaultWidth * parent.LocalScale.X;
    }

    public void CalculateAveragePoint()
    {
        var sum = Vector3.Zero;
        foreach (var node in segmentNodes) sum += node.MapPosition;
        // The count check avoids a division by zero; a segment without nodes averages to the
        // origin.
        averagePoint = segmentNodes.Count > 0 ? sum / segmentNodes.Count : Vector3.Zero;
    }

    public void CalculateSegmentLength()
    {
        float length = 0;
        for (int i = 1; i < segmentNodes.Count; i++) length += Vector3.Distance(segmentNodes[i - 1].MapPosition, segmentNodes[i].MapPosition);
        segmentLength = length;
    }

    /// <summary>
    /// Call again after changing gCost or hCost, as fCost is stored.
    /// </summary>
    public void CalculateFCost() => fCost = hCost + gCost;

    public LineRenderer? GetLineRenderer() => lineRenderer ??= GameObject.GetComponent<LineRenderer>();
}
