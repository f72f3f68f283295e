/*
 * Checks how ContentSeeder loads JSON seed documents into a store: when it writes, what it stores
 * and what it refuses. A test makes a BackendDataRig, puts a seed folder under the rig's own
 * folder, often through WriteSeed, runs SeedAsync and reads the store back. The word SeedAsync
 * returns is part of the contract: "seeded" for a new version, "addresses" when the version is
 * known but stored addresses need mending, "current" when nothing changes. Stored texts hold the
 * placeholder {backend}, which BackendAddressStore turns into a process's own address on reading
 * and back on writing.
 */
using System.Text.Json;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Backend;

public class ContentSeederTests
{
    private static readonly Uri First = new("http://127.0.0.1:5001");

    /// <summary>
    /// Writes the manifest and one portal file into the rig's "seed" folder and returns that
    /// folder. A second call overwrites those two in place and leaves other files there, so a test
    /// can raise the version while the content stays the same.
    /// </summary>
    private static string WriteSeed(BackendDataRig rig, long version)
    {
        var dir = Path.Combine(rig.Folder, "seed");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "manifest.json"), $$"""{"version": {{version}}}""");
        // This raw string has no holes, so {backend} reaches the seed as typed. The $double,
        // $timestamp and $geo wrappers carry types that plain JSON lacks.
        File.WriteAllText(Path.Combine(dir, "portals.json"), """
            {"TimePortals/p1": {"status": true, "UIOrder": 1, "energy": {"$double": 5}, "opens": {"$timestamp": "2026-12-01T09:00:00Z"},
                                "banner": "{backend}/images/banners/p1.png", "visuals": {"tr-TR": {"image11": "{backend}/images/p1_tr.png"}}},
             "TimePortals/p1/gpsPoints/0": {"gpsPoint": {"$geo": [38.84, 42.84]}}}
            """);
        return dir;
    }

    /// <summary>
    /// Maps a path to its serialized fields and its stored version. The version is there so that a
    /// rewrite with equal content still shows up as a difference; an absent document becomes
    /// ("absent", -1) instead of failing.
    /// </summary>
    private static Dictionary<string, (string Json, long Version)> Snapshot(BackendDataRig rig, IEnumerable<string> paths) =>
        paths.ToDictionary(p => p, p => rig.GetStored(p) is { } d ? (DocumentJson.Serialize(d.Fields), d.Version) : ("absent", -1L));

    [Fact]
    public void Seeding_twice_changes_nothing_and_typed_values_and_addresses_are_stored()
    {
        using var rig = new BackendDataRig();
        var seeder = new ContentSeeder(rig.Store, WriteSeed(rig, 1));
        var paths = new[] { "TimePortals/p1", "TimePortals/p1/gpsPoints/0", ContentSeeder.StatePath };

        Assert.Equal("seeded", rig.Run(seeder.SeedAsync(First)));
        var once = Snapshot(rig, paths);
        Assert.Equal("current", rig.Run(seeder.SeedAsync(First)));
        Assert.Equal("current", rig.Run(seeder.SeedAsync(new Uri("http://127.0.0.1:6002"))));   // another process's backend
        Assert.Equal(once, Snapshot(rig, paths));

        var portal = rig.Get("TimePortals/p1")!;
        // Unboxing demands the exact type: the cast to double passes because {"$double": 5} is
        // stored as a double, while the plain 1 of UIOrder must be a long.
        Assert.Equal(("{backend}/images/banners/p1.png", 5.0, 1L), ((string)portal["banner"]!, (double)portal["energy"]!, (long)portal["UIOrder"]!));
        Assert.IsType<Timestamp>(portal["opens"]);
        Assert.IsType<GeoPoint>(rig.Get("TimePortals/p1/gpsPoints/0")!["gpsPoint"]);
    }

    [Fact]
    public void Each_process_reads_its_own_backend_address_and_writes_none_into_the_store()
    {
        using var rig = new BackendDataRig();
        rig.Run(new ContentSeeder(rig.Store, WriteSeed(rig, 1)).SeedAsync(First));
        var here = new BackendAddressStore(rig.Store, First);
        var there = new BackendAddressStore(rig.Store, new Uri("http://127.0.0.1:6002/"));
        string Banner(BackendAddressStore store) =>
            (string)rig.Run(store.GetAsync(DatabaseCaller.Backend, "TimePortals/p1", CancellationToken.None))!.Fields["banner"]!;
        Assert.Equal("http://127.0.0.1:5001/images/banners/p1.png", Banner(here));
        Assert.Equal("http://127.0.0.1:6002/images/banners/p1.png", Banner(there));
        var listed = rig.Run(there.QueryAsync(DatabaseCaller.Backend, QueryShape.All("TimePortals"), CancellationToken.None));
        Assert.Equal("http://127.0.0.1:6002/images/p1_tr.png",
            BackendValues.Text(BackendValues.Map(BackendValues.Map(listed.Single().Fields, "visuals"), "tr-TR"), "image11"));

        // The second text begins with the same characters as this backend's address, yet 50011 is
        // another port. Replacing by bare prefix would store "{backend}1/x", so the match has to
        // end where the port ends.
        rig.Run(here.CommitAsync(DatabaseCaller.Backend, [BackendStore.Set("Users/u1", new Dictionary<string, object?> { ["avatarUrl"] = "http://127.0.0.1:5001/avatars/a.glb",
            ["other"] = "http://127.0.0.1:50011/x" })], CancellationToken.None));
        Assert.Equal("{backend}/avatars/a.glb", rig.Get("Users/u1")!["avatarUrl"]);
        Assert.Equal("http://127.0.0.1:50011/x", rig.Get("Users/u1")!["other"]);
        Assert.Equal("http://127.0.0.1:6002/avatars/a.glb",
            rig.Run(there.GetAsync(DatabaseCaller.Backend, "Users/u1", CancellationToken.None))!.Fields["avatarUrl"]);
    }

    /// <summary>
    /// Separates two changes to a store that is already seeded: with an unchanged version the
    /// documents holding addresses are mended, with a higher version the documents are set whole.
    /// </summary>
    [Fact]
    public void A_store_seeded_with_a_port_gets_the_placeholder_back_and_a_new_version_seeds_again()
    {
        using var rig = new BackendDataRig();
        var seeder = new ContentSeeder(rig.Store, WriteSeed(rig, 1));
        rig.Run(seeder.SeedAsync(First));
        // As an earlier build left it: its own port in the addresses and the state.
        rig.Seed("TimePortals/p1", new() { ["banner"] = "http://127.0.0.1:6002/images/banners/p1.png", ["status"] = true });
        rig.Seed(ContentSeeder.StatePath, new() { ["version"] = 1L, ["backendAddress"] = "http://127.0.0.1:6002" });
        // The extra field "kept" is in no seed document, so it shows whether this document was
        // rewritten: it survives the address run and goes with version 2.
        rig.Seed("TimePortals/p1/gpsPoints/0", new() { ["gpsPoint"] = new GeoPoint(1, 1), ["kept"] = true });

        Assert.Equal("addresses", rig.Run(seeder.SeedAsync(First)));
        var portal = rig.Get("TimePortals/p1")!;
        Assert.Equal("{backend}/images/banners/p1.png", portal["banner"]);
        Assert.Equal("{backend}/images/p1_tr.png", BackendValues.Text(BackendValues.Map(BackendValues.Map(portal, "visuals"), "tr-TR"), "image11"));
        Assert.True(BackendValues.Flag(rig.Get("TimePortals/p1/gpsPoints/0"), "kept"), "documents without addresses are left alone");

        seeder = new ContentSeeder(rig.Store, WriteSeed(rig, 2));
        Assert.Equal("seeded", rig.Run(seeder.SeedAsync(new Uri("http://127.0.0.1:6002"))));
        Assert.False(rig.Get("TimePortals/p1/gpsPoints/0")!.ContainsKey("kept"), "a new seed version sets documents whole");
    }

    [Fact]
    public void The_repository_seed_reads_and_is_idempotent()
    {
        var seedDir = Path.Combine(RepositoryRoot(), "content", "seed");
        using var rig = new BackendDataRig();
        var seeder = new ContentSeeder(rig.Store, seedDir);
        Assert.Equal("seeded", rig.Run(seeder.SeedAsync(First)));
        // Collects the document paths from the top-level property names of the seed files, leaving
        // out the manifest, which holds a version and no documents. Snapshot builds a dictionary
        // from them, so a path given twice would throw.
        var paths = Directory.GetFiles(seedDir, "*.json").Where(f => !f.EndsWith("manifest.json"))
            .SelectMany(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.EnumerateObject().Select(p => p.Name)).ToList();
        var once = Snapshot(rig, paths);
        Assert.DoesNotContain(once.Values, v => v.Json == "absent" || v.Json.Contains("127.0.0.1"));
        Assert.Equal("current", rig.Run(seeder.SeedAsync(First)));
        Assert.Equal(once, Snapshot(rig, paths));
    }

    /// <summary>A seed file's text, the second file's (b.json, or none), and what the refusal names after "Seed file ".</summary>
    public static TheoryData<string, string?, string> MalformedSeeds => new()
    {
        { """{"TimePortals/p1": {"opens": {"$timestamp": "soon"}}}""", null, "a.json: TimePortals/p1, field \"opens\": $timestamp \"soon\" is not a date" },
        { """{"TimePortals/p1": {"opens": {"$timestamp": 20261201}}}""", null, "a.json: TimePortals/p1, field \"opens\": $timestamp needs a date as text" },
        { """{"TimePortals/p1": {"energy": {"$double": "five"}}}""", null, "a.json: TimePortals/p1, field \"energy\": $double \"five\" is not a number" },
        { """{"TimePortals/p1/gpsPoints/0": {"gpsPoint": {"$geo": "38.8,42.8"}}}""", null, "a.json: TimePortals/p1/gpsPoints/0, field \"gpsPoint\": $geo needs" },
        { """{"TimePortals/p1/gpsPoints/0": {"gpsPoint": {"$geo": ["38.8", "42.8"]}}}""", null, "a.json: TimePortals/p1/gpsPoints/0, field \"gpsPoint\": $geo needs" },
        { """{"Users/u1": {"photo": {"$bytes": "%%%"}}}""", null, "a.json: Users/u1, field \"photo\": $bytes is not base-64 text" },
        { """{"TimePortals/p1": {"UIOrder": 1e999}}""", null, "a.json: TimePortals/p1, field \"UIOrder\": the number 1e999 lies beyond the double range" },
        { """{"TimePortals/p1": 5}""", null, "a.json: TimePortals/p1: document fields must be a JSON object" },
        { """{"TimePortals/p1": {"a": 1}, "TimePortals/p1": {"a": 2}}""", null, "a.json: document path 'TimePortals/p1' is given twice" },
        { """{"TimePortals/p1": {"a": 1}}""", """{"TimePortals/p1": {"a": 2}}""", "b.json: document path 'TimePortals/p1' is already given in a.json" },
        { """{"TimePortals": {"a": 1}}""", null, "a.json: 'TimePortals' is not a document path" },
        { """["TimePortals/p1"]""", null, "a.json: must hold an object of document paths" },
        { """{"TimePortals/p1": {"": 1}}""", null, "a.json: TimePortals/p1" },
        { """{"TimePortals/p1": {"x": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": {"a": 1}}}}}}}}}}}}}}}}}}}}}}}}}}}""", null, "a.json: TimePortals/p1" },
        { "{\"TimePortals/p1\": {\n  \"a\": tru}}", null, "a.json: is not valid JSON at line 2, byte 11: 'tru}}' is an invalid JSON literal" },
    };

    [Theory]
    [MemberData(nameof(MalformedSeeds))]
    public void A_malformed_seed_is_refused_whole_naming_the_file_and_document_and_the_store_stays_usable(string first, string? second, string expected)
    {
        using var rig = new BackendDataRig();
        var dir = Path.Combine(rig.Folder, "seed");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "manifest.json"), """{"version": 1}""");
        // Adds a faultless document next to the faulty one, to show that it is not stored either.
        // For example {"TimePortals/p1": {"opens": {"$timestamp": "soon"}}} becomes
        // {"TimePortals/p1": {"opens": {"$timestamp": "soon"}}, "TimePortals/ok": {"n": 1}}. Rows
        // without three closing braces in a row are used unchanged.
        File.WriteAllText(Path.Combine(dir, "a.json"), first.Replace("}}}", "}}, \"TimePortals/ok\": {\"n\": 1}}", StringComparison.Ordinal));
        if (second is not null) File.WriteAllText(Path.Combine(dir, "b.json"), second);

        var error = Assert.ThrowsAny<InvalidDataException>(() => rig.Run(new ContentSeeder(rig.Store, dir).SeedAsync(First)));
        // The expected text is a piece of the message and may stop early, as in "$geo needs"; the
        // full message is shown when the check fails.
        Assert.True(error.Message.Contains("Seed file " + expected, StringComparison.Ordinal), error.Message);
        Assert.Null(rig.Get("TimePortals/ok"));
        Assert.Null(rig.Get(ContentSeeder.StatePath));

        rig.Seed("TimePortals/p1", new() { ["status"] = true });
        Assert.Equal(true, rig.Get("TimePortals/p1")!["status"]);
    }

    /// <summary>
    /// "version" is present but holds text, so the check must look at the type as well as the name.
    /// </summary>
    [Fact]
    public void A_manifest_without_a_version_is_refused_by_name()
    {
        using var rig = new BackendDataRig();
        var dir = Path.Combine(rig.Folder, "seed");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "manifest.json"), """{"version": "one"}""");
        var error = Assert.Throws<InvalidDataException>(() => rig.Run(new ContentSeeder(rig.Store, dir).SeedAsync(First)));
        Assert.Equal("Seed file manifest.json: needs a whole-number \"version\"", error.Message);
    }

    /// <summary>
    /// Climbs from the test build's folder until it finds the one holding Kelvro.sln. Parent is
    /// null above the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kelvro.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Kelvro.sln not found above the test folder.");
    }

    /// <summary>
    /// {firstStart} stands for the time of the store's first seeding, with offsets in days and
    /// hours. A later seed sets documents whole, so the start has to be remembered rather than
    /// taken from the clock again.
    /// </summary>
    [Fact]
    public void Dates_given_from_the_first_start_keep_that_start_across_later_seeds()
    {
        using var rig = new BackendDataRig();
        var first = new DateTime(2031, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        rig.Clock.SetUtcNow(first);
        var dir = WriteSeed(rig, 1);
        File.WriteAllText(Path.Combine(dir, "events.json"), """
            {"Events/e1": {"startDate": {"$timestamp": "{firstStart-10d}"}, "end": {"$timestamp": "{firstStart+20d-3h}"}, "at": {"$timestamp": "{firstStart}"}}}
            """);
        rig.Run(new ContentSeeder(rig.Store, dir, rig.Clock).SeedAsync(First));
        DateTime? At(string field) => BackendValues.Time(rig.Get("Events/e1"), field);
        // With the first start at noon on 1 June 2031 these are 22 May 12:00, 21 June 09:00 and 1
        // June 12:00.
        Assert.Equal((first.AddDays(-10), first.AddDays(20).AddHours(-3), first), (At("startDate"), At("end"), At("at")));

        rig.Clock.Advance(86400 * 40);
        WriteSeed(rig, 2);
        rig.Run(new ContentSeeder(rig.Store, dir, rig.Clock).SeedAsync(First));
        // The clock now stands at 11 July; counting from there would give 1 July instead of 22
        // May.
        Assert.Equal(first.AddDays(-10), At("startDate"));
    }
}
