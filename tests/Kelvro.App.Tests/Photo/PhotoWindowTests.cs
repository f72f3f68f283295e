/*
 * Walks through photo mode in a real window and saves a screenshot of each stage in English and
 * Turkish. One test goes from the character list through placement and capture to a share spot in
 * a period, because each stage needs the state left by the one before. Most steps call panels and
 * controllers directly, and waits on visible state separate them, since loading takes a varying
 * number of frames. The host has its own temporary data folder, removed at the end.
 */
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Hosting;
using Kelvro.App.Photo;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.AR;
using WindowCollection = Kelvro.App.Tests.UI.WindowCollection;

namespace Kelvro.App.Tests.Photo;

/// <summary>Photo mode in the real window, with a picture of each step in both languages (KELVRO_SCREENSHOT_DIR).</summary>
[Collection(WindowCollection.Name)]
public class PhotoWindowTests
{
    [WindowFact]
    public void The_character_list_a_placed_character_a_framed_photo_and_a_share_spot_in_the_window()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-photo-window-" + Guid.NewGuid().ToString("N"));
        var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
        host.Start(new KelvroAppRoot(KelvroOptions.Load(ArVisit.Options(ArVisit.Offset(ArVisit.Vanora, 30, 180), 0, 0, 0, 1))));
        // The timeout is not passed on, so the zeros given below set no limit. The parameter is
        // there to give the function the shape that ArVisit.SignIn takes.
        void RunUntil(Func<bool> condition, double timeout) => WindowRun.RunUntil(host, condition, "photo step");
        var shots = new List<string>();
        // Ends by selecting English again, so the steps between pictures run in the same language.
        // The settle count lets the texts and layout follow the change before the shot.
        void Both(string name, int settle = 20)
        {
            var locales = KAppServices.Of(host.World).Locales;
            foreach (var locale in new[] { "en-US", "tr-TR" })
            {
                locales.SelectLocale(locale);
                shots.Add(WindowRun.Shot(host, $"{name}-{locale}", settle));
            }
            locales.SelectLocale("en-US");
        }
        try
        {
            using var visit = ArVisit.SignIn(host.World, host, RunUntil);
            host.World.PlayerSettings.SetInt(Kelvro.App.Account.EULAPanel.EulaKey, 1);
            var load = SceneUtility.LoadMainUIScene(PANELS.PhotoTaking, null);
            RunUntil(() => load.IsCompleted, 0);
            var list = (PhotoTakingPanel)UIPanel.GetPanel(PANELS.PhotoTaking)!;
            CharacterListItem[] Rows() => list.characterListContent!.Children.Select(c => c.GameObject.GetComponent<CharacterListItem>()!).ToArray();
            // Waits for both demo rows to be downloaded with their thumbnails showing, so the
            // picture does not catch a half-filled list.
            RunUntil(() => Rows().Length == 2 && Rows().All(r => r.isDownloaded && r.thumbnailImage!.GameObject.ActiveSelf), 0);
            Both("photo-1-character-list");

            Rows()[0].itemButton!.OnClick.Invoke();
            Both("photo-2-character-info");

            ((CharacterInfoPanel)UIPanel.GetPanel(PANELS.CharacterInfo)!).ClickedTakePhotoButton();
            RunUntil(() => PhotoTakingController.instance is { } c && c.groundScan!.ActiveInHierarchy
                && EngineObject.FindObjectOfType<ArPlaneManager>() is { Trackables.Count: > 0 }, 0);
            var controller = PhotoTakingController.instance!;
            Both("photo-3-scan-floor");

            // The tap the ground-scan page takes, at a point of the floor below the view's centre.
            var tap = EngineObject.FindObjectOfType<ARTapToPlace>()!;
            var hits = new List<ArRaycastHit>();
            // Placement is done by hand without pointer input: find the floor point, move the
            // character there, turn it to the camera, then report it placed. OnCharacterPlaced
            // comes last because it switches to the page with the controls.
            Assert.True(tap.GetComponent<ArRaycastManager>()!.Raycast(new Vector2(225, 110), hits));
            tap.characterTransform!.Position = hits[0].Position;
            ARTapToPlace.FaceCamera(tap.characterTransform, tap.arCameraTransform);
            controller.OnCharacterPlaced();
            controller.ClickedTurnRight();
            controller.ClickedTurnRight();
            Both("photo-4-placed", 40);

            controller.TakePhoto();
            RunUntil(() => controller.photoPopup!.ActiveInHierarchy && controller.screenShot is not null, 0);
            // The window is 450 pixels wide and the frame spans the shorter edge, so the side
            // should be near 450; 440 leaves a small margin.
            Assert.True(controller.screenShot!.Width >= 440, "the frame's pixels were read");
            var centre = controller.screenShot.Sample(0.5f, 0.5f);
            // One channel at or above 0.02 is enough to pass, so a dark but drawn centre is
            // accepted.
            Assert.False(centre.R < 0.02f && centre.G < 0.02f && centre.B < 0.02f, "the photo holds what was drawn, not black");
            Both("photo-5-captured", 30);
            File.Copy(controller.imageFilePath, Path.Combine(WindowRun.ShotFolder, "photo-6-framed-photo.png"), overwrite: true);

            visit.EnterScene("vanora-urartu");
            var camera = KARAuto.instance!.player!.Transform;
            var spot = new GameObject("ShareTrigger_ZebPoint");
            // Three metres ahead of the camera lies well inside the trigger's range, so the offer
            // appears without moving the visitor.
            spot.Transform.Position = camera.Position + camera.Forward * 3;
            spot.AddComponent<Kelvro.Engine.Physics.SphereCollider>().IsTrigger = true;
            spot.AddComponent<ShareTrigger>();
            var share = EngineObject.FindObjectOfType<TakeShareableScreenshot>()!;
            RunUntil(() => share.takePhotoButton!.GameObject.ActiveInHierarchy, 0);
            Both("photo-7-share-spot");
            share.TakeScreenshot();
            RunUntil(() => share.shareContainer!.ActiveInHierarchy, 0);
            Both("photo-8-share-spot-picture");
            // A size above 1000 bytes rules out empty or cut-off files; what the pictures show is
            // left to a person.
            Assert.All(shots, path => Assert.True(new FileInfo(path).Length > 1000, path + " was written"));
        }
        finally
        {
            // The chosen character is static and would carry over to later tests. The host is
            // disposed before its data folder is deleted because it may still hold files there,
            // and a folder that cannot be removed does not fail the test.
            KData.CurrentCharacterData = null;
            host.Dispose();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
