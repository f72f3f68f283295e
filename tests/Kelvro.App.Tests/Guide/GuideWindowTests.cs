/*
 * Runs the guide, the information balloons and the information box together in a real 450 by 800
 * window, with content from an embedded backend and a client that share one offline switch. The
 * test starts the services, loads the period scene, wires the guide registry and the balloons by
 * hand, and then takes four screenshots: two views in each of two locales. The loaders work with
 * the world's main thread, so Wait runs frames while a task is pending instead of blocking on it.
 * Static anchors in KARConstants and GuideConstants link the parts, so they are set before the
 * code that depends on them runs.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Tests.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;
using Kelvro.Platform.Localization;
using StbImageSharp;

namespace Kelvro.App.Tests.Guide;

/// <summary>The demo guide beside the visitor inside the Vanora period, with information balloons and the information box, in a real window.</summary>
[Collection(WindowCollection.Name)]
public class GuideWindowTests
{
    /// <summary>
    /// Climbs from the test binaries towards the drive root and returns the first folder that holds
    /// content/packages. Parent is null above the root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "packages"))) return dir.FullName;
        throw new DirectoryNotFoundException("content/packages not found above the test folder");
    }

    private static string ShotFolder()
    {
        // The length pattern rejects both an unset and an empty variable, so either one falls back
        // to the temp folder.
        var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [WindowFact]
    public void The_guide_stands_beside_the_visitor_in_the_period_with_balloons_and_the_info_box()
    {
        var root = Repository();
        // The new GUID gives each run its own packed content and cache, so nothing left by an
        // earlier run can satisfy a load.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-guide-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            // Frames run until the service reports itself initialised, and the world gets it after
            // that, so labels built later can look up their keys.
            var strings = new LocalizationService(Path.Combine(root, "content", "strings"), host.World.MainThread, host.World.Logger, ["tr-TR", "en-US"]);
            while (!strings.IsInitialized) host.RunFrames(1);
            host.World.Strings = strings;
            var offline = new OfflineSwitch();
            var backend = new EmbeddedBackend(new BackendOptions
            {
                ContentRoot = Path.Combine(root, "content"),
                PackedContentDir = Path.Combine(data, "packed"),
                UtilityUserName = "u",
                UtilityPassword = "p",
            }, offline, host.World.Clock, host.World.Logger);
            using var http = OfflineMessageHandler.CreateClient(offline);
            try
            {
                // The order matters: the backend must be running before the catalogue is fetched
                // from its address, and the catalogue is loaded before a scene or the guide is
                // asked for by key.
                Wait(host, backend.EnsureStartedAsync());
                var client = new ContentClient(http, new ContentCache(Path.Combine(data, "cache")), host.World.MainThread, host.World.Logger);
                var assets = new PackageAssetCache();
                var loader = new PackageLoader(client, EngineComponentFactories.CreateRegistry(assets), host.World, assets);
                Wait(host, client.LoadCatalogueAsync(backend.Address("/content/" + ContentCatalogue.FileName)));

                // Clears anchors that may still point into the world of an earlier test on this
                // thread.
                KARConstants.sceneOffsetTransform = null;
                GuideConstants.guideRoute = null;
                // This camera needs both marks: the balloon tests identify theirs by this name
                // alone, and the guide rig identifies its camera by this tag alone.
                var eye = new GameObject(InfoBalloon.CameraName) { Tag = KARAuto.CameraTag };
                var camera = eye.AddComponent<Camera>();
                camera.BackgroundColor = new Color(0.55f, 0.72f, 0.92f);
                camera.FarClipPlane = 800f;
                eye.Transform.Position = new Vector3(0, 1.6f, 0);
                eye.Transform.Rotation = Rotation.Euler(12, -14, 0);
                var world = new GameObject("WorldContainer");
                var period = Wait(host, loader.LoadSceneAsync("vanora-urartu-period", world.Transform));
                // Publishes the period's root before LoadInfoPoints runs, because the info points
                // snap to this transform when they load.
                KARConstants.sceneOffsetTransform = period.Root!.Transform;

                var registry = new GameObject("GuideManagerAuto");
                var manager = registry.AddComponent<GuideManagerAuto>();
                manager._guideMovement = registry.AddComponent<GuideMovementAuto>();
                manager._guideRotation = registry.AddComponent<GuideRotationAuto>();
                manager._guideAnimations = registry.AddComponent<GuideAnimationsAuto>();
                manager._guideFeatures = registry.AddComponent<GuideFeaturesAuto>();
                manager._tourController = registry.AddComponent<TourControllerAuto>();
                manager._customAnimationController = GuideAnimatorControllers.Custom();
                manager._navMeshAnimationController = GuideAnimatorControllers.NavMesh();
                var controller = new GameObject("GuideControllerAuto").AddComponent<GuideControllerAuto>();
                // The guide model comes from the content packages through an asynchronous load, so
                // it appears some frames later; the loop further down waits for it.
                controller.instantiate = (key, parent) => loader.InstantiateAsync(key, parent);
                manager._guideController = controller;

                var canvas = new GameObject("ARCanvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>();
                var balloons = new GameObject("Balloons", canvas.Transform);
                balloons.AddComponent<RectTransform>().Stretch();
                var info = new GameObject("InfoPoints").AddComponent<InfoPointController>();
                info.balloons = balloons;
                info.balloonTemplate = InfoBalloonBuilder.Template();
                // All three points have status true, since a point with status false gets no
                // balloon. This is where the count of three asserted below comes from.
                info.selectedTimePortal = () => new TimePortal
                {
                    infoPoints =
                    [
                        new InfoPoint { documentId = "vanora-urartu-info-01", position = new KPoint3(-0.9f, 2.1f, 4.5f), status = true, infoPointImage = "x" },
                        new InfoPoint { documentId = "vanora-urartu-info-02", position = new KPoint3(2, 3, 12), status = true },
                        new InfoPoint { documentId = "vanora-urartu-info-03", position = new KPoint3(-8, 4, 22), status = true },
                    ],
                };
                // Answers at once with success; an answer of false would make no points at all.
                info.getLatestUserInformation = done => done(true);
                // Marks the second point as already visited, which halves the opacity of its
                // balloon.
                info.userActivityIds = () => ["vanora-urartu-info-02"];
                // Called after the delegates, the template and the balloon parent are set, because
                // loading uses them.
                info.LoadInfoPoints();
                InfoBoxBuilder.Build(canvas.Transform);

                // Waits up to 60 s for the guide. Running out of time does not throw here; the
                // null assertion below reports it.
                var limit = DateTime.UtcNow.AddSeconds(60);
                while (GuideConstants.guide is null && DateTime.UtcNow < limit) host.RunFrames(1);
                host.RunFrames(150); // the first tick's teleport lands 1 s later
                Assert.NotNull(GuideConstants.guide);
                Assert.Equal(0.3f, GuideConstants.guide!.Position.Y, 3);
                // The guide stands 2 m ahead and 1 m to the left, outside a portrait view: the visitor turns to it.
                eye.Transform.Rotation = Rotation.Euler(14, -40, 0);

                // The locale changes before the texts are sent, so both screenshots of a pass show
                // the box in that language.
                foreach (var locale in new[] { "tr-TR", "en-US" })
                {
                    strings.SelectLocale(locale);
                    // These delegates are static and are null while no box is enabled, in which
                    // case the call is skipped.
                    InfoBoxAuto.Show?.Invoke();
                    InfoBoxAuto.UpdateSite?.Invoke("vanora-urartu_Name");
                    InfoBoxAuto.UpdateDescription?.Invoke("vanora-urartu-info-01_Name");
                    InfoBoxAuto.UpdateDistance?.Invoke(4);
                    // The first view turns 40 degrees to the left to face the guide; the second
                    // looks straight ahead along +Z, where the balloons are.
                    foreach (var (name, view) in new[] { ("guide", Rotation.Euler(14, -40, 0)), ("balloons", Rotation.Euler(4, 0, 0)) })
                    {
                        eye.Transform.Rotation = view;
                        // Ten frames let the balloons and the guide settle to the new view before
                        // the picture is taken.
                        host.RunFrames(10);
                        var shot = Path.Combine(ShotFolder(), $"guide-{name}-{locale}.png");
                        host.TakeScreenshot(shot);
                        host.RunFrames(1);
                        // Decoding the file shows that a readable image was written. No pixels are
                        // compared; the pictures are there for a person to look at.
                        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
                        Assert.True(img.Width > 0);
                    }
                    Assert.Equal(3, balloons.Transform.ChildCount);
                }
                period.Release();
            }
            finally
            {
                // Clean-up runs from the inside out: the backend stops here while the host can
                // still run frames, then the client and the host are disposed at the end of the
                // outer try block, and the data folder is deleted last.
                Wait(host, backend.DisposeAsync().AsTask());
            }
        }
        finally
        {
            // Delete throws on a missing folder, which would hide the real failure if the test
            // stopped before the folder was created.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static T Wait<T>(WindowHost host, Task<T> task)
    {
        // The cast selects the non-generic overload; without it this method would call itself
        // without end. GetResult then returns the value, or rethrows the task's own exception
        // rather than an AggregateException.
        Wait(host, (Task)task);
        return task.GetAwaiter().GetResult();
    }

    private static void Wait(WindowHost host, Task task)
    {
        // The limit is wall-clock time, not engine time. A task that is already complete returns
        // without running a frame.
        var limit = DateTime.UtcNow.AddSeconds(120);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("content load did not finish within 120 s");
            host.RunFrames(1);
        }
    }
}
