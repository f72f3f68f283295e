/*
 * Renders the AR view in a real window and judges it by single pixels of a screenshot. Both tests
 * follow one path: open a window host, install a simulated device, build the rig, run frames, save
 * a screenshot, then load the image and compare colours at chosen points. Colours are tested as
 * ranges and relations between channels, not exact values. Each run keeps its data in its own
 * temporary folder, deleted at the end, while the screenshots stay in the shared folder for
 * viewing.
 */
using System.Numerics;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;
using StbImageSharp;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Tests.AR;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, so the windows open one at
/// a time.
/// </summary>
[Collection(WindowCollection.Name)]
public class ArWindowTests
{
    [WindowFact]
    public void The_ar_view_shows_sky_ground_and_the_site_marker_ahead_while_walking_towards_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-ar-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(WindowShots.Folder, "ar-walk.png");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the data folder it was given.
            using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            SafeAreaColors.Set(Color.Clear, new Color(1, 1, 1));
            // Noise and delay are zero to make the picture repeatable. The start heading of 20
            // equals the bearing of the site below, which puts the marker straight ahead on +z.
            var platform = DevicePlatform.Install(host.World, new DeviceSettings { GpsNoise = 0, CompassNoise = 0, TrackingDelay = 0, StartHeading = 20 });
            var (_, _, camera) = ArRig.Build();
            var site = SessionGeodesy.Destination(platform.Device.TrueLocation, 30, 20);
            platform.Device.RegisterGeoPoint("Urartu fortress", site.Latitude, site.Longitude);
            host.RunFrames(2);
            // 12 m along the way, looking slightly down, still walking.
            platform.Device.Pose = new DevicePose(new Vector3(0, 0, 12), 0f, 8f);
            // Some 18 of the 30 m remain, about 13 seconds at 1.4 m/s, so ten frames end well
            // before the walk does.
            var walk = platform.Script.WalkTo(site, 1.4f);
            host.RunFrames(10);
            host.TakeScreenshot(shot);
            // The file is read only after one more frame, which gives the requested screenshot a
            // frame to be written in.
            host.RunFrames(1);

            Assert.False(walk.IsCompleted, "the visitor is still walking");
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            var view = camera.GetComponent<Camera>()!;
            // Aims at a spot on the pillar 2 m above the ground, which lies one eye height below
            // the session's origin.
            var marker = platform.Device.Frame.ToSession(site) with { Y = -platform.Device.Settings.EyeHeight + 2f };
            var onScreen = view.WorldToScreenPoint(marker);
            // A positive Z means in front of the camera; without that check a point behind it
            // could still give plausible X and Y values.
            Assert.True(onScreen.Z > 0 && onScreen.X > 0 && onScreen.X < img.Width, $"the marker stands ahead, at {onScreen}");
            var pillar = WindowShots.PixelFromBottom(img, onScreen.X, onScreen.Y);
            Assert.True(pillar.R > 200 && pillar.G < 170 && pillar.B < 100, $"the orange pillar is drawn, found {pillar}");
            // Taken well to the right, away from the marker in the middle.
            var sky = WindowShots.PixelFromBottom(img, img.Width * 0.85f, img.Height * 0.8f);
            Assert.True(sky.B > sky.R && sky.B > 180, $"sky above the horizon, found {sky}");
            var ground = WindowShots.PixelFromBottom(img, img.Width / 2f, img.Height * 0.12f);
            Assert.True(ground.R > ground.B, $"earth below, found {ground}");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void The_permission_dialog_is_drawn_over_the_ar_view()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-ar-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(WindowShots.Folder, "permission-dialog.png");
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            SafeAreaColors.Set(Color.Clear, new Color(1, 1, 1));
            var platform = DevicePlatform.Install(host.World, new DeviceSettings { TrackingDelay = 0 });
            ArRig.Build();
            host.RunFrames(2);
            platform.Plugins.Find("PermissionsSingleton").Call("RequestPermission", "android.permission.CAMERA", "HandleAndroidPermission", "KApp");
            // The request only opens the dialog; it needs frames of its own to appear before the
            // screenshot is asked for.
            host.RunFrames(3);
            host.TakeScreenshot(shot);
            host.RunFrames(1);

            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            // Samples near the left side at half height, where the dialog's panel should be; all
            // three channels must be high, which blue sky or brown ground would fail.
            var panel = WindowShots.PixelFromBottom(img, img.Width * 0.15f, img.Height / 2f);
            Assert.True(panel.R > 235 && panel.G > 235 && panel.B > 235, $"the white dialog panel is drawn, found {panel}");
            var dimmed = WindowShots.PixelFromBottom(img, img.Width / 2f, img.Height * 0.9f);
            // Open sky has a blue above 180 in the walking test, so staying below 160 this high in
            // the picture shows the darkening layer.
            Assert.True(dimmed.B < 160, $"the AR view around the dialog is dimmed, found {dimmed}");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

}
