using System.Numerics;

namespace Kelvro.App.Portals.RouteMap;

/// <summary>
/// The map's GPS geometry, free of components: where the user stands in map space from the nearest GPS-anchored nodes,
/// and the metres per map unit from every pair of anchors.
/// </summary>
public static class RouteProjection
{
    /// <summary>A GPS-anchored node: its map-space position and its coordinates.</summary>
    public readonly record struct Anchor(Vector3 map, double latitude, double longitude);

    /// <summary>
    /// The mean of the estimates of the <paramref name="count"/> nearest anchors (fewer when the map has fewer; equal distances
    /// keep the anchors' order): each anchor less the user's offset along the bearing from the user to it. None without anchors.
    /// </summary>
    public static Vector3? UserMapPosition(IReadOnlyList<Anchor> anchors, double latitude, double longitude, int count, double metresPerUnit)
    {
        var nearest = anchors
            .Select(a => (anchor: a, d: GPSUtility.GetDistance(latitude, longitude, a.latitude, a.longitude),
                b: (float)GPSUtility.GetBearing(latitude, longitude, a.latitude, a.longitude)))
            .OrderBy(e => e.d)
            .Take(Math.Max(0, count))
            .ToList();
        if (nearest.Count == 0) return null;
        var sum = Vector3.Zero;
        foreach (var (anchor, d, b) in nearest)
        {
            float h = (float)(d / metresPerUnit);
            float theta = b * MathF.PI / 180f;
            sum += new Vector3(anchor.map.X - MathF.Sin(theta) * h, anchor.map.Y - MathF.Cos(theta) * h, anchor.map.Z);
        }
        return sum / nearest.Count;
    }

    /// <summary>
    /// The mean over every ordered pair of two different anchors of haversine metres over map-space distance; pairs standing at
    /// one map point are skipped. None when no pair counts.
    /// </summary>
    public static double? AverageMetresPerUnit(IReadOnlyList<Anchor> anchors)
    {
        double sum = 0;
        int pairs = 0;
        for (int i = 0; i < anchors.Count; i++)
            for (int j = 0; j < anchors.Count; j++)
            {
                if (i == j) continue;
                double units = Vector3.Distance(anchors[i].map, anchors[j].map);
                if (units <= 0) continue;
                sum += GPSUtility.GetDistance(anchors[i].latitude, anchors[i].longitude, anchors[j].latitude, anchors[j].longitude) / units;
                pairs++;
            }
        return pairs > 0 ? sum / pairs : null;
    }
}
