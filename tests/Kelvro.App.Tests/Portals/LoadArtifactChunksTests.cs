/*
 * Runs the artifact loader's operations directly inside a real AR scene: each test opens a visit,
 * finds the loader there and calls one operation by hand. The loader's list of loaded entries, its
 * remembered pose and the scene's KARAuto instance are the state between calls, and the tests set
 * them up before calling. Results are read from the objects' poses, the list and the captured log.
 */
using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;

namespace Kelvro.App.Tests.Portals;

/// <summary>The loader's operations that the visit does not call: placement, the load position and content chunks.</summary>
public sealed class LoadArtifactChunksTests
{
    private const string Portal = "vanora-urartu";
    private const string ChunkKey = "character_urartian_guard";

    /// <summary>
    /// The caller owns the visit and has to dispose it, as it holds the running app and scene.
    /// </summary>
    private static ArVisit Open()
    {
        var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        visit.EnterScene(Portal);
        return visit;
    }

    private static KData.TimePeriodAddressables Package(string key) => new() { addressablesKey = key };

    [Fact]
    public void A_chunk_loads_under_the_first_loaded_objects_child_once_a_failure_is_logged_and_a_release_gives_it_back()
    {
        using var visit = Open();
        var loader = visit.Find<LoadArtifactAuto>();
        var period = new GameObject("period");
        var holder = new GameObject("Chunks", period.Transform);
        // The holder is moved off the origin so that the later check means something: the chunk
        // hangs under it, yet its position stays zero instead of taking over (3, 0, 4).
        holder.Transform.Position = new Vector3(3, 0, 4);
        // Entered by hand as the already loaded main package, because the chunks go under the
        // child of the first loaded object.
        loader._loadedAddressables.Add(new LoadedAddressablesInfo("vanora-urartu-period", period, false));
        var root = KARAuto.instance!;
        // The order matters, as LoadChunk takes an index into this list: 0 is the main package, 1
        // the real chunk and 2 a key that has no package.
        root.currentExpandedData = new KData.ExpandedTimePeriodData { timePeriodAddressables = [Package("vanora-urartu-period"), Package(ChunkKey), Package("no-such-chunk")] };

        Assert.True(visit.Host.RunUntilComplete(loader.CheckForChunkedArtifactAdditionalLoading(), ArVisit.Patience));
        var chunk = Assert.Single(loader._loadedAddressables, e => e.key == ChunkKey).placedObject!;
        Assert.Same(holder.Transform, chunk.Transform.Parent);
        Assert.Equal(Vector3.Zero, chunk.Transform.Position);
        Assert.True(visit.Host.Capture.Contains(ChunkKey + " loaded"));

        // A key that is already loaded gives false and a warning, while the missing package below
        // gives true and an error. The log, not the result, therefore shows a failed load. Neither
        // call adds an entry, so the list stays at two.
        Assert.False(visit.Host.RunUntilComplete(loader.LoadChunk(holder.Transform, 1), ArVisit.Patience));
        Assert.True(visit.Host.Capture.Contains("LoadArtifactAutoChunk(): " + ChunkKey + " already loaded", LogLevel.Warning));
        Assert.True(visit.Host.RunUntilComplete(loader.LoadChunk(holder.Transform, 2), ArVisit.Patience));
        Assert.True(visit.Host.Capture.Contains("LoadArtifactAutoChunk(): failed to load artifact with no-such-chunk", LogLevel.Error));
        Assert.Equal(2, loader._loadedAddressables.Count);

        loader.ReleaseChunk(chunk);
        // The instance is checked only after a step, which gives the engine the chance to carry
        // out the removal.
        visit.Host.Step();
        Assert.DoesNotContain(loader._loadedAddressables, e => e.key == ChunkKey);
        Assert.False(EngineObject.IsAlive(chunk), "the chunk's instance is given back");
        // A second release finds no entry and ends in a warning, not an exception.
        loader.ReleaseChunk(chunk);
        Assert.True(visit.Host.Capture.Contains("ReleaseArtifactChunk(): " + chunk + " not found in _loadedAddressables", LogLevel.Warning));

        // One package only: nothing more to load.
        root.currentExpandedData = new KData.ExpandedTimePeriodData { timePeriodAddressables = [Package("vanora-urartu-period")] };
        Assert.True(visit.Host.RunUntilComplete(loader.CheckForChunkedArtifactAdditionalLoading(), ArVisit.Patience));
        Assert.Single(loader._loadedAddressables);
    }

