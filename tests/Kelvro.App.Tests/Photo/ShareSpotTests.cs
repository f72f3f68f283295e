/*
 * Covers the spots that offer a visitor a shareable picture, from entering a spot's range to the
 * saved or shared file. A ShareTrigger announces its type through a static event,
 * TakeShareableScreenshot answers with a hint or popup and then captures the screen, and
 * ShareSpotBinder arms the spots found in a loaded period. The range and binder tests use a bare
 * headless host, while the offer tests use the nested Offer fixture, which starts the app with a
 * signed-in user. The saved flag for the first offer decides which card the next one shows.
 */
using System.Numerics;
using Kelvro.App.Photo;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Physics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using StbImageSharp;

namespace Kelvro.App.Tests.Photo;

public class ShareSpotTests
{
    /// <summary>
    /// Builds a body that the physics can report to a trigger. Gravity is off so that it stays
    /// where the test puts it.
    /// </summary>
    private static GameObject Mover(string tag, Vector3 at)
    {
        var go = new GameObject("Mover") { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().UseGravity = false;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        return go;
    }

    [Fact]
    public void A_spot_fires_once_for_the_AR_camera_and_never_for_another_collider()
    {
        using var host = new HeadlessHost();
        var fired = new List<ShareTrigger.ShareTriggerType>();
        void Heard(ShareTrigger.ShareTriggerType type) => fired.Add(type);
        // The event is static and outlives the host, so the handler is removed in the finally
        // block; otherwise it would go on hearing spots in other tests.
        ShareTrigger.EnteredTheRange += Heard;
        try
        {
            var spot = new GameObject("ShareTrigger_Box");
            spot.AddComponent<SphereCollider>().IsTrigger = true;
            var trigger = spot.AddComponent<ShareTrigger>();
            trigger.shareTriggerType = ShareTrigger.ShareTriggerType.Box;
            host.Step();
            // The collider was added with its own default radius, and the trigger set it to its
            // range of 6.
            Assert.Equal(6f, spot.GetComponent<SphereCollider>()!.Radius);

            var visitor = Mover("Untagged", new Vector3(0, 0, 10));
            var camera = Mover(ShareTrigger.CameraTag, new Vector3(0, 0, -10));
            host.RunFor(0.2);
            // At 3 from the centre this body is well inside the radius of 6, so only its tag can
            // explain the silence.
            visitor.Transform.Position = new Vector3(0, 0, 3);
            host.RunFor(0.2);
            Assert.Empty(fired);

            // 5.5 is inside the radius of 6. The camera then leaves and comes back to the centre,
            // and the count must stay at one.
            camera.Transform.Position = new Vector3(0, 0, -5.5f);
            host.RunFor(0.2);
            Assert.Equal(new[] { ShareTrigger.ShareTriggerType.Box }, fired);
            camera.Transform.Position = new Vector3(0, 0, -20);
            host.RunFor(0.2);
            camera.Transform.Position = Vector3.Zero;
            host.RunFor(0.2);
            Assert.Single(fired);
        }
        finally
        {
            ShareTrigger.EnteredTheRange -= Heard;
        }
    }

    /// <summary>
    /// A started app with a signed-in user and the share view on a canvas. The app has to be
    /// initialised with its user manager before the view is built, and the notifications are built
    /// so that the saved toast has somewhere to appear.
    /// </summary>
    private sealed class Offer : IDisposable
    {
        public Offer()
        {
            Harness = new AppHarness(phone: new Kelvro.Platform.Device.DeviceSettings { PermissionAnswers = Kelvro.Platform.Plugins.PermissionAnswerMode.Never }).Seed();
            User = SignedInUser.Create(Harness);
            var app = Harness.StartApp();
            Harness.Host.RunUntil(() => app.isAppInit && app.userManager is not null, AppHarness.Patience);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            Game = UiKit.Node("GameUI", canvas.Transform).GameObject;
            NotificationsView.Build(UiKit.Node("ToastArea", canvas.Transform).Transform);
            // The game interface is handed over as the part that a capture hides and brings back.
            Share = TakeShareableScreenshotView.Build(canvas.Transform, [Game]);
            Harness.Host.Step();
        }

        public AppHarness Harness { get; }
        public SignedInUser User { get; }
        public GameObject Game { get; }
        public TakeShareableScreenshot Share { get; }

        /// <summary>
        /// Triggers an offer without colliders by calling the spot directly. The photo button is
        /// hidden first because it may still be showing from an earlier offer, which would end the
        /// wait before the new one had been handled.
        /// </summary>
        public void Fire(ShareTrigger.ShareTriggerType type)
        {
            var spot = new GameObject("Spot").AddComponent<ShareTrigger>();
            spot.shareTriggerType = type;
            Share.takePhotoButton!.GameObject.SetActive(false);
            spot.ShowSsPopup();
            Harness.Host.RunUntil(() => Share.takePhotoButton.GameObject.ActiveSelf, AppHarness.Patience);
        }

        public void Dispose() => Harness.Dispose();
    }

    [Fact]
    public void The_first_offer_is_the_hint_and_every_later_one_the_popup_with_the_texts_of_the_spot()
    {
        using var offer = new Offer();
        var share = offer.Share;
        offer.Fire(ShareTrigger.ShareTriggerType.ZebPoint);
        Assert.True(share.firstTimeContainer!.ActiveSelf && !share.popupContainer!.ActiveSelf && !share.shareContainer!.ActiveSelf);
        Assert.True(share.zebPointTexts.All(t => t.ActiveSelf) && share.boxTexts.All(t => !t.ActiveSelf));
        // The flag that the hint has been seen is stored asynchronously. Firing again before the
        // log confirms it could bring up the hint a second time.
        offer.Harness.Host.RunUntil(() => offer.Harness.LogCount("takenShareableSnapshot updated") == 1, AppHarness.Patience);

        offer.Fire(ShareTrigger.ShareTriggerType.Box);
        Assert.True(share.popupContainer.ActiveSelf && !share.firstTimeContainer.ActiveSelf);
        Assert.True(share.boxTexts.All(t => t.ActiveSelf) && share.zebPointTexts.All(t => !t.ActiveSelf));
    }

    [Fact]
    public void The_hint_the_popup_and_the_share_card_each_close_with_their_close_mark()
    {
        using var offer = new Offer();
        var share = offer.Share;
        GameObject[] parts = [share.firstTimeContainer!, share.popupContainer!, share.takePhotoButton!.GameObject, share.shareContainer!];
        // Closing one card must put away the whole offer, photo button included, so the check
        // covers all the parts and not just the closed card.
        void Close(GameObject card)
        {
            Assert.True(card.ActiveSelf);
            card.Transform.Find("CloseButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            Assert.All(parts, p => Assert.False(p.ActiveSelf, p.Name + " is put away"));
        }

        offer.Fire(ShareTrigger.ShareTriggerType.ZebPoint);
        Close(share.firstTimeContainer!);
        offer.Harness.Host.RunUntil(() => offer.Harness.LogCount("takenShareableSnapshot updated") == 1, AppHarness.Patience);
        offer.Fire(ShareTrigger.ShareTriggerType.Box);
        Close(share.popupContainer!);

        offer.Fire(ShareTrigger.ShareTriggerType.Box);
        share.takePhotoButton.OnClick.Invoke();
        // The capture runs over the following frames, and the share card exists only once it is
        // done.
        offer.Harness.Host.Step(2);
        Close(share.shareContainer!);
        Assert.True(offer.Game.ActiveSelf, "the game interface is back");
    }

    [Fact]
    public void The_capture_hides_the_game_interface_for_its_frame_then_offers_share_and_save()
    {
        using var offer = new Offer();
        var share = offer.Share;
        offer.Fire(ShareTrigger.ShareTriggerType.ZebPoint);
        var overlay = share.screenshotUI.Single();

        share.takePhotoButton!.OnClick.Invoke();
        // The second press comes while the first capture is pending and must not disturb it.
        share.takePhotoButton.OnClick.Invoke();
        Assert.False(offer.Game.ActiveSelf || share.firstTimeContainer!.ActiveSelf || share.takePhotoButton.GameObject.ActiveSelf);
        Assert.True(overlay.ActiveSelf, "the overlay is in the picture");
        offer.Harness.Host.Step(2);
        Assert.True(offer.Game.ActiveSelf && share.shareContainer!.ActiveSelf && !overlay.ActiveSelf);
        var screen = offer.Harness.Host.World.Screen;
        var file = Path.Combine(offer.Harness.Host.World.App.TemporaryCachePath, TakeShareableScreenshot.FileName);
        var png = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.Default);
        // Unlike the framed photo, this picture covers the whole screen.
        Assert.Equal((screen.Width, screen.Height), (png.Width, png.Height));
        Assert.NotNull(share.placeTheScreenshotObject!.Sprite);

        share.savePhotoButton!.OnClick.Invoke();
        Assert.False(share.shareContainer.ActiveSelf);
        string day = Kelvro.Engine.Timing.Time.LocalNow.ToString("yyyyMMdd");
        Assert.True(File.Exists(Path.Combine(offer.Harness.Host.DataPath, "Pictures", PhotoGallery.KelvroAlbum, $"Kelvro_{day}.png")));
        Assert.True(Notifications.instance!.Transform.Find("Container_Saved")!.GameObject.ActiveSelf, "the saved toast shows");

        // Saving closed the card, so a new capture is needed before sharing can be tried.
        share.TakeScreenshot();
        offer.Harness.Host.Step(2);
        share.sharePhotoButton!.OnClick.Invoke();
        var sheet = offer.Harness.Phone!.ShareSheet;
        // The shared file may carry a prefix ending in a dash, so only the part after the last
        // dash is compared. This works as long as the file name itself has no dash.
        Assert.Equal(TakeShareableScreenshot.FileName, Path.GetFileName(sheet.Current!.FilePath)!.Split('-').Last());
        Assert.False(share.shareContainer.ActiveSelf || share.takePhotoButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The binder reacts to the period-loaded event, so it must exist before the event is raised.
    /// Type comes from the object's name and range from its collider: the box keeps its 4 in place
    /// of the usual 6, and a name that is not known gets no trigger.
    /// </summary>
    [Fact]
    public void Spots_in_a_loaded_period_are_armed_by_name_with_the_content_radius()
    {
        using var host = new HeadlessHost();
        var binder = new GameObject("Binder").AddComponent<ShareSpotBinder>();
        var box = new GameObject("ShareTrigger_Box");
        box.AddComponent<SphereCollider>().Radius = 4;
        var zeb = new GameObject("ShareTrigger_ZebPoint");
        zeb.AddComponent<SphereCollider>().Radius = 6;
        new GameObject("ShareTrigger_Other").AddComponent<SphereCollider>();
        Kelvro.App.Portals.KEvents.RaiseTimePeriodLoaded();

        Assert.Equal((ShareTrigger.ShareTriggerType.Box, 4f), (box.GetComponent<ShareTrigger>()!.shareTriggerType, box.GetComponent<ShareTrigger>()!.triggerRange));
        Assert.Equal(ShareTrigger.ShareTriggerType.ZebPoint, zeb.GetComponent<ShareTrigger>()!.shareTriggerType);
        Assert.Null(GameObject.Find("ShareTrigger_Other")!.GetComponent<ShareTrigger>());
        // Arming again must not add a second trigger to a spot that already has one, which would
        // make it fire twice.
        binder.ArmSpots();
        Assert.Single(box.GetComponents<ShareTrigger>());
    }
}
