/*
 * Runs the photo scene inside the whole app, opened by PhotoScene with a demo character, and
 * follows it from loading to the saved picture. The tests wait on visible pages or detected
 * planes, then act through simulated pointer input or by calling the controller, and read the
 * result from page visibility, transforms, files and the log. Waiting comes first because the
 * model and the floor planes arrive some frames after the scene has loaded. Controls are looked up
 * in the running scene, so a test must open PhotoScene before it searches for them.
 */
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Photo;
using Kelvro.App.Scenes;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Animation;
using Kelvro.Platform.AR;
using StbImageSharp;

namespace Kelvro.App.Tests.Photo;

public class PhotoSceneTests
{
    /// <summary>
    /// ActiveInHierarchy also takes the parents into account, so a page inside a hidden container
    /// counts as not shown, as does a missing page.
    /// </summary>
    private static bool Shown(GameObject? page) => page is not null && page.ActiveInHierarchy;

    [Fact]
    public void The_pages_run_loading_scanning_placed_capturing_photo_shown_and_placed_again()
    {
        using var photo = PhotoScene.Open();
        var c = photo.Controller;
        Assert.True(Shown(c.headerContainer) && Shown(c.characterLoading), "loading: header and indicator");
        Assert.False(Shown(c.groundScan));

        photo.RunUntil(() => Shown(c.groundScan));
        Assert.False(Shown(c.characterLoading));
        Assert.False(c.characterParent!.GameObject.ActiveSelf, "the model stays hidden until placed");
        Assert.Equal(1, c.characterParent.ChildCount);
        var planes = EngineObject.FindObjectOfType<ArPlaneManager>()!;
        // The scanning page can appear before a plane is found, and a tap needs a plane to hit.
        photo.RunUntil(() => planes.Trackables.Count > 0);

        photo.Tap(new Vector2(225, 100));
        Assert.True(c.isCharacterPlaced, "a tap on the floor places the character");
        Assert.True(Shown(c.characterControls) && Shown(c.headerContainer) && c.characterParent.GameObject.ActiveSelf);
        Assert.False(Shown(c.groundScan));
        var camera = c.arCameraTransform!.Position;
        // The height difference is dropped because the character turns only about the vertical. A
        // dot product above 0.999 allows about 2.5 degrees of error.
        var toCamera = Vector3.Normalize(new Vector3(camera.X - c.characterParent.Position.X, 0, camera.Z - c.characterParent.Position.Z));
        Assert.True(Vector3.Dot(c.characterParent.Forward, toCamera) > 0.999f, "placed facing the camera");
        Assert.Equal(planes.Trackables[0].Transform.Position.Y, c.characterParent.Position.Y, 3);

        // The pages and planes change within the call itself, while the picture is finished in the
        // next frame. The state during the capture can therefore be checked only before that frame
        // runs.
        c.TakePhoto();
        Assert.True(Shown(c.photoFrameInfo), "capturing: the frame information is in the picture");
        Assert.False(Shown(c.headerContainer) || Shown(c.characterControls) || Shown(c.photoPopup));
        Assert.False(planes.Enabled, "plane detection is off for the capture");
        Assert.False(planes.Trackables[0].GameObject.ActiveSelf, "the planes are hidden for the capture");
        photo.Frames(1);
        Assert.True(Shown(c.photoPopup) && Shown(c.headerContainer), "the photo is shown");
        Assert.False(Shown(c.photoFrameInfo));
        // 450 × 800 pixels on a 1080-unit canvas: the 1080-unit frame at (0, 420) is 450 × 450 pixels from (0, 175).
        Assert.Equal((450, 450), (c.screenShot!.Width, c.screenShot.Height));
        Assert.Equal(Path.Combine(photo.Visit.Host.DataPath, PhotoTakingController.PhotoFileName), c.imageFilePath);
        // With ColorComponents.Default the decoder keeps the file's own channels, so SourceComp
        // proves that the photo was written as RGB without alpha.
        var file = ImageResult.FromMemory(File.ReadAllBytes(c.imageFilePath), ColorComponents.Default);
        Assert.Equal((450, 450, ColorComponents.RedGreenBlue), (file.Width, file.Height, file.SourceComp));
        Assert.Equal(c.screenShot.Width, c.cameraImage!.Sprite!.Width);

        // The controls and plane detection return at once, but the popup stays active until its
        // closing animation has run, so its disappearance has to be waited for.
        c.ClosePhoto();
        Assert.True(Shown(c.characterControls) && planes.Enabled && planes.Trackables[0].GameObject.ActiveSelf);
        Assert.True(Shown(c.photoPopup), "the popup closes by its animation first");
        photo.Visit.RunUntil(() => !Shown(c.photoPopup), 2);
    }

