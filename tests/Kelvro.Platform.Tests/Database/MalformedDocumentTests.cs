/*
 * Checks what happens when a document's stored JSON cannot be turned into field values. The first
 * tests call DocumentJson.ParseFields directly, on a table of bad inputs and on unusual inputs
 * that must still read. The last one goes through a whole store: it caches a collection, attaches
 * a listener, rewrites one row behind the store's back with StoreRaw, and then expects the
 * document read, the collection read and the listener to report the same field. It ends by showing
 * that other documents still answer and that a normal write repairs the broken one.
 */
using Kelvro.Platform.Database;
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Tests.Database;

/// <summary>Documents another program stored in a form the store cannot read: the reads end with invalid-argument naming them.</summary>
public sealed class MalformedDocumentTests
{
    /// <summary>A field's JSON, and what the error names besides the document path.</summary>
    public static TheoryData<string, string> MalformedFields => new()
    {
        { """{"opens": {"$timestamp": "soon"}}""", "field \"opens\": $timestamp \"soon\" is not a date" },
        { """{"opens": {"$timestamp": 1764579600}}""", "field \"opens\": $timestamp needs a date as text, not a number" },
        { """{"energy": {"$double": "five"}}""", "field \"energy\": $double \"five\" is not a number" },
        { """{"energy": {"$double": true}}""", "field \"energy\": $double needs a number, not a boolean" },
        { """{"energy": {"$double": 1e400}}""", "field \"energy\": $double 1e400 lies beyond the double range" },
        { """{"energy": 1e400}""", "field \"energy\": the number 1e400 lies beyond the double range" },
        { """{"gpsPoint": {"$geo": "38.8, 42.8"}}""", "field \"gpsPoint\": $geo needs [latitude, longitude] as two numbers" },
        { """{"gpsPoint": {"$geo": ["38.8", "42.8"]}}""", "field \"gpsPoint\": $geo needs [latitude, longitude] as two numbers" },
        { """{"gpsPoint": {"$geo": [38.8]}}""", "field \"gpsPoint\": $geo needs [latitude, longitude] as two numbers" },
        { """{"gpsPoint": {"$geo": [1e400, 0]}}""", "field \"gpsPoint\": $geo [1e400, 0] lies beyond the double range" },
        { """{"photo": {"$bytes": "not base-64!"}}""", "field \"photo\": $bytes is not base-64 text" },
        { """{"photo": {"$bytes": 12}}""", "field \"photo\": $bytes needs base-64 text, not a number" },
        { """{"subs": [{"$ref": 5}]}""", "field \"subs[0]\": $ref needs a document path as text, not a number" },
        { """{"raw": {"$map": [1]}}""", "field \"raw\": $map needs an object, not a list" },
        { """{"visuals": {"tr-TR": {"opens": {"$timestamp": ""}}}}""", "field \"visuals.tr-TR.opens\": $timestamp \"\" is not a date" },
        { """{"name": "\uD800"}""", "field \"name\": the text is not valid UTF-16" },
        { """[1, 2]""", "document fields must be a JSON object" },
        { """{"status": tru""", "is not valid JSON" },
    };

