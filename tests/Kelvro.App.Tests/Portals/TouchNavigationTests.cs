/*
 * Checks that a drag turns the AR rig about the camera in a remote visit, and that the height
 * correction sets an object above the ground. Build makes a small scene in a headless host, and
 * Rig turns gestures into input states followed by frames. On a press the mover goes to the
 * camera's position and takes the rig's origin as its child; the drag turns it, and lifting sets
 * the origin free with its turn kept. The origin's parent therefore tells whether a gesture has
 * hold of the rig. The last two tests make the same gesture in a whole AR visit, with interface,
 * walls and walking keys.
 */
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Platform.AR;

namespace Kelvro.App.Tests.Portals;

/// <summary>The remote touch navigation driven by the mouse's left button, and the height correction.</summary>
public class TouchNavigationTests
{
    /// <summary>
    /// Input takes effect only when the host steps, so each helper sets the input and then runs
    /// frames.
    /// </summary>
    private sealed class Rig
    {
        public required HeadlessHost Host { get; init; }
        public required ArSessionOrigin Origin { get; init; }
        public required GameObject Camera { get; init; }
        public required PlayerMovementController Mover { get; init; }
        public required SelectTimePeriodManager Manager { get; init; }

        private Vector2 Centre => new(Host.World.Screen.Width / 2f, Host.World.Screen.Height / 2f);

        /// <summary>
        /// Without a position the press lands in the middle of the screen.
        /// </summary>
        public void Press(Vector2? at = null)
        {
            Host.World.Input.SetPointerPosition(at ?? Centre);
            Host.World.Input.SetButton(0, true);
            Host.Step();
        }

        public void Release()
        {
            // Steps twice so that the lifted button and what follows from it are done before the
            // caller checks the rig.
            Host.World.Input.SetButton(0, false);
            Host.Step(2);
        }

        /// <summary>Drags the pressed pointer by <paramref name="pixels"/> to the right over five frames.</summary>
        public void DragRight(float pixels)
        {
            // Positions are counted from the start of the drag, so rounding does not add up: 100
            // px gives offsets of 20, 40, 60, 80 and 100. A negative distance drags to the left.
            var at = Host.World.Input.MousePosition;
            for (int i = 1; i <= 5; i++)
            {
                Host.World.Input.SetPointerPosition(at + new Vector2(pixels * i / 5, 0));
                Host.Step();
            }
        }
    }

    private static Rig Build(HeadlessHost host, bool remote)
    {
        var (_, origin, camera) = ArRig.Build(KARAuto.CameraTag);
        // The rig stands away from the world's zero point, so a turn about zero instead of the
        // camera would shift the camera and be noticed.
        origin.Transform.Position = new Vector3(4, 0, -3);
        var manager = new GameObject("SelectTimePeriodManager").AddComponent<SelectTimePeriodManager>();
        manager.isRemoteDiscovery = remote;
        var mover = new GameObject("PlayerMovementController").AddComponent<PlayerMovementController>();
        // Both references are set before the first step, so the mover has them when it starts.
        mover.arSessionOrigin = origin;
        mover.arCameraTransform = camera.Transform;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        host.Step();
        return new Rig { Host = host, Origin = origin, Camera = camera, Mover = mover, Manager = manager };
    }

