/*
 * Puts malformed values through the real loaders and checks three outcomes: refused with an error,
 * accepted, or read with a warning. The theories take rows from static tables, and most write one
 * odd value among valid fields through the harness before running a loader or a point list's fill
 * method. StoreRaw instead edits the store's SQLite file, because its values must fail while the
 * store decodes them, before a record is built. Tests that expect valid neighbours seed the
 * harness first, since their counts and ids rest on the seeded documents.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;
using Microsoft.Data.Sqlite;

namespace Kelvro.App.Tests.Core.Records;

/// <summary>
/// One malformed field in one document of each collection the app reads, beside valid ones, through the real loaders and store:
/// a refused record or point list is logged naming the document and the field, the rest loads, and the store still answers.
/// </summary>
public sealed class MalformedRecordTests
{
    /// <summary>
    /// Marks a row whose value is accepted. It shares the column with refusal texts, so it must
    /// stay different from them.
    /// </summary>
    private const string Kept = "kept";

    /// <summary>Collection, field, value, and the log text of its refusal (or <see cref="Kept"/> when the rule accepts it).</summary>
    public static TheoryData<string, string, object?, string> Rows => new()
    {
        { "TimePortals", "discoveryTime", -1L, Kept },
        { "TimePortals", "energyConsumeRemote", -2.0, "field \"energyConsumeRemote\" is negative (-2)" },
        { "TimePortals", "energyConsumeOnSite", "-1", "field \"energyConsumeOnSite\" is negative (-1)" },
        { "TimePortals", "orvelPointsCount", -1L, Kept },
        { "TimePortals", "gpsPointsCount", "-4", Kept },
        { "TimePortals", "infoPointsCount", double.NaN, "field \"infoPointsCount\" is not a finite number" },
        { "TimePortals", "speechPointsCount", 1e12, "field \"speechPointsCount\" lies outside the 32-bit range" },
        { "TimePortals", "UIOrder", -3L, Kept },
        { "TimePortals", "destination", 42L, Kept },
        { "TimePortals", "timePortalNameKey", "\u0000 any text \uFFFF", Kept },
        { "TimePortalTypes", "status", "true", "field \"status\" is not a boolean" },
        { "TimePortalTypes", "timePortalTypeName", 5L, Kept },
        { "gpsPoints", "gpsPoint", new GeoPoint(90.5, 43), "gpsPoints/1: field \"gpsPoint\" has a latitude outside [-90, 90] (90.5)" },
        { "gpsPoints", "gpsPoint", new GeoPoint(39, -181), "gpsPoints/1: field \"gpsPoint\" has a longitude outside [-180, 180] (-181)" },
        { "gpsPoints", "gpsPoint", new GeoPoint(-90, 180), Kept },
        { "gpsPoints", "position", AppHarness.Point(double.NaN, 0, 0), "gpsPoints/1: field \"position\" key \"x\" is not a finite 32-bit number" },
        { "gpsPoints", "exitPoint", AppHarness.Point(0, 1e39, 0), "gpsPoints/1: field \"exitPoint\" key \"y\" is not a finite 32-bit number" },
        { "infoPoints", "orvelReward", -5L, Kept },
        { "infoPoints", "rotation", AppHarness.Point(0, 0, double.NegativeInfinity), "infoPoints/1: field \"rotation\" key \"z\" is not a finite 32-bit number" },
        { "speechPoints", "orvelReward", -1L, Kept },
        { "speechPoints", "trigger", AppHarness.Point(3.4e38, 0, 0), Kept },
        { "orvelPoints", "position", AppHarness.Point(0, 0, -1e300), "orvelPoints/1: field \"position\" key \"z\" is not a finite 32-bit number" },
        { "zebPoints", "value", -2L, Kept },
        { "zebPoints", "value", 0L, Kept },
        { "CustomCatalogs", "catalogUrlAndroid", null, "CustomCatalogs/bad: field \"catalogUrlAndroid\" is null" },
        { "CustomCatalogs", "catalogDescription", 3.5, Kept },
        { "AppSettings", "refillUnit", -1L, Kept },
        { "AppSettings", "consumableBase", "x", "AppSettings/EnergySettings: field \"consumableBase\" is not a 32-bit integer" },
        { "AppSettings", "energyUpdateHour", 0L, Kept },
    };

    /// <summary>
    /// Valid fields for one document of each point collection, keyed by the names used in Rows. A
    /// point collection added to Rows needs an entry here, or the lookup in the test throws. The
    /// factory is called once for the valid document and once for the one to be altered.
    /// </summary>
    private static readonly Dictionary<string, Func<IReadOnlyDictionary<string, object?>>> PointFields = new()
    {
        ["gpsPoints"] = () => AppHarness.GpsPointFields(39, 43),
        ["infoPoints"] = () => TestDoc.Map(("infoPointDescKey", "d"), ("infoPointNameKey", "n"), ("infoPointImage", null), ("orvelReward", 5L),
            ("position", AppHarness.Point(1, 2, 3)), ("rotation", AppHarness.Point(0, 90, 0)), ("status", true)),
        ["speechPoints"] = () => TestDoc.Map(("position", AppHarness.Point(1, 0, 2)), ("trigger", AppHarness.Point(1, 0, 3)),
            ("rotation", AppHarness.Point(0, 0, 0)), ("status", true), ("orvelReward", 3L), ("speechPointNameKey", "sn"),
            ("speechPointDescKey", "sd"), ("speechPointSound", TestDoc.Map(("en-US", "s_en")))),
        ["orvelPoints"] = () => TestDoc.Map(("discoveryType", "hybrid"), ("position", AppHarness.Point(1, 0, 1)),
            ("rotation", AppHarness.Point(0, 0, 0)), ("status", true)),
        ["zebPoints"] = () => TestDoc.Map(("position", AppHarness.Point(1, 2, 3)), ("rotation", null), ("status", true), ("type", 1L), ("value", 2L)),
    };

    /// <summary>
    /// The rows fix where the limits lie. Negative energy costs are refused, even as the text "-1",
    /// which is converted first, but negative counts, rewards and display orders are kept. A
    /// latitude of -90 and a longitude of 180 are still valid, while 90.5 and -181 are not.
    /// Coordinates must fit a 32-bit float: 3.4e38 does, 1e39 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_malformed_field_refuses_its_record_or_list_by_name_and_the_rest_loads(string collection, string field, object? value, string refusal)
    {
        using var harness = new AppHarness().Seed();
        bool kept = refusal == Kept;
        // How far a refusal reaches depends on the collection. A bad portal or portal type is left
        // out alone, a bad catalogue or energy record fails start-up, and a bad point costs its
        // portal that whole list.
        switch (collection)
        {
            case "TimePortals":
            {
                harness.Db.Set("TimePortals/bad", AppHarness.PortalFields(5, true, (field, value)));
                var service = new TimePortalDataInit();
                Assert.True(harness.Run(service.Init()));
                var ids = service.serviceOutput!.Select(p => p.documentId).ToList();
                // Three seeded portals load in either case, and the odd one makes four when it is
                // accepted. Init succeeds both ways, because valid portals remain.
                Assert.Equal(kept ? 4 : 3, ids.Count);
                Assert.Equal(kept, ids.Contains("bad"));
                // The line shows what is stored (the bad value included), not a record of defaults.
                if (!kept) Assert.True(harness.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("TimePortalDataInit bad {")
                    && e.Message.Contains($"\"{field}\":") && !e.Message.Contains("\"documentId\"") && e.Message.EndsWith(refusal)),
                    "the log names the document, shows its stored fields and names the field");
                break;
            }
            case "TimePortalTypes":
            {
                harness.Db.Set("TimePortalTypes/bad", With(TestDoc.Map(("status", true), ("timePortalTypeName", "palace")), field, value));
                var service = new TimePortalTypeDataInit();
                Assert.True(harness.Run(service.Init()));
                Assert.Equal(kept, service.serviceOutput!.Any(t => t.documentId == "bad"));
                // The seeded type must survive whether or not its neighbour is refused.
                Assert.Contains(service.serviceOutput!, t => t.documentId == "castle");
                if (!kept) Assert.True(harness.Log.Contains("TimePortalTypeDataInit bad {", LogLevel.Error) && harness.Log.Contains(refusal, LogLevel.Error));
                break;
            }
            case "CustomCatalogs" or "AppSettings":
            {
                InitService service;
                if (collection == "CustomCatalogs")
                {
                    harness.Db.Set("CustomCatalogs/bad", With(TestDoc.Map(("catalogDescription", "d"), ("catalogUrlAndroid", "a"), ("catalogUrlEditor", "e"),
                        ("catalogUrlIos", "i")), field, value));
                    service = new AddressableCatalogInit();
                }
                else
                {
                    harness.Db.Set("AppSettings/EnergySettings", With(TestDoc.Map(("consumableBase", 5L), ("energyUpdateHour", 2L), ("refillUnit", 1L)), field, value));
                    service = new EnergyDataInit();
                }
                // These services go through the start-up runner, so the assertion covers the
                // result of start-up as a whole: one refused record makes it false.
                var runner = new GameObject("root").AddComponent<KAppInit>();
                runner.AddService(service);
                Assert.Equal(kept, harness.Run(runner.Init()));
                if (!kept) Assert.True(harness.Log.Contains(refusal, LogLevel.Error), "the log names the document and the field");
                break;
            }
            default:
            {
                var portal = new TimePortal { documentId = "a-fortress" };
                var fields = With(PointFields[collection](), field, value);
                // Document 0 is valid and document 1 carries the odd value, so a refusal can be
                // told apart from a collection with nothing usable in it.
                harness.Db.Set($"TimePortals/a-fortress/{collection}/0", PointFields[collection]());
                harness.Db.Set($"TimePortals/a-fortress/{collection}/1", fields);
                // Stays null until the callback runs, so a fill that never reports fails the
                // comparison below instead of passing as a refusal.
                bool? filled = null;
                harness.Run(Fill(portal, collection, ok => filled = ok));
                Assert.Equal(kept, filled);
                // A refused list is null, not a list holding the one valid point.
                Assert.Equal(kept ? 2 : null, Count(portal, collection));
                if (!kept) Assert.True(harness.Log.Contains($"TimePortal a-fortress {collection} not loaded - {refusal}", LogLevel.Error));
                break;
            }
        }
        // Shows that the store still answers after the refusal. The count is 2 for the other
        // collections from the seed, and for gpsPoints because the test writes documents 0 and 1.
        Assert.Equal(2, harness.Run(harness.Db.Database.Collection("TimePortals/a-fortress/gpsPoints").GetSnapshotAsync()).Count);
    }

    /// <summary>A typed value another program stored malformed, in a form the store's reader refuses.</summary>
    public static TheoryData<string, string, string> StoredMalformed => new()
    {
        { "TimePortals/a-fortress/gpsPoints/1", """{"gpsPoint": {"$geo": "39,43"}}""", "field \"gpsPoint\": $geo needs [latitude, longitude]" },
        { "TimePortals/a-fortress/gpsPoints/1", """{"gpsPoint": {"$geo": ["39", "43"]}}""", "field \"gpsPoint\": $geo needs [latitude, longitude]" },
        { "TimePortals/a-fortress/infoPoints/0", """{"orvelReward": {"$double": "five"}}""", "field \"orvelReward\": $double \"five\" is not a number" },
        { "TimePortals/b-church", """{"createdAt": {"$timestamp": "yesterday"}}""", "field \"createdAt\": $timestamp \"yesterday\" is not a date" },
        { "TimePortals/b-church", """{"createdAt": {"$timestamp": 12}}""", "field \"createdAt\": $timestamp needs a date as text" },
        { "TimePortalTypes/castle", """{"icon": {"$bytes": "***"}}""", "field \"icon\": $bytes is not base-64 text" },
    };

    /// <summary>
    /// Unlike the values in Rows, these tagged values cannot be decoded by the store, so the read
    /// itself fails and no record rule is reached. One such document in a top-level collection
    /// therefore stops start-up, although its neighbours are valid. In a point collection under a
    /// portal, the failure only leaves that list null and start-up succeeds.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredMalformed))]
    public void A_typed_value_stored_malformed_fails_the_read_with_the_document_and_field_and_start_up_goes_on_to_the_retry(string path, string json, string why)
    {
        using var harness = new AppHarness().Seed();
        StoreRaw(Path.Combine(harness.Host.DataPath, "documents.db"), path, json);
        string expected = $"{path}, {why}";

        var runner = new GameObject("root").AddComponent<KAppInit>();
        runner.AddService(new TimePortalDataInit());
        runner.AddService(new TimePortalTypeDataInit());
        bool started = harness.Run(runner.Init());
        // Matches the point paths, such as "TimePortals/a-fortress/gpsPoints/1", but not
        // "TimePortals/b-church" or "TimePortalTypes/castle".
        if (path.Contains("Points/", StringComparison.Ordinal))
        {
            // A point list that does not read is that portal's list only: start-up goes on without it.
            Assert.True(started);
            var portal = runner.GetService<TimePortalDataInit>()!.serviceOutput!.Single(p => p.documentId == "a-fortress");
            Assert.Null(path.Contains("gpsPoints", StringComparison.Ordinal) ? portal.gpsPoints : portal.infoPoints);
            Assert.True(harness.Log.Contains("TimePortal a-fortress", LogLevel.Error) && harness.Log.Contains(expected, LogLevel.Error));
        }
        else
        {
            Assert.False(started);
            Assert.True(harness.Log.Contains(expected, LogLevel.Error), "the service's failure names the document and field");
        }

        // The store still answers, and the document can be written again whole.
        harness.Db.Set(path, ("status", true), ("timePortalTypeName", "castle"));
        // Reading the same path again proves that the ordinary write replaced the undecodable
        // fields.
        Assert.True(harness.Run(harness.Db.Database.Document(path).GetSnapshotAsync()).Exists);
    }

    /// <summary>
    /// Coins fall back to 0 with a warning instead of failing the user's load. The text "-3"
    /// converts but is negative, and 1e12 does not fit a 32-bit integer, so both give 0; 12 is kept
    /// without a warning. The username must come through in each case.
    /// </summary>
    [Theory]
    [InlineData(12L, 12, false)]
    [InlineData(-10L, 0, true)]
    [InlineData("-3", 0, true)]
    [InlineData(1e12, 0, true)]
    public void A_user_document_with_negative_or_unconverting_coins_counts_them_as_0_with_a_warning(object coins, int expected, bool warned)
    {
        using var harness = new AppHarness();
        var account = harness.Run(harness.Auth.CreateUserWithEmailAndPasswordAsync("coins@example.org", "secret-pass-1"));
        // The document is keyed by the new account's Uid, which is where UserInit has to find it.
        harness.Db.Set("Users/" + account.Uid, ("username", "ada"), ("orvelCoins", coins));
        var service = new UserInit();
        Assert.True(harness.Run(service.Init()));
        Assert.Equal(("ada", expected), (service.serviceOutput!.username, service.serviceOutput.orvelCoins));
        Assert.Equal(warned, harness.Log.Contains("UserInit: field \"orvelCoins\"", LogLevel.Warning));
    }

    /// <summary>
    /// The harness is left unseeded, so the first run meets an empty collection. The second finds
    /// one document whose status is text instead of a boolean; with that refused nothing is left,
    /// and the message gives the number of documents instead of calling the collection empty.
    /// </summary>
    [Fact]
    public void An_empty_or_wholly_invalid_portal_collection_says_why_start_up_stops()
    {
        using var harness = new AppHarness();
        Assert.False(harness.Run(new TimePortalDataInit().Init()));
        Assert.True(harness.Log.Contains("TimePortalDataInit: no document in \"TimePortals\"; start-up stops here", LogLevel.Error));

        harness.Db.Set("TimePortals/p", AppHarness.PortalFields(1, true, ("status", "yes")));
        Assert.False(harness.Run(new TimePortalDataInit().Init()));
        Assert.True(harness.Log.Contains("TimePortalDataInit: none of the 1 documents in \"TimePortals\" is valid; start-up stops here", LogLevel.Error));

        Assert.False(harness.Run(new TimePortalTypeDataInit().Init()));
        Assert.True(harness.Log.Contains("TimePortalTypeDataInit: no document in \"TimePortalTypes\"; start-up stops here", LogLevel.Error));
    }

    /// <summary>
    /// Copies the fields before setting one, so the caller's map is unchanged. The field is
    /// replaced if present and added if not.
    /// </summary>
    private static Dictionary<string, object?> With(IReadOnlyDictionary<string, object?> fields, string field, object? value) =>
        new(fields) { [field] = value };

    /// <summary>
    /// Starts loading the named list and passes on the callback. Names other than the first four
    /// fall through to the ZEB points, so a misspelt name would test the wrong list.
    /// </summary>
    private static Task Fill(TimePortal portal, string kind, Action<bool> done) => kind switch
    {
        "gpsPoints" => portal.FillGpsPoints(done),
        "infoPoints" => portal.FillInfoPoints(done),
        "speechPoints" => portal.FillSpeechPoints(done),
        "orvelPoints" => portal.FillOrvelPoints(done),
        _ => portal.FillZEBPoints(done),
    };

    /// <summary>
    /// Gives null when the list was not loaded, which keeps a refused list distinct from an empty
    /// one with a count of 0.
    /// </summary>
    private static int? Count(TimePortal portal, string kind) => kind switch
    {
        "gpsPoints" => portal.gpsPoints?.Count,
        "infoPoints" => portal.infoPoints?.Count,
        "speechPoints" => portal.speechPoints?.Count,
        "orvelPoints" => portal.orvelPoints?.Count,
        _ => portal.zebPoints?.Count,
    };

    /// <summary>Rewrites a document's stored JSON as another program on the same file would, change log included.</summary>
    private static void StoreRaw(string file, string path, string json)
    {
        // Without pooling, disposing the connection really closes the file, so no handle from this
        // helper lingers while the store goes on using it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        // One transaction, as the store commits: a poll between the two statements would read the change log's entry
        // with the old fields and never look again.
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // The insert comes first because last_insert_rowid() then yields the new change entry's
        // id, which becomes the document's version. Swapping the statements would tie the document
        // to some other row id.
        command.CommandText = """
            INSERT INTO changes(path) VALUES ($path);
            UPDATE documents SET fields = $json, version = last_insert_rowid() WHERE path = $path;
            """;
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$json", json);
        // One inserted row plus one updated row make 2. If the path has no document the update
        // matches nothing and the sum is 1, so the assertion throws before the commit and the
        // change entry is rolled back.
        Assert.Equal(2, command.ExecuteNonQuery());
        transaction.Commit();
    }

    /// <summary>
    /// Field, value and expected warning for portals that still load. The length in the first text
    /// must match the string built beside it, and the last row relies on the seeded b-church having
    /// display order 1; the other rows use order 5.
    /// </summary>
    public static TheoryData<string, object?, string> Accepted => new()
    {
        { "destination", new string('d', 100_000), "TimePortals/odd, field \"destination\": a text of 100000 characters" },
        { "timeline", 1453L, "TimePortals/odd, field \"timeline\": Integer 1453 where text is wanted" },
        { "UIOrder", 1L, "TimePortals/odd, field \"UIOrder\": 1 is also the display order of TimePortals/b-church" },
    };

    /// <summary>Values the reading rules take on purpose are read as they say, and each is named in a warning.</summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_value_read_on_purpose_but_hardly_meant_is_named_in_a_warning(string field, object? value, string warning)
    {
        using var harness = new AppHarness().Seed();
        harness.Db.Set("TimePortals/odd", AppHarness.PortalFields(5, true, (field, value)));
        var service = new TimePortalDataInit();
        Assert.True(harness.Run(service.Init()));
        Assert.Contains(service.serviceOutput!, p => p.documentId == "odd");
        Assert.True(harness.Log.Contains(warning, LogLevel.Warning), "warned: " + warning);
    }

    /// <summary>
    /// Calls the record reader directly on documents built in memory, so no loader or stored data
    /// is involved. A null position stays null instead of becoming a zero point, and the number 42
    /// becomes the text "42".
    /// </summary>
    [Fact]
    public void A_null_position_and_a_number_as_a_catalogue_address_are_read_with_a_warning()
    {
        using var harness = new AppHarness();
        var point = RecordReader.InfoPoint(TestDoc.Of("i1", ("position", null), ("rotation", null), ("status", true), ("orvelReward", 1L),
            ("infoPointDescKey", "d"), ("infoPointNameKey", "n"), ("infoPointImage", "i")));
        Assert.Null(point.position);
        Assert.True(harness.Log.Contains("infoPoints/i1, field \"position\": null", LogLevel.Warning));
        var catalog = RecordReader.CustomCatalog(TestDoc.Of("c1", ("catalogDescription", "d"), ("catalogUrlAndroid", 42L),
            ("catalogUrlEditor", "http://x/e.json"), ("catalogUrlIos", "http://x/i.json")));
        Assert.Equal("42", catalog.catalogUrlAndroid);
        Assert.True(harness.Log.Contains("CustomCatalogs/c1, field \"catalogUrlAndroid\": Integer 42 where text is wanted", LogLevel.Warning));
    }
}
