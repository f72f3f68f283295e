/*
 * Sends a scripted visitor into the vanora-urartu period and up to its two share spots in turn.
 * The ZebPoint spot comes first and must bring up the first-time hint; the Box spot comes second
 * and must bring up the popup instead. Both turn on the same photo button, so the test switches it
 * off between them.
 */
using System.Numerics;
using Kelvro.App.Photo;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.Photo;

public class ShareSpotVisitTests
{
    [Fact]
    public void Walking_into_the_periods_share_spots_offers_the_hint_first_then_the_popup()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        visit.EnterScene("vanora-urartu");
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 4, 180)));
        visit.OpenPortalAndWalkIn("vanora-urartu");

        var spots = EngineObject.FindObjectsOfType<ShareTrigger>();
        // Sorting by enum value makes the check independent of the order in which the scene
        // returns the spots, and fixes their number at two.
        Assert.Equal(new[] { ShareTrigger.ShareTriggerType.ZebPoint, ShareTrigger.ShareTriggerType.Box },
            spots.Select(s => s.shareTriggerType).Order());
        Assert.All(spots, s => Assert.Equal(6f, s.triggerRange));
        var share = visit.Find<TakeShareableScreenshot>();
        Assert.False(share.takePhotoButton!.GameObject.ActiveSelf);

        var zeb = spots.Single(s => s.shareTriggerType == ShareTrigger.ShareTriggerType.ZebPoint);
        visit.WalkInVanora(zeb.Transform.Position);
        visit.RunUntil(() => share.takePhotoButton.GameObject.ActiveSelf);
        Assert.True(share.firstTimeContainer!.ActiveSelf && share.zebPointTexts.All(t => t.ActiveSelf));
        Assert.True(zeb._shown);

        // Without this the next wait for the button would pass at once, on the state the first
        // spot left.
        share.takePhotoButton.GameObject.SetActive(false);
        var box = spots.Single(s => s.shareTriggerType == ShareTrigger.ShareTriggerType.Box);
        // The count must be exactly one before the walk goes on.
        visit.RunUntil(() => visit.Count("Snapshots") == 1);
        // East of the temple and round the pillared hall and the houses: the box spot's 6 m reach from its south-west.
        visit.WalkVia(new Vector3(10, 1.5f, 20), new Vector3(10, 1.5f, 40), new Vector3(15, 1.5f, 40), new Vector3(17, 1.5f, 46));
        visit.RunUntil(() => share.takePhotoButton.GameObject.ActiveSelf);
        Assert.True(share.popupContainer!.ActiveSelf && !share.firstTimeContainer.ActiveSelf && share.boxTexts.All(t => t.ActiveSelf));
    }
}