    [Fact]
    public void A_swipe_of_100_px_to_the_right_turns_the_world_by_minus_5_degrees_about_the_camera_and_lifting_leaves_it_turned()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, remote: true);
        var cameraAt = rig.Camera.Transform.Position;
        float yaw = Rotation.ToEuler(rig.Origin.Transform.Rotation).Y;

        rig.Press();
        Assert.Same(rig.Mover.Transform, rig.Origin.Transform.Parent);
        Assert.Equal(cameraAt, rig.Mover.Transform.Position);
        rig.DragRight(100);
        Assert.Equal(TouchType.Swipe, rig.Mover.type);
        rig.Release();

        Assert.Null(rig.Origin.Transform.Parent);
        // The turn runs against the drag at 0.05 degrees per pixel, so 100 px gives -5. Both sides
        // are normalized so that a wrap at the full circle does not count as a difference.
        Assert.Equal(Mathf.NormalizeAngle(yaw - 5), Mathf.NormalizeAngle(Rotation.ToEuler(rig.Origin.Transform.Rotation).Y), 2);
        Assert.True(Vector3.Distance(cameraAt, rig.Camera.Transform.Position) < 1e-3f, "the world turns about the camera's position");
    }

    [Theory]
    [InlineData(0.15, TouchType.DoubleClick)]
    [InlineData(0.25, TouchType.Swipe)]
    public void Two_touches_within_0_2_s_make_a_double_tap_which_keeps_the_rig_attached(double apart, TouchType expected)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, remote: true);
        rig.Press();
        Assert.Equal(TouchType.Swipe, rig.Mover.type);
        // The button is lifted by hand because Release would run two frames of its own and
        // lengthen the gap between the touches.
        host.World.Input.SetButton(0, false);
        // Press runs one more frame at 1/60 s before the second touch is seen, so that frame is
        // taken off here: for 0.15 s the host runs about 0.133 s first.
        host.RunFor(apart - 1 / 60.0);
        rig.Press();
        Assert.Equal(expected, rig.Mover.type);
        rig.Release();
        // Lifting after a double tap leaves the origin under the mover, while lifting after a
        // swipe sets it free.
        Assert.Equal(expected == TouchType.DoubleClick, rig.Origin.Transform.Parent is not null);
    }

    [Fact]
    public void A_touch_over_the_interface_or_in_an_on_site_visit_neither_re_seats_nor_turns_the_rig()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, remote: true);
        UiLayers.Define(host.World);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = UiKit.Box("Button", canvas.Transform, Palette.Surface, takesTouches: true);
        button.RectTransform.At(new Vector2(0, 0), new Vector2(300, 300));
        host.Step();
        var before = rig.Origin.Transform.Rotation;

        // The press falls on the button and the drag ends at x 120, so the whole gesture belongs
        // to the interface.
        rig.Press(new Vector2(20, 20));
        rig.DragRight(100);
        rig.Release();
        Assert.Null(rig.Origin.Transform.Parent);
        Assert.Equal(before, rig.Origin.Transform.Rotation);

        // The same drag from the middle of the screen now has no effect because of the visit's
        // mode. The parent is checked before lifting, since lifting would free the origin anyway.
        rig.Manager.isRemoteDiscovery = false;
        rig.Press();
        rig.DragRight(100);
        Assert.Null(rig.Origin.Transform.Parent);
        rig.Release();
        Assert.Equal(before, rig.Origin.Transform.Rotation);
    }

    /// <summary>A panel over the left half of the screen, taking touches.</summary>
    private static void LeftHalfPanel(HeadlessHost host)
    {
        UiLayers.Define(host.World);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = UiKit.Box("Panel", canvas.Transform, Palette.Surface, takesTouches: true);
        // Anchors from 0 to half the width with no extra size make the panel fill exactly the left
        // half at any resolution.
        panel.RectTransform.AnchorMin = new Vector2(0, 0);
        panel.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        panel.RectTransform.SizeDelta = Vector2.Zero;
        // The panel needs a frame to be laid out before a press can be tested against it.
        host.Step();
    }

    [Fact]
    public void A_drag_begun_on_the_scene_view_turns_the_world_all_the_way_over_the_interface_and_one_begun_on_the_interface_never()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, remote: true);
        LeftHalfPanel(host);
        float width = host.World.Screen.Width;
        float yaw = Rotation.ToEuler(rig.Origin.Transform.Rotation).Y;

        // From three quarters of the width to a quarter: the second half of the drag runs over the panel.
        rig.Press(new Vector2(0.75f * width, host.World.Screen.Height / 2f));
        // The drag crosses the panel's edge halfway. Where the press began decides the whole
        // gesture, so the part over the panel must count too.
        rig.DragRight(-0.5f * width);
        rig.Release();
        float turned = Mathf.NormalizeAngle(Rotation.ToEuler(rig.Origin.Transform.Rotation).Y - yaw);
        // A drag to the left gives a positive turn, and half the width times rotSpeed is the full
        // distance; had the turning stopped at the panel, only half of it would be found.
        Assert.Equal(0.5f * width * rig.Mover.rotSpeed, turned, 2);

        // Back out from the panel onto the scene view: nothing turns.
        var before = rig.Origin.Transform.Rotation;
        rig.Press(new Vector2(0.25f * width, host.World.Screen.Height / 2f));
        rig.DragRight(0.5f * width);
        Assert.Null(rig.Origin.Transform.Parent);
        rig.Release();
        Assert.Equal(before, rig.Origin.Transform.Rotation);
    }

    /// <summary>
    /// Over ground at height 2 the body comes to 3.5, which is 1.5 above it. Without ground it
    /// keeps its own height of 7, and the ground height in that row is not used.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 3.5f)]
    [InlineData(false, 0f, 7f)]
    public void The_height_correction_stands_the_object_above_the_ground_of_layer_13(bool ground, float groundHeight, float expected)
    {
        using var host = new HeadlessHost();
        if (ground)
        {
            var floor = new GameObject("Ground") { Layer = 13 };
            // The box is 1 high and placed by its centre, so half a unit is taken off to bring its
            // top to groundHeight: centre 1.5, top 2.
            floor.Transform.Position = new Vector3(0, groundHeight - 0.5f, 0);
            floor.Transform.LocalScale = new Vector3(50, 1, 50);
            floor.AddComponent<BoxCollider>();
            // The roof is above the body and not on layer 13, so a correction that took any
            // collider for ground would give another height.
            var other = new GameObject("Roof");
            other.Transform.Position = new Vector3(0, 20, 0);
            other.Transform.LocalScale = new Vector3(50, 1, 50);
            other.AddComponent<BoxCollider>();
        }
        var body = new GameObject("Body").AddComponent<SyncPlayerY>();
        body.Transform.Position = new Vector3(1, 7, 2);
        host.Step(2);
        Assert.Equal(new Vector3(1, expected, 2), body.Transform.Position);
    }

    [Fact]
    public void In_a_remote_visit_the_sheet_says_so_and_a_swipe_turns_the_rig_and_leaves_the_fix_where_it_was()
    {
        // Starting 2000 m from the site makes the visit remote, which the check after entering the
        // scene confirms.
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 2000, 180));
        visit.EnterScene("vanora-urartu");
        Assert.True(SelectTimePeriodManager.instance!.isRemoteDiscovery);
        var mover = visit.Find<PlayerMovementController>();
        // Point 0 stands 5 m ahead, so the found-portal sheet opens; the visitor puts it away first.
        visit.Host.RunFor(2);
        Assert.True(SelectTimePeriodManager.instance.foundPortalSwipe!.GetComponent<BaseSwipeUpController>()!.isOpen);
        var description = SelectTimePeriodManager.instance.foundPortalDescription!;
        Assert.Equal(SelectTimePeriodManager.RemoteDescriptionKey, description.Key);
        // Either language is accepted, so the check does not depend on the one the app starts in.
        Assert.True(description.Rendered is { } shown && (shown.StartsWith("This is a remote visit", StringComparison.Ordinal)
            || shown.StartsWith("Uzaktan ziyaret", StringComparison.Ordinal)), "the sheet says the visit is remote: " + description.Rendered);
        // While open, the sheet could take the touch in the middle of the screen, and the mover
        // would then ignore the swipe.
        SelectTimePeriodManager.instance.foundPortalSwipe?.GetComponent<BaseSwipeUpController>()?.CloseScroll();
        visit.Host.Step();
        var origin = mover.arSessionOrigin!;
        var fix = visit.App.locationService!.lastData!;
        float yaw = Rotation.ToEuler(origin.Transform.Rotation).Y;
        var cameraAt = KARAuto.instance!.player!.Transform.Position;

        var input = visit.Host.World.Input;
        var centre = new Vector2(visit.Host.World.Screen.Width / 2f, visit.Host.World.Screen.Height / 2f);
        input.SetPointerPosition(centre);
        input.SetButton(0, true);
        visit.Host.Step();
        // The names of what lies under the pointer are collected only to explain a failure of the
        // next check.
        var hits = EventSystem.Current!.RaycastAll(centre).Select(h => h.GameObject.Name).ToList();
        Assert.False(mover.IsPointerOverUIObject(), "the middle of the AR view is not under the interface: " + string.Join(", ", hits));
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of 40 px to the left make -200 px, which at 0.05 degrees per pixel
            // against the drag gives the +10 degrees expected below.
            input.SetPointerPosition(centre + new Vector2(-40 * i, 0));
            visit.Host.Step();
        }
        input.SetButton(0, false);
        visit.Host.Step(2);

        Assert.Null(origin.Transform.Parent);
        Assert.Equal(Mathf.NormalizeAngle(yaw + 10), Mathf.NormalizeAngle(Rotation.ToEuler(origin.Transform.Rotation).Y), 1);
        Assert.True(Vector3.Distance(cameraAt, KARAuto.instance.player.Transform.Position) < 0.05f, "the camera stays where it stood");
        var after = visit.App.locationService.lastData!;
        // The swipe turns only the virtual world; the location the app holds must stay as it was.
        Assert.Equal((fix.latitude, fix.longitude), (after.latitude, after.longitude));
    }

    [Fact]
    public void In_a_remote_visit_the_world_turned_by_a_drag_keeps_its_walls_and_the_keys_walk_the_visitor_along_one()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 2000, 180));
        visit.EnterScene("vanora-urartu");
        visit.OpenPortalAndWalkIn("vanora-urartu");
        // South of the fortress wall (its face at z 10.8 between two towers), facing it.
        visit.WalkVia(new Vector3(-11.3f, 1.5f, 7.3f), new Vector3(-11.3f, 1.5f, 8.3f));
        var camera = KARAuto.instance!.player!.Transform;

        // A drag of 300 px to the right over the scene turns the world by -15 degrees about the camera.
        var input = visit.Host.World.Input;
        var centre = new Vector2(visit.Host.World.Screen.Width / 2f, visit.Host.World.Screen.Height / 2f);
        input.SetPointerPosition(centre);
        input.SetButton(0, true);
        visit.Host.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of 60 px make the 300 px of the drag.
            input.SetPointerPosition(centre + new Vector2(60 * i, 0));
            visit.Host.Step();
        }
        input.SetButton(0, false);
        visit.Host.Step(2);
        Assert.True(Vector3.Distance(camera.Position, new Vector3(-11.3f, 1.5f, 8.3f)) < 0.05f, "the turn leaves the camera where it stood");

        // W held for 4 s walks 5.6 m ahead: the wall stops the visitor a body's radius before it, slid along it by the turn.
        input.SetKey(Kelvro.Engine.Input.KeyCode.W, true);
        visit.Host.RunFor(4);
        input.SetKey(Kelvro.Engine.Input.KeyCode.W, false);
        visit.Host.Step();
        // The camera must end between one body radius and 3 cm more from the wall's face: closer
        // would mean passing into the wall, farther that it was not reached.
        Assert.InRange(10.8f - camera.Position.Z, ArRig.BodyRadius, ArRig.BodyRadius + 0.03f);
        // Walking straight at the wall would leave x at -11.3. At 15 degrees off, 5.6 m gives up
        // to 5.6 × sin 15°, about 1.4 m, sideways; the absolute value accepts either side.
        Assert.True(MathF.Abs(camera.Position.X + 11.3f) > 0.3f, "slid along the wall to x " + camera.Position.X);
    }
}