    /// <summary>
    /// The light on the placed character's front, facing the camera (the visitor faces north, the estimated sun stands in
    /// the south-west): the sky's ambient light and the sun as the camera's estimate puts it, as in a period.
    /// </summary>
    [Fact]
    public void The_placed_character_is_lit_by_the_cameras_light_estimate_and_the_skys_ambient_light()
    {
        using var photo = PhotoScene.Open();
        var camera = photo.Controller.arCameraTransform!;
        ArLightEstimation? estimate = null;
        // The handler stays attached, so the variable holds the latest estimate. The comparison
        // below is thus made with the current frame's light and not with the first one received.
        camera.GameObject.GetComponent<ArCameraManager>()!.FrameReceived += e => estimate = e;
        photo.RunUntil(() => estimate is not null);
        // Gives the scene's light time to take over an estimate before it is compared.
        photo.Frames(2);
        var lights = EngineObject.FindObjectsOfType<Kelvro.Engine.Rendering.Light>();
        // Single also fails when the scene holds a second directional light, which would make the
        // sum below wrong.
        var sun = lights.Single(l => l.Type == Kelvro.Engine.Rendering.LightType.Directional);
        Assert.True(Vector3.Distance(Vector3.Normalize(estimate!.MainLightDirection!.Value), sun.Direction) < 1e-3f, "the sun shines as estimated");

        // The character faces the camera, so its front points against the camera's view direction,
        // flattened to the horizontal.
        var front = -new Vector3(camera.Forward.X, 0, camera.Forward.Z);
        front = Vector3.Normalize(front);
        var ambient = lights.Where(l => l.Type == Kelvro.Engine.Rendering.LightType.Ambient).Aggregate(Vector3.Zero, (sum, l) => sum + l.Radiance);
        // Diffuse light on a surface facing front: the sun's direction is the way its light
        // travels, so it is negated to point towards the sun, and the maximum with 0 drops light
        // that comes from behind.
        var lit = ambient + sun.Radiance * MathF.Max(0f, Vector3.Dot(front, -sun.Direction));
        Assert.True(ambient.Y >= 0.4f, "an ambient term lights the shaded side: " + ambient);
        Assert.True(lit.Y >= 0.8f, "the front is lit: " + lit);
    }

    [Fact]
    public void A_second_tap_is_ignored_until_the_lock_opens_and_a_second_placement_changes_no_page()
    {
        using var photo = PhotoScene.Open();
        var c = photo.Controller;
        var tap = EngineObject.FindObjectOfType<ARTapToPlace>()!;
        photo.RunUntil(() => Shown(c.groundScan) && EngineObject.FindObjectOfType<ArPlaneManager>()!.Trackables.Count > 0);
        photo.Tap(new Vector2(225, 100));
        var first = c.characterParent!.Position;
        Assert.True(tap.isTouchLocked, "the first placement closes the lock");

        // This tap lands elsewhere on the floor, so an open lock would have moved the character.
        photo.Tap(new Vector2(100, 60));
        Assert.Equal(first, c.characterParent.Position);

        c.ClickedTurnLeft();
        // Opens the lock by hand, so the same tap as before now moves the character. The page
        // state was set by the first placement and must survive the second.
        tap.OpenTouchLock();
        photo.Tap(new Vector2(100, 60));
        Assert.NotEqual(first, c.characterParent.Position);
        Assert.True(Shown(c.characterControls) && !Shown(c.groundScan), "the pages stay as placed");
    }

    [Fact]
    public void A_pinch_with_the_second_finger_key_starts_at_half_scale_and_spreads_to_the_whole_range()
    {
        using var photo = PhotoScene.Open();
        var c = photo.Controller;
        var tap = EngineObject.FindObjectOfType<ARTapToPlace>()!;
        photo.RunUntil(() => Shown(c.groundScan));
        tap.OpenTouchLock();
        var input = photo.Visit.World.Input;
        // While this key is held the single pointer stands for two fingers, the second moving
        // opposite to the first. It has to be down before the button so that the press begins as a
        // pinch.
        input.SetKey(Kelvro.Engine.Input.InputState.SecondFingerKey, true);
        input.SetPointerPosition(new Vector2(300, 400));
        input.SetButton(0, true);
        photo.Frames(2);
        Assert.True(tap.multiTouchStarted);
        // A pinch sets the scale to 0.5 when it starts, whatever the scale was before.
        Assert.Equal(0.5f, c.characterParent!.LocalScale.X, 4);

        // Each finger moves a quarter of the screen width outwards: the spread grows by half the width.
        input.SetPointerPosition(new Vector2(300 + 450 / 4f, 400));
        photo.Frames(1);
        // The scale grows by the change in spread divided by the screen width: 2 × 112.5 / 450 =
        // 0.5, added to the starting 0.5.
        Assert.Equal(1.0f, c.characterParent.LocalScale.X, 3);
        // A move of 700 pixels would add 1400 / 450, about 3.1, so the result shows the upper
        // limit of 1.5.
        input.SetPointerPosition(new Vector2(1000, 400));
        photo.Frames(1);
        Assert.Equal(1.5f, c.characterParent.LocalScale.X, 4);
        input.SetButton(0, false);
        input.SetKey(Kelvro.Engine.Input.InputState.SecondFingerKey, false);
        photo.Frames(2);
        Assert.False(tap.multiTouchStarted);
    }

