/*
 * Checks when trigger contacts are reported and to whom. TriggerLog records the hooks in order as
 * text, Walker moves an object in fixed steps, and Zone and KinematicWalker assemble the two sides
 * of a contact. A test places its objects, steps the host, then reads the logs, since contacts are
 * worked out during a step and not when a property changes.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Timing;

namespace Kelvro.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Each entry names the other side's collider, so a log shows both the order of the hooks and
    /// who caused them.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>Moves its object along +x at a fixed speed in each fixed step, as a walking visitor would.</summary>
    private sealed class Walker : Behaviour
    {
        public float Speed = 1f;
        protected internal override void FixedUpdate() => Transform.Position += new Vector3(Speed * Time.FixedDeltaTime, 0, 0);
    }

    /// <summary>
    /// Frames last 20 ms, so the expected stay counts and entry positions can be derived from the
    /// walking speed.
    /// </summary>
    private static HeadlessHost Host() => new(new HostOptions { FrameSeconds = 0.02 });

    /// <summary>
    /// Works on the object that already carries the collider, so the caller picks the shape, and
    /// hands back the log that will hear its contacts.
    /// </summary>
    private static (GameObject Zone, TriggerLog Log) Zone(Vector3 position, Collider shape)
    {
        var zone = shape.GameObject;
        zone.Transform.Position = position;
        shape.IsTrigger = true;
        return (zone, zone.AddComponent<TriggerLog>());
    }

    private static GameObject KinematicWalker(string name, Vector3 start)
    {
        var go = new GameObject(name) { Tag = "CullCamera" };
        go.Transform.Position = start;
        // The body is what makes contacts count: a trigger touched by a collider without one
        // reports nothing.
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        go.AddComponent<Walker>();
        return go;
    }

    /// <summary>
    /// Drops repeats that follow one another, so enter, stay, stay, exit becomes enter, stay, exit.
    /// A second enter after an exit would survive, so a flickering contact still fails the test.
    /// </summary>
    private static IEnumerable<string> Collapse(IEnumerable<string> events)
    {
        string? last = null;
        foreach (var e in events)
        {
            if (e != last) yield return e;
            last = e;
        }
    }

    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_walker_crossing_a_trigger_gets_enter_then_stays_then_one_exit(string shape)
    {
        using var host = Host();
        var zoneObject = new GameObject("Zone");
        Collider collider = shape switch
        {
            "box" => zoneObject.AddComponent<BoxCollider>(),
            "sphere" => zoneObject.AddComponent<SphereCollider>(),
            _ => zoneObject.AddComponent<CapsuleCollider>(),
        };
        // All three shapes reach 1 m to either side along x, so the same entry and exit positions
        // hold for each.
        if (collider is BoxCollider box) box.Size = new Vector3(2, 2, 2);
        if (collider is SphereCollider sphere) sphere.Radius = 1f;
        if (collider is CapsuleCollider capsule) { capsule.Radius = 1f; capsule.Height = 3f; }
        var (_, zoneLog) = Zone(new Vector3(5, 0, 0), collider);
        var walker = KinematicWalker("Camera", Vector3.Zero);
        var walkerLog = walker.AddComponent<TriggerLog>();

        // 1 m/s from x = 0 through a zone spanning x 4..6 (touching from 3.75 to 6.25).
        var positionsAtEnter = new List<float>();
        // 500 frames of 0.02 s carry the walker about 10 m, well past the point where contact ends
        // at 6.25.
        for (int i = 0; i < 500; i++)
        {
            // The old count is also the index of the first event added by this step. The length
            // test below has to come first, or a step without events would index past the end.
            int before = walkerLog.Events.Count;
            host.Step();
            if (walkerLog.Events.Count > before && walkerLog.Events[before].StartsWith("enter")) positionsAtEnter.Add(walker.Transform.Position.X);
        }

        Assert.Equal(["enter Zone", "stay Zone", "exit Zone"], Collapse(walkerLog.Events));
        Assert.Equal(["enter Camera", "stay Camera", "exit Camera"], Collapse(zoneLog.Events));
        int stays = walkerLog.Events.Count(e => e.StartsWith("stay"));
        // Contact lasts 2.5 m, which at 1 m/s and 0.02 s a step is about 125 stays.
        Assert.InRange(stays, 100, 130);
        Assert.Single(positionsAtEnter);
        // Touching begins at 3.75, the zone's edge at 4 less the walker's radius of 0.25, and is
        // noticed within a step or two of 0.02 m.
        Assert.InRange(positionsAtEnter[0], 3.74f, 3.8f);
    }

    [Fact]
    public void Without_a_body_or_without_a_trigger_nothing_is_reported()
    {
        using var host = Host();
        var (_, zoneLog) = Zone(Vector3.Zero, new GameObject("Zone").AddComponent<SphereCollider>());
        // Overlaps the zone at the origin, but neither of the two has a body.
        var staticObject = new GameObject("Statue");
        staticObject.AddComponent<BoxCollider>();
        var solid = new GameObject("Solid");
        // This pair overlaps and has a body, but no trigger. At x 20 it is too far away to touch
        // the zone.
        solid.AddComponent<Rigidbody>();
        solid.AddComponent<BoxCollider>();
        solid.Transform.Position = new Vector3(20, 0, 0);
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(20, 0, 0);
        var wallLog = wall.AddComponent<TriggerLog>();

        host.Step(5);

        Assert.True(zoneLog.Events.Count == 0, "a trigger touched by a static collider reports nothing: " + string.Join(", ", zoneLog.Events));
        Assert.True(wallLog.Events.Count == 0, "two solid colliders report no trigger contact");
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_a_side_ends_the_contact_with_an_exit()
    {
        using var host = Host();
        var (zone, zoneLog) = Zone(Vector3.Zero, new GameObject("Zone").AddComponent<BoxCollider>());
        var camera = KinematicWalker("Camera", Vector3.Zero);
        // Standing still keeps the overlap constant, so the changes made below are what start and
        // end the contact.
        camera.GetComponent<Walker>()!.Speed = 0;
        var cameraLog = camera.AddComponent<TriggerLog>();

        host.Step();
        // The first step gives an enter alone; a stay in the same step would break this exact
        // match.
        Assert.Equal(["enter Camera"], zoneLog.Events);

        camera.GetComponent<SphereCollider>()!.Enabled = false;
        host.Step();
        // Reads the last entry, because stays may have been logged in between.
        Assert.Equal("exit Camera", zoneLog.Events[^1]);
        Assert.Equal("exit Zone", cameraLog.Events[^1]);

        camera.GetComponent<SphereCollider>()!.Enabled = true;
        host.Step();
        Assert.Equal("enter Camera", zoneLog.Events[^1]);

        // The exit is checked on the camera's side, the one that is still active.
        zone.SetActive(false);
        host.Step();
        Assert.Equal("exit Zone", cameraLog.Events[^1]);
        zone.SetActive(true);
        host.Step();
        Assert.Equal("enter Zone", cameraLog.Events[^1]);

        // Earlier parts of the test have already logged exits, so the destruction is measured as a
        // difference.
        int exitsBefore = zoneLog.Events.Count(e => e == "exit Camera");
        EngineObject.Destroy(camera);
        // Several steps, so that an exit repeated in a later one would be counted. The entry still
        // has to carry the camera's name after its destruction.
        host.Step(3);
        Assert.Equal("exit Camera", zoneLog.Events[^1]);
        Assert.True(zoneLog.Events.Count(e => e == "exit Camera") == exitsBefore + 1, "a destroyed camera ends its contact once");
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_reports_to_the_body_object_too()
    {
        using var host = Host();
        var (_, zoneLog) = Zone(Vector3.Zero, new GameObject("Zone").AddComponent<SphereCollider>());
        // The rig has a body but no collider of its own; its contact comes through the head.
        var rig = new GameObject("Rig");
        rig.AddComponent<Rigidbody>();
        var rigLog = rig.AddComponent<TriggerLog>();
        var head = new GameObject("Head", rig.Transform);
        head.AddComponent<SphereCollider>();
        var headLog = head.AddComponent<TriggerLog>();

        host.Step();

        // The zone hears the collider's object, not the body's, and just once although two objects
        // on the other side are told.
        Assert.Equal(["enter Head"], zoneLog.Events);
        Assert.Equal(["enter Zone"], headLog.Events);
        Assert.Equal(["enter Zone"], rigLog.Events);
    }

    [Fact]
    public void An_exception_in_a_trigger_hook_is_logged_and_the_other_side_still_hears()
    {
        using var host = Host();
        var zone = new GameObject("Zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        // Stands where other tests have a TriggerLog, so the zone's side of the contact fails with
        // an exception.
        zone.AddComponent<Throwing>();
        var camera = KinematicWalker("Camera", Vector3.Zero);
        camera.GetComponent<Walker>()!.Speed = 0;
        var cameraLog = camera.AddComponent<TriggerLog>();

        host.Step();

        Assert.Equal(["enter Zone"], cameraLog.Events);
        // The host captures log entries, and the message has to name the hook that failed.
        Assert.Contains(host.Capture.Entries, e => e.Message.Contains("OnTriggerEnter"));
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
