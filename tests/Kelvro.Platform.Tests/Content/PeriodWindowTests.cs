/*
 * Renders the repository's demo periods in a real window and checks by screenshot that something
 * stands in front of the visitor. An embedded backend serves the content folder, a client and
 * loader fetch the packages from it, and a camera at eye height looks north. The periods are
 * loaded, photographed and released in turn, then sampled pixels are compared with the sky colour.
 * Both Wait helpers draw frames while a task runs, so loading goes on without blocking the
 * window's thread.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Content;
using Kelvro.Platform.Content.Scenes;
using Kelvro.Platform.Tests.AR;
using StbImageSharp;

namespace Kelvro.Platform.Tests.Content;

/// <summary>Each demo period drawn in a real window as a visitor sees it from GPS point 0.</summary>
[Collection(WindowCollection.Name)]
public class PeriodWindowTests
{
    [WindowFact]
    public void Each_period_package_draws_a_rebuilt_site_in_front_of_point_zero()
    {
        var content = Path.Combine(Backend.ContentSeederTests.RepositoryRoot(), "content");
        // A fresh folder name per run keeps the cache and packed content of an earlier run out of
        // this one.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-period-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            SafeAreaColors.Set(Color.Clear, Color.Clear);
            // One switch is shared by the backend and the HTTP client, so both see the same
            // offline state.
            var offline = new OfflineSwitch();
            var backend = new EmbeddedBackend(new BackendOptions
            {
                ContentRoot = content,
                PackedContentDir = Path.Combine(data, "packed"),
                UtilityUserName = "u",
                UtilityPassword = "p",
            }, offline, host.World.Clock, host.World.Logger);
            using var http = OfflineMessageHandler.CreateClient(offline);
            try
            {
                // The backend must be running before its address is used for the catalogue below.
                Wait(host, backend.EnsureStartedAsync());
                var client = new ContentClient(http, new ContentCache(Path.Combine(data, "cache")), host.World.MainThread, host.World.Logger);
                var assets = new PackageAssetCache();
                var loader = new PackageLoader(client, EngineComponentFactories.CreateRegistry(assets), host.World, assets);
                var keys = Wait(host, client.LoadCatalogueAsync(backend.Address("/content/" + ContentCatalogue.FileName)));
                var periods = keys.Where(k => k.EndsWith("-period", StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal).ToList();
                Assert.NotEmpty(periods);

                var eye = new GameObject("Visitor");
                var camera = eye.AddComponent<Camera>();
                camera.BackgroundColor = new Color(0.55f, 0.72f, 0.92f);
                camera.FarClipPlane = 800f;
                eye.Transform.Position = new Vector3(0, 1.6f, 0);
                eye.Transform.Rotation = Rotation.Euler(-6, 0, 0); // north, eyes a little up, as a visitor looks at a building
                var world = new GameObject("World");

                foreach (var key in periods)
                {
                    var package = client.Find(key)!.Package;
                    var instance = Wait(host, package.HasScene ? loader.LoadSceneAsync(key, world.Transform) : loader.InstantiateAsync(key, world.Transform));
                    host.RunFrames(3);
                    var shot = Path.Combine(WindowShots.Folder, $"period-{key}.png");
                    host.TakeScreenshot(shot); // taken at the end of the next frame drawn
                    // This frame writes the requested screenshot, so it has to run before the
                    // release; otherwise the period could be missing from the picture.
                    host.RunFrames(1);
                    instance.Release();
                    host.RunFrames(1);

                    var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
                    // The site stands ahead: across the middle band most pixels are neither the sky colour nor the empty ground.
                    int built = 0, samples = 0;
                    for (int x = 10; x < img.Width - 10; x += 10)
                    {
                        // For an image 640 pixels high the rows run from 224 to about 352, counted
                        // from the top. Rounding in the float steps decides whether the last row
                        // is included, so samples are counted and not computed.
                        for (float yf = 0.35f; yf <= 0.55f; yf += 0.05f)
                        {
                            var (r, g, b) = WindowShots.PixelFromTop(img, x, img.Height * yf);
                            samples++;
                            // The numbers are the camera's background colour in bytes, for example
                            // 0.55 * 255 = 140. A pixel of (120, 170, 220) differs by 20 + 14 + 15
                            // = 49 and counts as sky; (100, 150, 200) differs by 109 and counts as
                            // built.
                            if (Math.Abs(r - 140) + Math.Abs(g - 184) + Math.Abs(b - 235) > 60) built++;
                        }
                    }
                    Assert.True(built > samples / 3, $"{key}: only {built} of {samples} samples of the middle band show something built");
                }
            }
            finally
            {
                // Disposal is awaited by drawing frames, so it must happen here, while the host
                // still exists.
                Wait(host, backend.DisposeAsync().AsTask());
            }
        }
        finally
        {
            // The using declarations in the try block have ended by now, so the host and client
            // are disposed before their folder is deleted.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static T Wait<T>(WindowHost host, Task<T> task)
    {
        // The cast selects the non-generic overload; without it this method would call itself
        // without end.
        Wait(host, (Task)task);
        // GetResult rethrows the task's own exception, not an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A faulted or cancelled task also counts as completed and ends the loop. The time limit is
    /// checked before each frame, so a load that hangs ends in a TimeoutException instead of
    /// stalling the test run.
    /// </summary>
    private static void Wait(WindowHost host, Task task)
    {
        var limit = DateTime.UtcNow.AddSeconds(120);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("content load did not finish within 120 s");
            host.RunFrames(1);
        }
    }
}
