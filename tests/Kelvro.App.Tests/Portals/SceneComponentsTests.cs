/*
 * Exercises small scene components on bare game objects in a headless host, with no AR session
 * behind them. A test builds the component, steps the host where it needs to start, calls its
 * methods directly and reads back what changed on lights, objects or renderers. Where time
 * matters, as in the chest's animation, the host is run for set spans between the checks. Two
 * tests touch static state, the ambient light and the event of the accessible list, so they read
 * the old value or unsubscribe at the end.
 */
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Runtime;
using Kelvro.Platform.AR;

namespace Kelvro.App.Tests.Portals;

/// <summary>The AR scene's small components: light estimation, token chests, the living world and the older accessible list.</summary>
public class SceneComponentsTests
{
    /// <summary>
    /// The light is on the object before the estimation is added, and one step is run, so that
    /// currentLight is set when a test reads it.
    /// </summary>
    private static ARLightEstimation Light(HeadlessHost host)
    {
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        var estimation = sun.GameObject.AddComponent<ARLightEstimation>();
        host.Step();
        return estimation;
    }

    [Fact]
    public void A_full_estimate_sets_intensity_colour_direction_and_ambient_and_keeps_the_screen_awake()
    {
        using var host = new HeadlessHost();
        var estimation = Light(host);
        // 27 values are nine for each colour channel, so indexes 0, 9 and 18 are the first ones of
        // red, green and blue.
        var sh = new float[27];
        (sh[0], sh[9], sh[18]) = (1f, 2f, 0.5f);
        var direction = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));

        // The colour goes in multiplied by pi and is expected back without it, then gamma encoded:
        // 0.5 pi becomes ToGamma(0.5), and pi becomes 1.
        estimation.FrameChanged(new ArLightEstimation(0.7f, new Vector3(0.5f, 1f, 0.2f) * MathF.PI, direction, sh));

        var light = estimation.currentLight!;
        Assert.Equal(0.7f, light.Intensity);
        Assert.Equal(ARLightEstimation.ToGamma(0.5f), light.Color.R, 5);
        Assert.Equal(1f, light.Color.G, 4);
        Assert.Equal(ARLightEstimation.ToGamma(0.2f), light.Color.B, 5);
        Assert.True(Vector3.Distance(direction, light.Direction) < 1e-4f, "the light looks along the estimated direction");
        // Ambient is the channel's first coefficient times 0.2820948, so red at 1 gives that
        // number and green at 2 gives twice as much.
        Assert.Equal(0.2820948f, RenderSettings.AmbientLight.R, 5);
        Assert.Equal(0.5641896f, RenderSettings.AmbientLight.G, 5);
        Assert.Equal(AppEnvironment.NeverSleep, host.World.App.SleepTimeout);
    }

    [Fact]
    public void Values_a_frame_lacks_leave_the_light_as_it_was()
    {
        using var host = new HeadlessHost();
        var estimation = Light(host);
        var light = estimation.currentLight!;
        light.Intensity = 0.4f;
        light.Color = Color.Red;
        var rotation = Rotation.Euler(50, 200, 0);
        light.Transform.Rotation = rotation;
        // Read back from the transform, because the check below compares exactly and setting a
        // rotation may change its last digits.
        rotation = light.Transform.Rotation;
        var ambient = RenderSettings.AmbientLight;

        estimation.FrameChanged(new ArLightEstimation(null, null, null, null));
        // Five values are too few for three channels of nine; such an array counts as missing and
        // the ambient light stays.
        estimation.FrameChanged(new ArLightEstimation(null, null, null, new float[5]));

        Assert.Equal((0.4f, Color.Red, ambient), (light.Intensity, light.Color, RenderSettings.AmbientLight));
        Assert.Equal(rotation, light.Transform.Rotation);
    }

    /// <summary>
    /// The curve has two parts: 0.002 lies on the straight one near black (0.002 x 12.92 =
    /// 0.02584), while 0.5 lies on the power curve.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.002f, 0.02584f)]
    [InlineData(0.5f, 0.73536f)]
    [InlineData(1f, 1f)]
    public void Gamma_is_the_srgb_curve(float linear, float gamma) => Assert.Equal(gamma, ARLightEstimation.ToGamma(linear), 4);

    /// <summary>
    /// The sparkles come from the ChestOpen below the token and are null if there is none, so the
    /// plain-token test discards them.
    /// </summary>
    private static (GameObject Token, ZEBCollect Collect, GameObject Sparkles) Chest(bool chest)
    {
        var token = ARSceneBuilder.TokenTemplate("ZebBasicBox", PrimitiveType.Cube, Color.Gray, chest).Instantiate();
        var collect = token.GetComponent<ZEBCollect>()!;
        var sparkles = token.GetComponentInChildren<ChestOpen>()?.particleObject!;
        return (token, collect, sparkles);
    }

    [Fact]
    public void A_chest_opens_shows_its_sparkles_hides_them_and_then_goes()
    {
        using var host = new HeadlessHost();
        var (token, collect, sparkles) = Chest(chest: true);
        host.Step();

        collect.Hide();
        Assert.True(token.ActiveSelf, "a chest opens before it goes");
        host.RunFor(0.15);
        Assert.True(sparkles.ActiveSelf, "sparkles while it opens");
        // Now 1.25 s after Hide: the closing event has come but the animation hasn't ended. By
        // 1.55 s it has, and the token is inactive.
        host.RunFor(1.1);
        Assert.False(sparkles.ActiveSelf, "sparkles off as it closes");
        Assert.True(token.ActiveSelf);
        host.RunFor(0.3);
        Assert.False(token.ActiveSelf, "the chest goes when its animation ends");
    }

    [Fact]
    public void A_plain_token_goes_at_once_and_chest_events_without_a_particle_object_are_safe()
    {
        using var host = new HeadlessHost();
        var (token, collect, _) = Chest(chest: false);
        host.Step();
        collect.Hide();
        Assert.False(token.ActiveSelf);

        // No particle object is assigned, and the three animation events are called by hand. There
        // is nothing to assert: the test fails if one of them throws.
        var bare = new GameObject("Chest").AddComponent<ChestOpen>();
        bare.ChestOpening();
        bare.ChestClosing();
        bare.AnimationsFinished();
    }

    [Fact]
    public void The_living_world_shows_and_hides_its_objects_and_terrain_and_its_trigger_finds_it()
    {
        using var host = new HeadlessHost();
        var controller = new GameObject("LivingWorld").AddComponent<LivingWorldController>();
        var actor = new GameObject("Actor", controller.Transform);
        var terrain = new GameObject("Terrain", controller.Transform);
        var ground = terrain.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Plane);
        controller.livingWorldObjs.Add(actor);
        controller.livingWorldTerrainObjs.Add(terrain);
        // Placed two levels below the controller and given no reference, so it has to find the
        // controller by itself in the step that follows.
        var trigger = new GameObject("Trigger", actor.Transform).AddComponent<LivingWorldTrigger>();
        host.Step();
        Assert.Same(controller, trigger.lwController);

        controller.HideLivingWorld();
        // The two lists are treated differently: the actor is deactivated, while the terrain loses
        // only its renderer and stays active.
        Assert.False(actor.ActiveSelf || ground.Enabled);
        Assert.True(terrain.ActiveSelf, "terrain objects stay, only their drawing stops");
        controller.ShowLivingWorld();
        Assert.True(actor.ActiveSelf && ground.Enabled);
    }

    [Fact]
    public void The_older_accessible_list_adds_and_removes_ids_and_raises_once_per_change()
    {
        using var host = new HeadlessHost();
        var list = new GameObject("Accessible").AddComponent<AccessibleTimePeriods>();
        int raised = 0;
        void Count() => raised++;
        // The event is static and outlives this test, hence the finally block; a handler left
        // behind would go on counting changes made elsewhere.
        AccessibleTimePeriods.AccessibleTimePeriodsChanged += Count;
        try
        {
            // Site ids don't enter the period list and don't raise the event, as the count of 1
            // after the next two calls shows.
            list.AddSiteId("a");
            Assert.Empty(list.timePeriodIds);
            list.AddTimePeriodId("a");
            list.AddTimePeriodId("a");
            Assert.Equal((1, 1), (list.timePeriodIds.Count, raised));
            // "a" is already there, so two ids are added, but the batch raises the event once.
            list.AddTimePeriodIds(["a", "b", "c"]);
            Assert.Equal((3, 2), (list.timePeriodIds.Count, raised));
            list.AddTimePeriodIds(["a", "b"]);
            list.RemoveTimePeriodIds(["x", "y"]);
            list.RemoveSiteId("a");
            Assert.Equal(2, raised);
            // One known id in the batch is enough to raise the event; the second removal of "b"
            // changes nothing and stays silent.
            list.RemoveTimePeriodIds(["a", "x"]);
            list.RemoveTimePeriodId("b");
            list.RemoveTimePeriodId("b");
            Assert.Equal(["c"], list.timePeriodIds);
            Assert.Equal(4, raised);
        }
        finally
        {
            AccessibleTimePeriods.AccessibleTimePeriodsChanged -= Count;
        }
    }
}
