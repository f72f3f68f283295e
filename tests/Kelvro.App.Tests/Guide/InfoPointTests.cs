/*
 * Tests how InfoPointController turns the points of a time portal into anchors and balloons, and
 * what a balloon does as the visitor approaches or taps it. Start builds the camera, canvas and
 * controller, replaces the user store and the sheets with recorded calls, loads the points and
 * steps twice. The returned Visit holds those records, which the tests compare with the expected
 * calls. Apart from the failed refresh, which wires its own controller, the tests go through
 * Start. The camera stands at the height of the points, so a point's Z is its distance from the
 * visitor.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Guide;

public class InfoPointTests
{
    /// <summary>
    /// The running scene with the calls it made: Recorded takes activity ids, Sheets takes one line
    /// per opened sheet, and Visited is what the controller reads as the user's past activities. A
    /// tap adds to Recorded but not to Visited.
    /// </summary>
    private sealed class Visit
    {
        public required InfoPointController Info { get; init; }
        public required Transform Camera { get; init; }
        public List<string> Recorded { get; } = new();
        public List<string> Sheets { get; } = new();
        public List<string> Visited { get; } = new();

        /// <summary>
        /// Anchors and balloons are children of the same transform, so those without an InfoBalloon
        /// are filtered out. The list is rebuilt on each read and follows child order.
        /// </summary>
        public List<InfoBalloon> Balloons => Info.PointsTransform.Select(t => t.GameObject.GetComponent<InfoBalloon>()).OfType<InfoBalloon>().ToList();
    }

    private static TimePortal Portal(params InfoPoint[] points) => new() { documentId = "vanora-urartu", infoPoints = points.ToList() };

    /// <summary>
    /// The default image is not empty, so a point counts as having a picture unless a test passes
    /// "" or null.
    /// </summary>
    private static InfoPoint Point(string id, float z, bool status = true, string? image = "https://pictures/p.png") =>
        new() { documentId = id, position = new KPoint3(0, 1.6f, z), status = status, infoPointImage = image };

    // The AR anchors are per thread and outlive a test's world, so each visit sets them.
    private static Visit Start(HeadlessHost host, TimePortal portal, Vector3? contentRoot = null, params string[] visited)
    {
        KARConstants.sceneOffsetTransform = null;
        var camera = new GameObject(InfoBalloon.CameraName).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.6f, 0);
        var canvas = new GameObject("ARCanvas");
        canvas.AddComponent<Canvas>();
        var balloons = new GameObject("Balloons", canvas.Transform);
        balloons.AddComponent<RectTransform>().Stretch();
        // Starts hidden, so the tests can see that loading the points switches the container on.
        balloons.SetActive(false);
        if (contentRoot is { } root)
        {
            var content = new GameObject("Content");
            content.Transform.Position = root;
            KARConstants.sceneOffsetTransform = content.Transform;
        }
        var info = new GameObject("InfoPoints").AddComponent<InfoPointController>();
        // Created before the delegates are assigned, because they write to its lists.
        var visit = new Visit { Info = info, Camera = camera.Transform };
        visit.Visited.AddRange(visited);
        info.balloons = balloons;
        info.balloonTemplate = InfoBalloonBuilder.Template();
        info.selectedTimePortal = () => portal;
        info.getLatestUserInformation = done => done(true);
        info.userActivityIds = () => visit.Visited;
        info.addActivity = id => visit.Recorded.Add(id);
        info.showIntroSheet = (image, number) => visit.Sheets.Add($"intro {image} {number}");
        info.showImageSheet = number => visit.Sheets.Add($"image {number}");
        info.showPlainSheet = number => visit.Sheets.Add($"plain {number}");
        // Loading comes after all the wiring because it calls the delegates. The two steps then
        // let the balloons work out their scale, opacity and button.
        info.LoadInfoPoints();
        host.Step(2);
        return visit;
    }

    /// <summary>
    /// At 20 m an unvisited balloon has scale 1 and opacity 0.5, and at 8 m it reaches 2 and 1. A
    /// past visit halves the opacity, 0.5 to 0.25, but not the scale. Behind the camera both are 0,
    /// yet at -4 the button is still active, because it depends on distance and not on direction.
    /// </summary>
    [Theory]
    [InlineData(20f, false, 1f, 0.5f, false)]
    [InlineData(20f, true, 1f, 0.25f, false)]
    [InlineData(8f, false, 2f, 1f, false)]
    [InlineData(4f, false, 2f, 1f, true)]
    [InlineData(4f, true, 2f, 0.5f, true)]
    [InlineData(-20f, false, 0f, 0f, false)]
    [InlineData(-4f, false, 0f, 0f, true)]
    public void A_balloon_grows_and_fades_with_distance_and_offers_its_button_within_5_m(float z, bool visited, float scale, float alpha, bool button)
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(Point("vanora-urartu-info_P1", z)), visited: visited ? ["vanora-urartu-info_P1"] : []);

        var balloon = Assert.Single(visit.Balloons);
        Assert.Equal(scale, balloon.Transform.LocalScale.X, 3);
        Assert.Equal(alpha, balloon.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(button, balloon.infoButton!.ActiveSelf);
        Assert.True(visit.Info.balloons!.ActiveSelf);
    }

    [Fact]
    public void Hidden_points_get_no_anchor_and_later_points_keep_their_index_name_and_picture()
    {
        using var host = new HeadlessHost();
        // Four points cover the cases: one with a picture, one hidden by its status, one with an
        // empty image, and one with a null image and no underscore in its id.
        var visit = Start(host, Portal(Point("v_P1", 3), Point("v_P2", 4, status: false), Point("v_P3", 6, image: ""), Point("plain", 7, image: null)),
            contentRoot: new Vector3(10, 0, 0));

        var anchors = visit.Info.PointsTransform.Where(t => t.GameObject.GetComponent<InfoBalloon>() is null).ToList();
        // An anchor is named after the part of the id behind the underscore, "v_P1" giving "P1";
        // an id without one is used whole.
        Assert.Equal(["P1", "P3", "plain"], anchors.Select(a => a.GameObject.Name));
        // The content root (10, 0, 0) plus the point's own (0, 1.6, 6).
        Assert.Equal(new Vector3(10, 1.6f, 6), anchors[1].Position);
        // The hidden point still uses up index 1, so the numbers stay positions in the portal's
        // list and a sheet opens the right point.
        Assert.Equal([0, 2, 3], visit.Balloons.Select(b => b.infoNumber));
        Assert.Equal(["v_P1", "v_P3", "plain"], visit.Balloons.Select(b => b.infoId));
        Assert.Equal([true, false, false], visit.Balloons.Select(b => b.image_Control));
        // Balloons and anchors come in the same order, and each balloon must follow its own
        // anchor.
        Assert.All(visit.Balloons, b => Assert.Same(anchors[visit.Balloons.IndexOf(b)], b.infoPointTransform));
    }

    [Fact]
    public void The_first_tap_opens_the_introductory_sheet_later_taps_the_detail_sheet_and_a_new_scene_starts_again()
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(Point("v_P1", 3), Point("v_P2", 4, image: "")));
        var (picture, plain) = (visit.Balloons[0], visit.Balloons[1]);

        // No point has been counted yet, so this tap opens the introductory sheet with "no
        // picture" and index 1. Once the count is above zero, the image flag decides between the
        // plain and the image sheet.
        plain.InfoButtonClicked();
        visit.Info.selectedPointCount++; // the introductory sheet leads on to the detail sheet, which counts
        plain.InfoButtonClicked();
        picture.InfoButtonClicked();

        Assert.Equal(["intro False 1", "plain 1", "image 0"], visit.Sheets);
        // A repeated tap on the same point is passed on again; the controller does not filter
        // duplicates here.
        Assert.Equal(["v_P2", "v_P2", "v_P1"], visit.Recorded);
        Assert.True(plain.alphaControl);

        // The count belongs to the controller, so destroying it and starting anew brings the
        // introductory sheet back.
        EngineObject.Destroy(visit.Info.GameObject);
        host.Step();
        var second = Start(host, Portal(Point("v_P1", 3)));
        second.Balloons[0].InfoButtonClicked();
        Assert.Equal(["intro True 0"], second.Sheets);
    }

    [Fact]
    public void A_visitor_walking_within_5_m_gets_the_button_and_one_tap_records_the_point_once()
    {
        using var host = new HeadlessHost();
        var visit = Start(host, Portal(Point("vanora-urartu-info-01_Gate", 12)));
        var balloon = Assert.Single(visit.Balloons);
        Assert.False(balloon.infoButton!.ActiveSelf);

        // The point lies at 12 m and the button appears within 5 m, so the visitor must reach Z =
        // 7, about 50 steps of 0.1 m. The cap of 120 ends the loop if the button never shows, and
        // the range below allows for rounding in the sums.
        for (int i = 0; i < 120 && !balloon.infoButton.ActiveSelf; i++)
        {
            visit.Camera.Position += new Vector3(0, 0, 0.1f);
            host.Step();
        }
        Assert.True(balloon.infoButton.ActiveSelf);
        Assert.InRange(visit.Camera.Position.Z, 6.9f, 7.1f);
        // Goes through the button's own click event, so the wiring from button to balloon is
        // tested too.
        balloon.infoButton.GetComponent<Button>()!.OnClick.Invoke();
        host.Step(10);

        Assert.Equal(["vanora-urartu-info-01_Gate"], visit.Recorded);
        // At 5 m an unvisited balloon is fully opaque; the tap halves that at once, although the
        // Visited list has not changed.
        Assert.Equal(0.5f, balloon.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void A_failed_user_refresh_makes_no_points_and_still_snaps_to_the_content_root()
    {
        using var host = new HeadlessHost();
        var content = new GameObject("Content");
        content.Transform.Position = new Vector3(3, 0, 3);
        KARConstants.sceneOffsetTransform = content.Transform;
        var info = new GameObject("InfoPoints").AddComponent<InfoPointController>();
        info.selectedTimePortal = () => Portal(Point("v_P1", 3));
        info.getLatestUserInformation = done => done(false);

        // The refresh answers inside this call, so the results can be checked without a step.
        info.LoadInfoPoints();

        Assert.Empty(info.PointsTransform);
        // The controller takes over the root's position but is not attached to it, as the null
        // parent shows.
        Assert.Equal(new Vector3(3, 0, 3), info.Transform.Position);
        Assert.Null(info.Transform.Parent);
    }
}
