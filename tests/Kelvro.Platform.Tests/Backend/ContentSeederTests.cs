using System.Text.Json;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Backend;

public class ContentSeederTests
{
    private static readonly Uri First = new("http://127.0.0.1:5001");

    private static string WriteSeed(BackendDataRig rig, long version)
    {
        var dir = Path.Combine(rig.Folder, "seed");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "manifest.json"), $$"""{"version": {{version}}}""");
        File.WriteAllText(Path.Combine(dir, "portals.json"), """
            {"TimePortals/p1": {"status": true, "UIOrder": 1, "energy": {"$double": 5}, "opens": {"$timestamp": "2026-12-01T09:00:00Z"},
                                "banner": "{backend}/images/banners/p1.png", "visuals": {"tr-TR": {"image11": "{backend}/images/p1_tr.png"}}},
             "TimePortals/p1/gpsPoints/0": {"gpsPoint": {"$geo": [38.84, 42.84]}}}
            """);
        return dir;
    }

    private static Dictionary<string, (string Json, long Version)> Snapshot(BackendDataRig rig, IEnumerable<string> paths) =>
        paths.ToDictionary(p => p, p => rig.GetStored(p) is { } d ? (DocumentJson.Serialize(d.Fields), d.Version) : ("absent", -1L));

    [Fact]
    public async Task Seeding_twice_changes_nothing_and_typed_values_and_addresses_are_stored()
    {
        using var rig = new BackendDataRig();
        var seeder = new ContentSeeder(rig.Store, WriteSeed(rig, 1));
        var paths = new[] { "TimePortals/p1", "TimePortals/p1/gpsPoints/0", ContentSeeder.StatePath };

        Assert.Equal("seeded", await seeder.SeedAsync(First));
        var once = Snapshot(rig, paths);
        Assert.Equal("current", await seeder.SeedAsync(First));
        Assert.Equal(once, Snapshot(rig, paths));

        var portal = rig.Get("TimePortals/p1")!;
        Assert.Equal(("http://127.0.0.1:5001/images/banners/p1.png", 5.0, 1L), ((string)portal["banner"]!, (double)portal["energy"]!, (long)portal["UIOrder"]!));
        Assert.IsType<Timestamp>(portal["opens"]);
        Assert.IsType<GeoPoint>(rig.Get("TimePortals/p1/gpsPoints/0")!["gpsPoint"]);
    }

    [Fact]
    public async Task A_new_address_rewrites_only_address_fields_and_a_new_version_seeds_again()
    {
        using var rig = new BackendDataRig();
        var seeder = new ContentSeeder(rig.Store, WriteSeed(rig, 1));
        await seeder.SeedAsync(First);
        rig.Seed("TimePortals/p1/gpsPoints/0", new() { ["gpsPoint"] = new GeoPoint(1, 1), ["kept"] = true });

        Assert.Equal("addresses", await seeder.SeedAsync(new Uri("http://127.0.0.1:6002")));
        var portal = rig.Get("TimePortals/p1")!;
        Assert.Equal("http://127.0.0.1:6002/images/banners/p1.png", portal["banner"]);
        Assert.Equal("http://127.0.0.1:6002/images/p1_tr.png", BackendValues.Text(BackendValues.Map(BackendValues.Map(portal, "visuals"), "tr-TR"), "image11"));
        Assert.True(BackendValues.Flag(rig.Get("TimePortals/p1/gpsPoints/0"), "kept"), "documents without addresses are left alone");

        seeder = new ContentSeeder(rig.Store, WriteSeed(rig, 2));
        Assert.Equal("seeded", await seeder.SeedAsync(new Uri("http://127.0.0.1:6002")));
        Assert.False(rig.Get("TimePortals/p1/gpsPoints/0")!.ContainsKey("kept"), "a new seed version sets documents whole");
    }

    [Fact]
    public async Task The_repository_seed_reads_and_is_idempotent()
    {
        var seedDir = Path.Combine(RepositoryRoot(), "content", "seed");
        using var rig = new BackendDataRig();
        var seeder = new ContentSeeder(rig.Store, seedDir);
        Assert.Equal("seeded", await seeder.SeedAsync(First));
        var paths = Directory.GetFiles(seedDir, "*.json").Where(f => !f.EndsWith("manifest.json"))
            .SelectMany(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.EnumerateObject().Select(p => p.Name)).ToList();
        var once = Snapshot(rig, paths);
        Assert.DoesNotContain(once.Values, v => v.Json == "absent" || v.Json.Contains("{backend}"));
        Assert.Equal("current", await seeder.SeedAsync(First));
        Assert.Equal(once, Snapshot(rig, paths));
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kelvro.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Kelvro.sln not found above the test folder.");
    }
}