    /// <summary>
    /// Each row of MalformedFields becomes one run: json is the input, expected a fragment the
    /// message must contain. The path passed to ParseFields serves here only to be named at the
    /// start of the message, since no store is involved.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedFields))]
    public void A_malformed_value_is_an_invalid_argument_naming_the_document_and_field(string json, string expected)
    {
        var error = Assert.Throws<DatabaseException>(() => DocumentJson.ParseFields(json, "TimePortals/p1"));
        Assert.Equal(DatabaseErrorCode.InvalidArgument, error.ErrorCode);
        Assert.StartsWith("TimePortals/p1", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_typed_forms_the_store_writes_still_read()
    {
        // Values near the edge of what is accepted: a latitude of 95 and a longitude of 200 are
        // read as given, empty base-64 text gives an empty array, and NaN and infinity come as
        // text because JSON has no number for them.
        var fields = DocumentJson.ParseFields("""
            {"opens": {"$timestamp": "2026-12-01T09:00:00Z"}, "nan": {"$double": "NaN"}, "big": {"$double": "-Infinity"},
             "g": {"$geo": [95, 200]}, "b": {"$bytes": ""}, "huge": 99999999999999999999}
            """);
        Assert.Equal(new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc), ((Timestamp)fields["opens"]!).ToDateTime());
        Assert.True(double.IsNaN((double)fields["nan"]!));
        Assert.Equal(double.NegativeInfinity, fields["big"]);
        Assert.Equal(new GeoPoint(95, 200), fields["g"]);
        Assert.Empty((byte[])fields["b"]!);
        // Twenty nines exceed the largest long, about 9.22e18, so the value comes back as a
        // double, and the nearest double is 1e20.
        Assert.Equal(1e20, fields["huge"]);
    }

    [Fact]
    public void A_document_stored_malformed_fails_its_reads_and_listeners_and_the_store_goes_on()
    {
        using var db = new TestDatabase();
        db.Run(db.Backend.Document("TimePortals/p1").SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        db.Run(db.Backend.Document("TimePortals/p2").SetAsync(new Dictionary<string, object?> { ["n"] = 2L }));
        db.Run(db.Backend.Document("Other/o1").SetAsync(new Dictionary<string, object?> { ["n"] = 3L }));
        // This read comes before the raw rewrite on purpose: it leaves a collection copy that the
        // later query must not answer from.
        Assert.Equal(2, db.Run(db.Backend.Collection("TimePortals").GetSnapshotAsync()).Count);
        var errors = new List<DatabaseException>();
        // The listener is attached while the document is still readable, so the error it collects
        // comes from the rewrite and not from its first state.
        db.Backend.Document("TimePortals/p1").Listen(_ => { }, errors.Add);

        // Another program writes the file: the cached collection must not keep the old copy or answer a half-read state.
        StoreRaw(db.File, "TimePortals/p1", """{"opens": {"$timestamp": "soon"}}""");

        var read = db.Fault(db.Backend.Document("TimePortals/p1").GetSnapshotAsync());
        // p2 is still well formed, yet the whole collection query must fail and name p1, rather
        // than return p2 alone.
        var query = db.Fault(db.Backend.Collection("TimePortals").GetSnapshotAsync());
        foreach (var error in new[] { read, query })
        {
            Assert.Equal(DatabaseErrorCode.InvalidArgument, error.ErrorCode);
            Assert.Contains("TimePortals/p1, field \"opens\"", error.Message);
        }
        // The listener learns of the rewrite in its own time, so the test runs the host until an
        // error has arrived before looking at errors[0].
        db.Host.RunUntil(() => errors.Count > 0, timeoutSeconds: 600);
        Assert.Contains("TimePortals/p1, field \"opens\"", errors[0].Message);

        Assert.Equal(3L, db.Run(db.Backend.Document("Other/o1").GetSnapshotAsync()).GetValue<long>("n"));
        // Setting the document replaces the unreadable fields without needing to read them, after
        // which the collection answers again with 4 for p1 and 2 for p2.
        db.Run(db.Backend.Document("TimePortals/p1").SetAsync(new Dictionary<string, object?> { ["n"] = 4L }));
        Assert.Equal([4L, 2L], db.Run(db.Backend.Collection("TimePortals").GetSnapshotAsync()).Documents.Select(d => d.GetValue<long>("n")));
    }

    /// <summary>Rewrites a document's stored JSON the way another process on the same file would, change log included.</summary>
    private static void StoreRaw(string file, string path, string json)
    {
        // Without pooling, disposing the connection really closes the database file instead of
        // keeping a handle open on it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        // One transaction, as the store commits: a poll between the two statements would read the change log's entry
        // with the old fields and never look again.
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // The insert has to come first: last_insert_rowid() then gives the new change log row's
        // id, which becomes the document's version. The update touches only an existing row, so
        // the path must have been written before.
        command.CommandText = """
            INSERT INTO changes(path) VALUES ($path);
            UPDATE documents SET fields = $json, version = last_insert_rowid() WHERE path = $path;
            """;
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$json", json);
        command.ExecuteNonQuery();
        transaction.Commit();
    }
}
