using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Physics;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Portals;

/// <summary>The periods are solid for the visitor: walls stop the walk and it slides along them; portals and tokens let it through.</summary>
public class SolidPeriodTests
{
    /// <summary>
    /// A period, where its point 0 lies, and one of its walls: a plain stretch of its face (the content's z of the face
    /// the visitor meets, and the x where it walks up to it) with nothing before it.
    /// </summary>
    public static TheoryData<string, double, double, float, float> Walls => new()
    {
        // The fortress wall west of the gate: 2.4 m thick at z 12, between the towers at x -17 and -5.6.
        { "vanora-urartu", 38.8437, 42.8462, 12f - 1.2f, -11.3f },
        // The courtyard's low wall: 0.8 m thick at z 5, west of the courtyard gate.
        { "zerkan-byzantine", 40.6412, 43.1186, 5f - 0.4f, -8f },
    };

    private static Vector3 Camera => KARAuto.instance!.player!.Transform.Position;

    private static Vector3 SessionPoint(Vector3 content) => KARAuto.instance!.player!.Transform.Parent!.InverseTransformPoint(content);

    /// <summary>Walks to a content point; the walk ends there or where a wall held it back.</summary>
    private static void WalkTo(ArVisit visit, float x, float z) => visit.Walk(visit.Walker.WalkTo(SessionPoint(new Vector3(x, 1.5f, z))));

    /// <summary>On site, 30 m south of point 0: up to the portal, open it and walk in; how often the period was announced.</summary>
    private static int Enter(ArVisit visit, string portal, GeoCoordinate point0)
    {
        visit.EnterScene(portal);
        var accessible = visit.Find<AccessibleTimePeriodsAuto>();
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(point0, 4, 180)));
        visit.RunUntil(() => accessible.timePeriodIds.Contains(portal));
        visit.RunUntil(() => visit.App.userManager!.consumableBase > 0);
        SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
        var entry = visit.Find<TimePeriodPortalAuto>();
        int loaded = 0;
        TimePeriodLoadedHandler count = () => loaded++;
        KEvents.TimePeriodLoaded += count;
        try
        {
            var walk = visit.Walker.WalkTo(SessionPoint(entry.portalGO!.Transform.Position));
            visit.RunUntil(() => KARAuto.instance!.isInSite);
            visit.Walk(walk);
            visit.Host.RunFor(3);
        }
        finally
        {
            KEvents.TimePeriodLoaded -= count;
        }
        return loaded;
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void The_visitor_walks_in_by_the_portal_through_a_token_and_is_stopped_by_a_wall_sliding_along_it_at_an_angle(
        string portal, double latitude, double longitude, float wallFace, float x)
    {
        var point0 = new GeoCoordinate(latitude, longitude);
        using var visit = ArVisit.Start(ArVisit.Offset(point0, 30, 180));
        Assert.Equal(1, Enter(visit, portal, point0));
        var body = KARAuto.instance!.player!.GetComponent<CharacterController>()!;
        Assert.True(body.DetectCollisions, "inside the period the visitor's body is solid");
        var rig = KARAuto.instance.player.Transform.Parent!;
        var surroundings = rig.Find(SimulatedSurroundings.ObjectName)?.GameObject;
        Assert.True(surroundings is null || !surroundings.ActiveInHierarchy,
            "one ground: the camera image's ground is hidden inside the period");
        Assert.All(rig.GetComponent<ArPlaneManager>()!.Trackables, p => Assert.False(p.GameObject.ActiveInHierarchy, "a detected plane's overlay shows on the period's ground"));
        Assert.NotEmpty(rig.GetComponent<ArPlaneManager>()!.Trackables);

        // 2.5 m south of the wall's plain stretch, then a token on the way along the wall's foot.
        WalkTo(visit, x, wallFace - 2.5f);
        Assert.Equal(new Vector2(x, wallFace - 2.5f), new Vector2(Camera.X, Camera.Z), new Vector2Comparer(0.01f));
        var tokens = ZEBPointController.instance!;
        var token = tokens.zebTemplates[0].Instantiate(tokens.Transform);
        token.Transform.Position = new Vector3(x + 1.5f, 0.6f, wallFace - 2.5f + 0.7f);
        var collect = token.GetComponent<ZEBCollect>()!;
        collect.ownZEB.zebId = portal + "-test-token";
        int recordsBefore = visit.Count("ZEBCollectedItems");
        visit.Host.RunFor(ZEBCollect.ColliderDelay + 0.2);
        WalkTo(visit, x + 3f, wallFace - 2.5f);
        Assert.Equal(x + 3f, Camera.X, 2);
        Assert.False(token.ActiveSelf, "one pass 0.7 m beside the token collects it");
        visit.Host.RunFor(2);
        Assert.Equal(recordsBefore + 1, visit.Count("ZEBCollectedItems"));
        WalkTo(visit, x, wallFace - 2.5f);

        // Straight at the wall: stopped a body's radius (and its skin) before the face.
        WalkTo(visit, x, wallFace + 10f);
        float gap = wallFace - Camera.Z;
        Assert.InRange(gap, ArRig.BodyRadius, ArRig.BodyRadius + body.SkinWidth + 0.01f);
        Assert.Equal(x, Camera.X, 2);

        // At an angle: along the face, still a radius from it, to below the point aimed at.
        WalkTo(visit, x - 1.5f, wallFace + 1.5f);
        Assert.InRange(wallFace - Camera.Z, ArRig.BodyRadius, ArRig.BodyRadius + body.SkinWidth + 0.01f);
        // The walk ends once it no longer gains on the point beyond the wall, somewhat short of below it.
        Assert.True(Camera.X < x - 1f, "slid along the wall to x " + Camera.X);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>The token template's trigger against the visitor's body, passing by at a distance from the token's centre.</summary>
    [Theory]
    [InlineData(0f, 0.6f, true)]
    [InlineData(0.85f, 0.6f, true)]
    [InlineData(0.6f, 1.6f, true)]
    [InlineData(0.6f, 0.4f, true)]
    [InlineData(1.0f, 0.6f, false)]
    public void One_pass_collects_a_token_within_0_9_m_at_any_height_of_the_body(float beside, float height, bool collected)
    {
        using var host = new HeadlessHost(new HostOptions { FrameSeconds = 1 / 60.0 });
        // The rig carries the camera (eyes at 1.5 m) from 3 m before the token to 3 m past it at 1.4 m/s.
        var (_, origin, _) = ArRig.Build(KARAuto.CameraTag);
        origin.Transform.Position = new Vector3(beside, 1.5f, -3f);
        var token = ARSceneBuilder.TokenTemplate("ZebToken", Kelvro.Engine.Rendering.PrimitiveType.Sphere, default, false).Instantiate();
        token.Transform.Position = new Vector3(0, height, 0);
        host.RunFor(ZEBCollect.ColliderDelay + 0.1);
        for (float z = -3f; z <= 3f; z += 1.4f / 60f)
        {
            origin.Transform.Position = new Vector3(beside, 1.5f, z);
            host.Step();
        }
        Assert.Equal(!collected, token.ActiveSelf);
    }
}
