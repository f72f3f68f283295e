using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Sheets;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Guide;

/// <summary>An information point opened in a lived visit, checked in the embedded store.</summary>
public class InfoPointVisitTests
{
    private const string Portal = "vanora-urartu";

    private static Vector3 SessionPoint(Vector3 world) =>
        KARAuto.instance!.player!.Transform.Parent!.InverseTransformPoint(world);

    /// <summary>From 30 m: walk in, create the portal, walk into it, and wait for the information balloons.</summary>
    private static List<InfoBalloon> EnterPeriod(ArVisit visit)
    {
        visit.EnterScene(Portal);
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 4, 180)));
        visit.OpenPortalAndWalkIn(Portal);
        var info = InfoPointController.instance!;
        visit.Host.RunUntil(() => info.PointsTransform.Count == 6, ArVisit.Patience);
        return info.PointsTransform.Select(t => t.GameObject.GetComponent<InfoBalloon>()).OfType<InfoBalloon>().ToList();
    }

    /// <summary>The user's activity documents but the story points', which the walk past the welcome point may record on the way.</summary>
    private static int PointActivities(ArVisit visit)
    {
        var read = visit.Services.Database.Document("Users/" + visit.Account.Uid).Collection("Activities").GetSnapshotAsync();
        visit.RunUntil(() => read.IsCompleted);
        return read.Result.Documents.Count(d => !d.Id.Contains("-sp-", StringComparison.Ordinal));
    }

    private static List<Dictionary<string, object?>> Mirrored(ArVisit visit)
    {
        var read = visit.Services.Database.Document("Users/" + visit.Account.Uid).GetSnapshotAsync();
        visit.RunUntil(() => read.IsCompleted);
        return ((IEnumerable<object?>)read.Result.ToDictionary()["activities"]!).Cast<Dictionary<string, object?>>().ToList();
    }

    [Fact]
    public void A_point_opened_within_5_m_is_recorded_once_in_the_store_mirrored_once_and_dimmed_on_the_next_visit()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        // The balloons load in no fixed order: take the first by id that is still out of reach.
        var balloons = EnterPeriod(visit);
        var player = KARAuto.instance!.player!.Transform;
        var balloon = balloons.OrderBy(b => b.infoId, StringComparer.Ordinal)
            .First(b => Vector3.Distance(player.Position, b.infoPointTransform!.Position) > InfoBalloon.ButtonRange + 1f);
        string id = balloon.infoId!;
        Assert.False(balloon.infoButton!.ActiveSelf);
        int activitiesBefore = PointActivities(visit);

        // The walls stop the visitor: a point inside the fortress is reached through the gate and from the courtyard's
        // south side. Walk towards the point's anchor until its button shows, then tap it (twice: a second tap writes
        // nothing new).
        var anchor = balloon.infoPointTransform!.Position;
        if (anchor.Z > ArVisit.VanoraWallZ) visit.WalkInVanora(new Vector3(anchor.X, 1.5f, ArVisit.VanoraWallZ + 5));
        var walk = visit.Walker.WalkTo(SessionPoint(balloon.infoPointTransform!.Position));
        visit.RunUntil(() => balloon.infoButton.ActiveSelf || walk.IsCompleted);
        Assert.True(balloon.infoButton.ActiveSelf, "the button shows within 5 m");
        float distance = Vector3.Distance(KARAuto.instance!.player!.Transform.Position, balloon.infoPointTransform.Position);
        Assert.InRange(distance, 4.5f, InfoBalloon.ButtonRange);
        visit.Walk(walk);
        var button = balloon.infoButton.GetComponent<Button>()!;
        button.OnClick.Invoke();
        visit.Host.RunFor(2);
        button.OnClick.Invoke();
        visit.Host.RunFor(2);

        Assert.Single(StoryPointVisitTests.MirroredWith(visit, id), a => (string?)a["activityId"] == id);
        Assert.Equal(activitiesBefore + 1, PointActivities(visit));
        Assert.Contains(visit.App.userManager!.userInformation!.activities, a => a.activityId == id);

        // Out by the exit portal and in again: the point loads dimmed.
        visit.Find<SiteGPSRangeTrackerAuto>().InitializeExitTimePeriod(true);
        var exit = visit.Find<ExitPortalAuto>();
        visit.WalkInVanora(exit.portalGO!.Transform.Position);
        visit.Host.RunUntil(() => visit.Host.World.Scenes.ActiveScene.Name == SceneUtility.MainUIScene && !visit.App.loadingScreen!.isShown, ArVisit.Patience);
        var again = EnterPeriod(visit).Single(b => b.infoId == id);
        Assert.True(again.alphaControl, "a visited point is dimmed");
        // Alpha and size both follow the distance; dimmed, the alpha is half of what that size gives.
        visit.Host.RunFor(0.1);
        float size = again.GetComponent<RectTransform>()!.LocalScale.X / 2f;
        Assert.True(size > 0f, "the balloon is in view");
        Assert.Equal(0.5f * size, again.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Single(Mirrored(visit), a => (string?)a["activityId"] == id);
    }

    [Fact]
    public void A_balloon_stays_on_screen_as_its_button_shows_and_the_introductions_read_button_opens_the_point()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        var balloons = EnterPeriod(visit);
        var player = KARAuto.instance!.player!.Transform;
        var balloon = balloons.OrderBy(b => b.infoId, StringComparer.Ordinal)
            .First(b => Vector3.Distance(player.Position, b.infoPointTransform!.Position) > InfoBalloon.ButtonRange + 1f);
        // Through the gate and from the courtyard's south side, as the walls make a visitor go.
        var anchor = balloon.infoPointTransform!.Position;
        if (anchor.Z > ArVisit.VanoraWallZ) visit.WalkInVanora(new Vector3(anchor.X, 1.5f, ArVisit.VanoraWallZ + 5));
        var walk = visit.Walker.WalkTo(SessionPoint(balloon.infoPointTransform!.Position));
        visit.RunUntil(() => balloon.infoButton!.ActiveSelf || walk.IsCompleted);
        Assert.True(balloon.infoButton!.ActiveSelf, "the button shows within 5 m");
        // The anchor stands at eye height, so the balloon is near the middle of the screen, not off its bottom edge.
        float height = balloon.GetComponent<RectTransform>()!.RootCanvas!.GetComponent<RectTransform>()!.Rect.Size.Y;
        Assert.InRange(balloon.GetComponent<RectTransform>()!.AnchoredPosition.Y / height, 0.35f, 0.65f);
        visit.Walk(walk);

        balloon.infoButton.GetComponent<Button>()!.OnClick.Invoke();
        visit.Host.RunFor(0.2);
        var intro = InfoPopUp_Baloon.instance!;
        Assert.True(intro.isOpen, "the first tap opens the introduction");
        intro.container!.Transform.Find("Content/Body/Continue")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        // The picture sheet shows half a second after it starts loading; nothing waits for the close's follow-up.
        visit.Host.RunFor(InfoPopUp_HasImage.ShowDelaySeconds + 0.1);

        Assert.False(intro.isOpen);
        Assert.True(InfoPopUp_HasImage.instance!.isOpen || InfoPopUp_NoImage.instance!.isOpen, "the point's information opens");
        InfoPopUp_HasImage.instance.HideTimeUI();
        InfoPopUp_NoImage.instance!.HideTimeUI();
        visit.Host.RunFor(2);
        Assert.False(InfoPopUp_HasImage.instance.isOpen || InfoPopUp_NoImage.instance.isOpen, "the read button opens the point once");
    }
}
