using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Portals.RouteMap;

/// <summary>
/// The route search of the map: A* over segments from the node nearest the user through the selected sites, nearest by
/// route length first, each leg written into the route state as GPS coordinates. Ties keep the first; a goal that cannot
/// be reached is skipped with a warning. Main thread only.
/// </summary>
public sealed class RouteSearch
{
    public const string NoPath = "RouteMap didn't find path";

    private readonly IReadOnlyList<RouteSegment> _segments;
    private readonly UserRouteManager _routes;
    private readonly Func<GPSUtility.Coordinate?> _fix;

    public RouteSearch(IReadOnlyList<RouteSegment> segments, UserRouteManager routes, Func<GPSUtility.Coordinate?> fix)
    {
        _segments = segments;
        _routes = routes;
        _fix = fix;
    }

    /// <summary>Every node whose site id is selected, in selection order; ids without a node are skipped.</summary>
    public static List<RouteNode> GetGoalNodesFromUserSelectedSites(IReadOnlyList<RouteNode> nodes, IEnumerable<string> selected)
    {
        var goals = new List<RouteNode>();
        foreach (var id in selected)
        {
            Log.Info(id);
            if (nodes.FirstOrDefault(n => n.siteId == id) is { } node) goals.Add(node);
        }
        Log.Info("Goal nodes: " + goals.Count);
        return goals;
    }

    /// <summary>The node nearest to <paramref name="position"/> (strictly nearer replaces, so the first of equals wins); the default without nodes.</summary>
    public static RouteNode? SetNearestStartNode(IReadOnlyList<RouteNode> nodes, Vector3 position, RouteNode? defaultStart)
    {
        var best = defaultStart;
        float bestDistance = float.PositiveInfinity;
        foreach (var node in nodes)
        {
            float d = Vector3.Distance(position, node.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = node;
            }
        }
        return best;
    }

    public List<RouteSegment> CreatePathWithMultipleEndPoints(RouteNode _startNode, List<RouteNode> _endNodes)
    {
        _routes.ClearUserRouteData();
        var route = new List<RouteSegment>();
        var goals = new List<RouteNode>(_endNodes);
        if (goals.Remove(_startNode)) AddNewRouteDataForPath(_startNode.siteId, new List<RouteSegment>(), _startNode);
        var current = _startNode;
        while (goals.Count > 0)
        {
            var goal = GetNearestGoalNode(current, goals);
            goals.Remove(goal);
            if (CreatePath(current, goal) is not { } path)
            {
                Log.Warning("RouteMap skips unreachable site " + goal.siteId);
                continue;
            }
            foreach (var segment in path)
                if (!route.Contains(segment)) route.Add(segment);
            AddNewRouteDataForPath(goal.siteId, path, current);
            current = goal;
        }
        return route;
    }

    /// <summary>The goal with the strictly shortest route from <paramref name="current"/>; the first goal when none is nearer.</summary>
    public RouteNode GetNearestGoalNode(RouteNode current, List<RouteNode> goals)
    {
        var best = goals[0];
        float bestLength = float.PositiveInfinity;
        foreach (var goal in goals)
        {
            if (CreatePath(current, goal) is not { } path) continue;
            float length = CalculatePathLength(path);
            if (length < bestLength)
            {
                bestLength = length;
                best = goal;
            }
        }
        return best;
    }

    /// <summary>The shortest of the searches from every segment holding the start; empty for one node, none when no search reaches the end.</summary>
    public List<RouteSegment>? CreatePath(RouteNode _startNode, RouteNode _endNode)
    {
        if (_startNode == _endNode) return new List<RouteSegment>();
        List<RouteSegment>? best = null;
        float bestLength = float.PositiveInfinity;
        foreach (var start in GetPossibleStartSegments(_startNode))
        {
            if (CreatePathWithSegment(start, _endNode) is not { } path) continue;
            float length = CalculatePathLength(path);
            if (length < bestLength)
            {
                bestLength = length;
                best = path;
            }
        }
        return best;
    }

    public List<RouteSegment> GetPossibleStartSegments(RouteNode node) => _segments.Where(s => s.segmentNodes.Contains(node)).ToList();

