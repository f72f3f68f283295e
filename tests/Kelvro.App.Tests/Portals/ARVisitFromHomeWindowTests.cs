using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using static Kelvro.App.Tests.Support.WindowRun;
using WindowCollection = Kelvro.App.Tests.UI.WindowCollection;

namespace Kelvro.App.Tests.Portals;

/// <summary>
/// A visit reached as a user reaches it, in the real window from a fresh data folder: the first run, the "Time Portals"
/// tab, the portal's card, its sheet, the download, discover; then the walk with the arrow, the found-portal sheet and the
/// period with its coins. A picture of each step in both languages.
/// </summary>
[Collection(WindowCollection.Name)]
public class ARVisitFromHomeWindowTests
{
    private const string Portal = "vanora-urartu";

    [WindowTheory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void From_a_fresh_start_the_home_tab_card_sheet_download_and_discover_lead_into_a_visit(string locale)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-ar-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            // The permission prompts are answered in the window, as a user does.
            var options = ArVisit.Options(ArVisit.Offset(ArVisit.Vanora, 30, 180), 0, 0, 0, 1, "--data-dir", data).ToList();
            options.RemoveRange(options.IndexOf("--Kelvro:Device:PermissionAnswers"), 2);
            host.Start(new KelvroAppRoot(KelvroOptions.Load(options.ToArray())));
            Road(host, locale);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static void Road(WindowHost host, string locale)
    {
        ThroughLicence(host, locale);
        // The visitor signed up before and signs in on the sign-in screen the home screen leads to.
        var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
        RunUntil(host, () => login.isVisible, "sign-in screen");
        using var visit = ArVisit.SignIn(host.World, host, (condition, _) => RunUntil(host, condition, "sign-in"), (email, password) =>
        {
            login.emailInputField!.Value = email;
            login.passwordInputField!.Value = password;
            Wait(host, login.ClickedLogin(), "sign-in");
        });
        // The user has dismissed the avatar editor before, so home opens without it.
        host.World.PlayerSettings.SetInt(UserAvatarLoader.AvatarRetryCountKey, 99);

        var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
        var bar = BottomBarController.instance!;
        RunUntil(host, () => bar.buttonSecondary is not null, "bottom bar");
        // A user who has not accepted the latest agreement accepts it first.
        var agreement = (UserAgreementPanel)UIPanel.GetPanel(PANELS.UserAgreement)!;
        host.RunFrames(30);
        if (agreement.isVisible)
        {
            Click(agreement.acceptButton!);
            RunUntil(host, () => !agreement.isVisible, "agreement accepted");
        }
        if (!home.isVisible)
        {
            bar.buttonSecondary!.IsOn = false;
            bar.buttonSecondary.IsOn = true;
        }
        RunUntil(host, () => home.isVisible && home.timePortalContent!.Transform.ChildCount > 0, "home screen with its portal cards");

        // The portal's card opens its sheet; discover offers the download, which is accepted and waited for.
        var portals = KApp.instance!.kDataManager!.timePortals;
        int index = portals.FindIndex(p => p.documentId == Portal);
        var card = home.timePortalContent!.Transform.GetChild(index);
        Click(card.Find(HomePanel.CardButtonPath)!.GameObject.GetComponent<Button>()!);
        var sheet = home.timePortalSwipeController!;
        RunUntil(host, () => sheet.shortScrollDiscoverButton!.ActiveInHierarchy, "portal sheet with discover");
        var discover = sheet.shortScrollDiscoverButton!.GetComponent<Button>()!;
        Click(discover);
        RunUntil(host, () => sheet.popUpAcceptButton!.ActiveInHierarchy, "download offer");
        Click(sheet.popUpAcceptButton!.GetComponent<Button>()!);
        RunUntil(host, () => Remaining(host, sheet.selectedTimePortal!.contentAddressableId!) == 0, "downloaded content");
        Click(discover);
        RunUntil(host, () => KARAuto.instance?.player is not null && !KApp.instance!.loadingScreen!.isShown, "AR portal scene");
        host.RunFrames(60);

        // Walking north towards the site: the arrow; within 10.5 m the found-portal sheet.
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 14, 180), 3f));
        Shot(host, $"ar-road-1-arrow-{locale}", 30);
        var accessible = visit.Find<AccessibleTimePeriodsAuto>();
        visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 9, 180), 3f));
        RunUntil(host, () => accessible.timePeriodIds.Contains(Portal), "accessible portal");
        RunUntil(host, () => visit.App.userManager!.consumableBase > 0, "energy");
        Shot(host, $"ar-road-2-found-portal-{locale}", 40);

        // Create, walk into the portal, then up to 3 m before the nearest coin.
        var manager = SelectTimePeriodManager.instance!;
        Click(manager.createPortalButton!);
        var entry = visit.Find<TimePeriodPortalAuto>();
        RunUntil(host, () => entry.IsActive(), "entry portal");
        var rig = KARAuto.instance!.player!.Transform.Parent!;
        visit.Walker.WalkTo(rig.InverseTransformPoint(entry.portalGO!.Transform.Position), 2f);
        RunUntil(host, () => KARAuto.instance!.isInSite, "the period");
        visit.Walker.Cancel();
        RunUntil(host, () => OrvelPointController.instance!.PointsTransform.Count > 0, "coins");
        var camera = KARAuto.instance!.player!.Transform;
        var coin = OrvelPointController.instance!.PointsTransform.MinBy(t => Vector3.Distance(t.Position, camera.Position))!;
        var towards = Vector3.Normalize(new Vector3(coin.Position.X - camera.Position.X, 0, coin.Position.Z - camera.Position.Z));
        visit.Walk(visit.Walker.WalkTo(camera.Parent!.InverseTransformPoint(coin.Position - towards * 3), 3f));
        host.RunFrames(60);
        Shot(host, $"ar-road-3-in-period-{locale}", 30);
        Assert.Equal(Portal, KARAuto.instance!.currentTimePeriodId);
        // Inside the period the way back stays on screen.
        var back = EngineObject.FindObjectOfType<AROverlayPanelAuto>()!.GetComponentsInChildren<Button>(includeInactive: true)
            .Single(b => b.GameObject.Name == "BackButton");
        var rect = back.GetComponent<Kelvro.Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(back.GameObject.ActiveInHierarchy && rect.Y >= 0 && rect.Y + rect.Height <= 800, "back button on screen: " + rect);
    }

    /// <summary>The bytes of a portal's content still to download.</summary>
    private static long Remaining(WindowHost host, string key)
    {
        long? bytes = null;
        _ = KApp.instance!.CheckAdressableDownloadFile(key, b => bytes = b);
        RunUntil(host, () => bytes is not null, "download size");
        host.RunFrames(10);
        return bytes!.Value;
    }
}
