using System.Numerics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.AR;

/// <summary>
/// What the camera background shows, in session space: landmarks fixed on the Earth around the start location, and a
/// pillar at each registered geo point, placed from its GPS position through the session's frame, all standing on the
/// ground <see cref="DeviceSettings.EyeHeight"/> below the session origin. A misplaced portal shows beside its pillar.
/// </summary>
public static class SurroundingsLayout
{
    public const float PillarHeight = 6f;

    /// <summary>Landmarks as (name, shape, bearing, distance, size, colour) from the start location.</summary>
    private static readonly (string Name, PrimitiveType Shape, double Bearing, double Distance, Vector3 Size, Color Color)[] Landmarks =
    [
        ("Hill", PrimitiveType.Sphere, 350, 320, new Vector3(260, 70, 180), new Color(0.45f, 0.52f, 0.32f)),
        ("Ridge", PrimitiveType.Sphere, 95, 380, new Vector3(200, 55, 320), new Color(0.55f, 0.5f, 0.38f)),
        ("Watchtower", PrimitiveType.Cylinder, 40, 70, new Vector3(5, 9, 5), new Color(0.62f, 0.56f, 0.48f)),
        ("Boulder", PrimitiveType.Cube, 200, 25, new Vector3(3, 1.6f, 2.2f), new Color(0.5f, 0.48f, 0.45f)),
        ("Poplar 1", PrimitiveType.Capsule, 300, 35, new Vector3(2, 6, 2), new Color(0.25f, 0.45f, 0.2f)),
        ("Poplar 2", PrimitiveType.Capsule, 310, 40, new Vector3(2, 7, 2), new Color(0.22f, 0.42f, 0.18f)),
        ("Poplar 3", PrimitiveType.Capsule, 125, 30, new Vector3(2, 6.5f, 2), new Color(0.25f, 0.47f, 0.2f)),
        ("Wall", PrimitiveType.Cube, 250, 55, new Vector3(14, 2.5f, 1.2f), new Color(0.7f, 0.62f, 0.5f)),
    ];

    public static List<SurroundingsItem> Build(GeoFrame frame, GeoCoordinate landmarkCenter, IReadOnlyList<NamedPlace> points, float eyeHeight)
    {
        float ground = -eyeHeight;
        var items = new List<SurroundingsItem>();
        foreach (var (name, shape, bearing, distance, size, color) in Landmarks)
        {
            var p = frame.ToSession(SessionGeodesy.Destination(landmarkCenter, distance, bearing));
            // Built-in shapes are 1 m tall, the cylinder and capsule 2 m: stand each on the ground; hills are half buried.
            float height = shape switch
            {
                PrimitiveType.Cylinder or PrimitiveType.Capsule => size.Y * 2,
                PrimitiveType.Sphere => 0,
                _ => size.Y,
            };
            float yaw = (float)(bearing - frame.Heading);
            items.Add(new SurroundingsItem(name, shape, p with { Y = ground + height / 2 }, size, color, yaw));
        }
        foreach (var point in points)
        {
            var p = frame.ToSession(point.Location);
            items.Add(new SurroundingsItem("Marker " + point.Name, PrimitiveType.Cylinder, p with { Y = ground + PillarHeight / 2 },
                new Vector3(0.5f, PillarHeight / 2, 0.5f), new Color(1f, 0.45f, 0.1f), 0f, point.Name));
        }
        return items;
    }
}