    [Fact]
    public void Placing_an_object_puts_point_0_on_the_camera_and_a_change_of_period_takes_the_remembered_pose()
    {
        using var visit = Open();
        var loader = visit.Find<LoadArtifactAuto>();
        var portal = visit.App.kDataManager!.selectedTimePortal!;
        var p0 = portal.gpsPoints![0];
        // An offset on all axes and a turn of 30 degrees make sure that a placement ignoring
        // either would miss the camera.
        p0.position = new KPoint3(2, 1.5f, -6);
        p0.rotation = new KPoint3(0, 30, 0);
        var camera = KARAuto.instance!.player!.Transform.Position;

        var placed = new GameObject("placed");
        // The scale of 3 is there to be undone: placing resets it to 1, without which point 0
        // would land three times as far out.
        placed.Transform.LocalScale = new Vector3(3);
        loader.PlaceArtifact(placed, "vanora-urartu-period", false);
        Assert.Equal("vanora-urartu-period", placed.Name);
        Assert.Equal(Vector3.One, placed.Transform.LocalScale);
        Assert.True(Vector3.Distance(camera, placed.Transform.TransformPoint(p0.position!.ToVector3())) < 1e-4f, "point 0 of the content is on the camera");
        float compass = TesselCompassManagerAuto.instance!.Transform.EulerAngles.Y;
        // The heading is the compass angle plus the point's own 30 degrees. DeltaAngle compares
        // across the full circle, so 350 + 30 = 380 and 20 count as equal.
        Assert.Equal(0f, Mathf.DeltaAngle(compass + 30f, placed.Transform.EulerAngles.Y), 1e-3f);
        Assert.Same(portal, KARAuto.instance.currentTimePortal);

        // With the last argument true, the remembered pose replaces the calculation from camera,
        // compass and point 0, so content of another period appears where the previous one stood.
        loader._lastArtifactPos = new Vector3(7, 0, -2);
        loader._lastArtifactRot = Rotation.Euler(0, 45, 0);
        loader.PlaceArtifact(placed, "zerkan", true);
        Assert.Equal(new Vector3(7, 0, -2), placed.Transform.Position);
        Assert.Equal(45f, placed.Transform.EulerAngles.Y, 1e-3f);
    }

    [Fact]
    public void The_load_position_of_a_gps_site_lies_at_its_offset_from_the_averaged_fix_and_otherwise_at_the_camera()
    {
        using var visit = Open();
        var camera = KARAuto.instance!.player!.Transform.Position;
        var fix = LocationPollingAuto.instance!.GetAverageGPS();
        // The factor evens out two different earth radii. The angle travelled is 10 /
        // DistanceRadius, so a distance measured with DistanceRadius comes out as 10 m again;
        // bearing 0 is north.
        var north = GPSUtility.CalculateDerivedPosition(fix, 10 * GPSUtility.EarthRadius / GPSUtility.DistanceRadius, 0);
        var record = new KData.ExpandedTimePeriodData { siteIsGPS = true, siteLatitude = north.Latitude, siteLongitude = north.Longitude };

        // The visitor faces north and the session's +z is north: 10 m north is 10 m along +z.
        var expected = camera + new Vector3(0, 0, 10);
        Assert.True(Vector3.Distance(expected, LoadArtifactAuto.GetLoadPosition(record)) < 0.05f, $"{LoadArtifactAuto.GetLoadPosition(record)} is 10 m north of {camera}");
        // The coordinates stay in the record and must now be ignored, so the result equals the
        // camera position exactly, without a tolerance.
        record.siteIsGPS = false;
        Assert.Equal(camera, LoadArtifactAuto.GetLoadPosition(record));
    }
}