    /// <summary>A* over segments from <paramref name="_startSegment"/> to the first segment holding <paramref name="_endNode"/>.</summary>
    public List<RouteSegment>? CreatePathWithSegment(RouteSegment _startSegment, RouteNode _endNode)
    {
        foreach (var segment in _segments)
        {
            segment.cameFromSegment = null;
            segment.gCost = RouteSegment.Unvisited;
            segment.hCost = 0;
            segment.fCost = RouteSegment.Unvisited;
        }
        _startSegment.gCost = 0;
        _startSegment.hCost = CalculateSegmentDistanceToNode(_startSegment, _endNode);
        _startSegment.CalculateFCost();
        var open = new List<RouteSegment> { _startSegment };
        var closed = new HashSet<RouteSegment>();
        while (open.Count > 0)
        {
            var current = GetLowestFCostSegment(open);
            if (current.segmentNodes.Contains(_endNode)) return CalculatePath(current);
            open.Remove(current);
            closed.Add(current);
            foreach (var neighbour in current.neighborSegments)
            {
                if (closed.Contains(neighbour)) continue;
                float tentative = current.gCost + CalculateSegmentDistance(current, neighbour);
                if (tentative >= neighbour.gCost) continue;
                neighbour.cameFromSegment = current;
                neighbour.gCost = tentative;
                neighbour.hCost = CalculateSegmentDistanceToNode(neighbour, _endNode);
                neighbour.CalculateFCost();
                if (!open.Contains(neighbour)) open.Add(neighbour);
            }
        }
        Log.Error(NoPath);
        return null;
    }

    public static RouteSegment GetLowestFCostSegment(List<RouteSegment> open)
    {
        var lowest = open[0];
        foreach (var segment in open)
            if (segment.fCost < lowest.fCost) lowest = segment;
        return lowest;
    }

    public static List<RouteSegment> CalculatePath(RouteSegment end)
    {
        var path = new List<RouteSegment>();
        for (var segment = end; segment is not null; segment = segment.cameFromSegment) path.Add(segment);
        path.Reverse();
        return path;
    }

    public static float CalculatePathLength(List<RouteSegment> path) => path.Sum(s => s.segmentLength);

    public static float CalculateSegmentDistance(RouteSegment a, RouteSegment b) => Vector3.Distance(a.averagePoint, b.averagePoint);

    public static float CalculateSegmentDistanceToNode(RouteSegment segment, RouteNode node) => Vector3.Distance(segment.averagePoint, node.MapPosition);

    /// <summary>
    /// One leg: the nodes walked from <paramref name="_firstNode"/> along the path (a segment met from its far end is turned
    /// round in place), their GPS coordinates, and the site's coordinate; the first leg drops its first coordinate when the user
    /// is already nearer to the second.
    /// </summary>
    public void AddNewRouteDataForPath(string _siteId, List<RouteSegment> _path, RouteNode _firstNode)
    {
        var visited = new List<RouteNode> { _firstNode };
        var current = _firstNode;
        foreach (var segment in _path)
        {
            if (segment.segmentNodes.Count > 0 && segment.segmentNodes[^1] == current) segment.segmentNodes.Reverse();
            foreach (var node in segment.segmentNodes)
                if (!visited.Contains(node)) visited.Add(node);
            if (segment.segmentNodes.Count > 0) current = segment.segmentNodes[^1];
        }
        var connecting = visited.Where(n => n.isGPSNode).Select(n => new KData.RouteCoordinates(n.latitude, n.longitude)).ToList();
        var site = visited.FirstOrDefault(n => n.siteId == _siteId);
        var siteCoordinates = site is null ? null : new KData.RouteCoordinates(site.latitude, site.longitude);
        if (_routes.routeData.routes.Count == 0 && connecting.Count > 1 && _fix() is { } fix)
        {
            double toSecond = GPSUtility.GetDistance(fix.Latitude, fix.Longitude, connecting[1].latitude, connecting[1].longitude);
            double between = GPSUtility.GetDistance(connecting[0].latitude, connecting[0].longitude, connecting[1].latitude, connecting[1].longitude);
            if (toSecond < between) connecting.RemoveAt(0);
        }
        _routes.routeData.routes.Add(new KData.RouteData(_siteId, siteCoordinates, connecting));
    }
}