    [Fact]
    public void A_character_whose_model_does_not_load_leaves_the_scene_loading_with_the_error()
    {
        using var photo = PhotoScene.Open();
        var c = photo.Controller;
        photo.RunUntil(() => Shown(c.groundScan));
        // A freshly read record is altered, so only the key of the model is wrong and the rest is
        // valid demo data.
        var broken = photo.Read(PhotoScene.Character);
        broken.addressableId = "no_such_character";
        // The scene has already finished one load, so the loading page is put back by hand. A
        // failed load must then leave it showing.
        c.HideAllPages();
        c.characterLoading!.SetActive(true);
        c.LoadAddressableToScene(broken);
        photo.RunUntil(() => photo.Visit.Host.Capture.Entries.Any(e => e.Message.Contains("failed to load site with addressablesKey: no_such_character")));
        Assert.True(Shown(c.characterLoading));
        // The model from the first load is gone too: the holder is emptied even though nothing
        // replaces it.
        Assert.Equal(0, c.characterParent!.ChildCount);
    }

    [Fact]
    public void Saving_names_the_photo_by_the_day_keeps_an_earlier_photo_of_the_day_and_toasts_only_a_kept_photo()
    {
        using var photo = PhotoScene.Open();
        var c = photo.Controller;
        photo.RunUntil(() => Shown(c.groundScan));
        c.TakePhoto();
        photo.Frames(1);
        var album = Path.Combine(photo.Visit.Host.DataPath, "Pictures", PhotoGallery.PictavoAlbum);
        // The file name uses the visitor's local day, worked out from the app's clock and its
        // offset instead of the machine's time.
        string day = photo.Visit.World.Clock.UtcNow.Add(photo.Visit.World.Clock.LocalOffset).ToString("yyyyMMdd");

        c.SaveImage();
        Assert.True(c.toastTextAnimation!.IsPlaying(PhotoTakingController.ToastTextShow), "the saved toast plays");
        photo.Visit.RunUntil(() => !c.toastTextAnimation.IsPlaying(), 5);
        c.SaveImage();
        // Ordinal order puts the plain name first, since a dot sorts before an underscore. The
        // second save of the day gets the suffix _2 and leaves the first file in place.
        Assert.Equal(new[] { $"Pictavo_{day}.png", $"Pictavo_{day}_2.png" }, Directory.GetFiles(album).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(2, photo.Visit.Host.Capture.Entries.Count(e => e.Message == "Permission result: Granted"));

        // The earlier toast must have ended, or it would still be playing after the failing save
        // and break the last check.
        photo.Visit.RunUntil(() => !c.toastTextAnimation.IsPlaying(), 5);
        Directory.Delete(album, recursive: true);
        // A file in the place of the album folder makes the gallery unable to store the photo,
        // which is how the failure is produced.
        File.WriteAllText(album, "a file where the album should be");
        c.SaveImage();
        Assert.False(c.toastTextAnimation.IsPlaying(), "no saved toast for a photo the gallery did not keep");
    }

    [Fact]
    public void The_back_button_on_the_scanning_page_returns_to_the_character_list_of_the_main_interface()
    {
        using var photo = PhotoScene.Open();
        var c = photo.Controller;
        photo.RunUntil(() => Shown(c.groundScan));
        // A real tap at the button's centre also passes over the floor behind it, so this shows
        // that the interface takes the press before placement does.
        photo.Tap(PhotoScene.CentreOf(c.headerContainer!.Transform.Find("BackButton")!.GameObject));
        Assert.False(c.isCharacterPlaced, "the tap went to the back button, not to the floor");
        // The panel lookup may give null while the main scene is being built, hence the
        // null-tolerant test.
        photo.RunUntil(() => photo.Visit.World.Scenes.ActiveScene.Name == SceneUtility.MainUIScene && UIPanel.GetPanel(PANELS.PhotoTaking)?.isVisible == true);
    }
}
