using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Xunit;

namespace Kelvro.App.Tests.UI;

/// <summary>The home screen of the main interface scene over a started app with a signed-in user.</summary>
public sealed class HomePanelTests
{
    [Fact]
    public void A_signed_in_user_sees_a_card_per_active_portal_and_a_card_opens_its_short_sheet()
    {
        using var harness = new AppHarness().Seed();
        harness.Db.Set("TimePortals/a-fortress", AppHarness.PortalFields(2, true, ("timePortalNameKey", "fortress")));
        harness.Db.Set("TimePortals/b-church", AppHarness.PortalFields(1, true, ("timePortalNameKey", "church")));
        SignedInUser.Create(harness, ("referral", new Dictionary<string, object?> { ["referredByUserId"] = "someone" }));
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        harness.Host.World.Scenes.Register(MainUISceneBuilder.SceneName, MainUISceneBuilder.Build);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();

        var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
        home.Show();
        harness.Host.RunFor(1);
        Assert.True(home.isVisible);
        Assert.False(UIPanel.GetPanel(PANELS.Login)!.isVisible);
        Assert.False(UIPanel.GetPanel(PANELS.MandatoryValues)!.isVisible);

        var portals = app.kDataManager!.timePortals;
        Assert.Equal(["church", "fortress"], portals.Select(p => p.timePortalNameKey));   // the closed portal has no card
        var cards = Enumerable.Range(0, home.timePortalContent!.Transform.ChildCount)
            .Select(i => home.timePortalContent.Transform.GetChild(i)).ToList();
        Assert.Equal(["church", "fortress"], cards.Select(c => c.Find("Container/Name")!.GameObject.GetComponent<LocalizedText>()!.Key));
        Assert.Equal("church", home.closestLocation!.Transform.Find("Location_Name")!.GameObject.GetComponent<LocalizedText>()!.Key);

        var sheet = home.timePortalSwipeController!;
        Assert.Same(EngineObject.FindObjectOfType<TimePortalSwipeController>(), sheet);
        Assert.False(sheet.shortScroll!.ActiveSelf);
        cards[1].Find(HomePanel.CardButtonPath)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        harness.Host.RunFor(0.5);
        Assert.True(sheet.shortScroll.ActiveSelf, "the card opens the short sheet");
        Assert.Same(portals[1], sheet.selectedTimePortal);
    }
}
