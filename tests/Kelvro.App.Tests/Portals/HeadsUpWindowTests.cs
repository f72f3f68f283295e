/*
 * Walks the whole app, in a real window with its embedded backend, to the AR scene and takes four
 * screenshots per language. The long first part is preparation in a fixed order: start-up,
 * account, user document, login, a recorded coin, location permission, portal choice and scene
 * load, each awaited before the next depends on it. Shots then runs once per language over the
 * same scene, so it has to close what it opens. Waiting is done by RunUntil on a condition, with
 * fixed frame counts where the picture only has to settle.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Sheets;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Device;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Portals;

/// <summary>
/// The AR portal scene in the real window, in both languages: the arrow while locating the site, an information sheet
/// with its picture, the coin sheet and the mission sheet opened from the bottom bar, with a screenshot of each.
/// </summary>
[Collection(WindowCollection.Name)]
public class HeadsUpWindowTests
{

    /// <summary>
    /// Step and locale make the names distinct, for example "ar-hud-3-coin-tr-TR", so the second
    /// language does not overwrite the first.
    /// </summary>
    private static void Shot(WindowHost host, string step, string locale, int settle = 30) =>
        WindowRun.Shot(host, $"ar-hud-{step}-{locale}", settle);

    [WindowFact]
    public void The_arrow_leads_to_the_site_and_the_information_coin_and_mission_sheets_open_over_the_AR_view()
    {
        {
            const string locale = "tr-TR";
            // A fresh folder per run keeps accounts and settings of earlier runs out; the same
            // account could otherwise exist already.
            var data = Path.Combine(Path.GetTempPath(), "kelvro-ar-window-" + Guid.NewGuid().ToString("N"));
            try
            {
                var start = ArVisit.Offset(ArVisit.Vanora, 40, 200);
                // The start location is a comma-separated text, so the numbers need a decimal
                // point whatever the machine's culture: under tr-TR 38.5 would be written "38,5"
                // and split wrongly.
                string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
                // Noise is switched off so that the position and heading stay the same from run to
                // run, and the permission is answered without anyone at the window.
                var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Device:SystemLanguage", locale, "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},340",
                    "--Kelvro:Device:GpsNoise", "0", "--Kelvro:Device:CompassNoise", "0", "--Kelvro:Device:PermissionAnswers", "Allow"]);
                using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
                var root = new KelvroAppRoot(options);
                host.Start(root);
                RunUntil(host, () => root.Started?.IsCompleted == true, "app root");
                // Stored once the root has started and before start-up is awaited, so that a
                // chosen language is on record for it.
                host.World.PlayerSettings.SetString(Kelvro.App.Core.Startup.UserInit.SelectedLanguageKey, locale);
                RunUntil(host, () => KApp.instance?.isAppInit == true, "start-up");

                var services = KAppServices.Of(host.World);
                var signUp = services.Auth.CreateUserWithEmailAndPasswordAsync("visitor@example.com", "correct-horse-7");
                RunUntil(host, () => signUp.IsCompleted, "account");
                var account = signUp.Result;
                var write = TestUsers.Seed(services, account.Uid, new Dictionary<string, object?>
                {
                    ["username"] = "visitor", ["email"] = "visitor@example.com", ["orvelCoins"] = 3L,
                });
                RunUntil(host, () => write.IsCompleted, "user document");
                // The user document is written before the login is announced, so there is a
                // document from which userInformation can be filled.
                KApp.instance!.userManager!.SendUserLoggedIn(account);
                RunUntil(host, () => KApp.instance.userManager.userInformation is not null, "user");
                // A coin collected on an earlier visit: the backend mirrors it into the user document.
                bool? recorded = null;
                // The task is dropped on purpose, as the outcome comes through the callback. The
                // nullable flag separates no answer yet from a refusal. This one coin is the "1"
                // that the mission sheet shows later.
                _ = KApp.instance.userManager.AddActivity("vanora-urartu-coin-02", ok => recorded = ok);
                RunUntil(host, () => recorded is not null, "coin activity");
                Assert.True(recorded);

                bool? permitted = null;
                TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(ok => permitted = ok);
                // The pattern rejects a missing service as well as an empty fix, whose latitude is
                // 0, so the scene is not entered before a real position has arrived.
                RunUntil(host, () => permitted is not null && TesselLocationService.Instance?.locationLastData is { latitude: > 1 }, "location");
                var store = KApp.instance.kDataManager!;
                // The portal is chosen before the scene load, which receives no portal of its own.
                // Single throws if the id is missing or occurs twice.
                store.selectedTimePortal = store.timePortals.Single(p => p.documentId == "vanora-urartu");
                var load = SceneUtility.LoadARScene(PANELS.AROverlay, null);
                // The finished load task is not enough: the scene also needs its player, and the
                // loading screen would cover the screenshots.
                RunUntil(host, () => load.IsCompleted && KARAuto.instance?.player is not null && !KApp.instance.loadingScreen!.isShown, "AR scene");
                host.RunFrames(90);
                var strings = (Kelvro.Platform.Localization.LocalizationService)host.World.Strings!;
                foreach (var shown in new[] { "tr-TR", "en-US" })
                {
                    strings.SelectLocale(shown);
                    Shots(host, shown);
                }
            }
            finally
            {
                // The host is declared inside the try block, so it is disposed before this runs
                // and no longer holds files in the folder.
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// Expects the scene with no sheet open and the mission tab off, and leaves it that way, since
    /// the next language starts from the same scene.
    /// </summary>
    private static void Shots(WindowHost host, string locale)
    {
        {
            {
                var arrow = EngineObject.FindObjectOfType<DirectionalArrowControllerAuto>()!;
                Assert.True(arrow._targetArrowObject!.ActiveSelf, "the arrow shows while locating");
                var box = EngineObject.FindObjectOfType<Kelvro.App.Guide.InfoBoxAuto>()!;
                RunUntil(host, () => box._distanceText!.GameObject.ActiveInHierarchy, "distance in the information box");
                Shot(host, "1-arrow", locale);

                InfoPopUp_HasImage.instance!.LoadInfoDatas(0);
                RunUntil(host, () => InfoPopUp_HasImage.instance.isOpen, "picture sheet");
                host.RunFrames(120);   // the picture arrives from the embedded backend
                Shot(host, "2-info-picture", locale);
                InfoPopUp_HasImage.instance.HideTimeUI();

                ARSceneHooks.showOrvelPopUp!();
                Shot(host, "3-coin", locale);
                OrvelPopUp.instance!.HideTimeUI();

                BottomBarARController.instance!.buttonMissionList!.IsOn = true;
                RunUntil(host, () => MissionPopUpAuto.instance!.isOpen, "mission sheet");
                // The sheet opens before its figures are read, so the screenshot waits for the
                // coin recorded during preparation.
                RunUntil(host, () => MissionPopUpAuto.instance!.orvelCountText!.Value == "1", "coin count");
                Shot(host, "4-mission", locale);
                MissionPopUpAuto.instance!.HideTimeUI();
                // Switched off again so that switching it on in the next language is a change the
                // bar can react to.
                BottomBarARController.instance.buttonMissionList!.IsOn = false;
            }
        }
    }
}
