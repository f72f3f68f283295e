/*
 * Covers how a typed record becomes a stored document and is read back through ConvertTo. One
 * record with many kinds of member is written, inspected field by field in the snapshot, then
 * converted and compared. The other tests write plain dictionaries, which lets them store what the
 * record type could not hold: absent fields, extra fields and values of the wrong kind or size. In
 * those last cases the conversion must throw instead of returning a partly filled record.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public sealed class RecordMapperTests
{
    public sealed class Point
    {
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }
    }

    /// <summary>
    /// Member names serve as field names as they are, so renaming one changes what is stored and
    /// breaks the field names used in the tests below.
    /// </summary>
    public sealed class Token
    {
        public string? documentId { get; set; }
        public bool status { get; set; }
        public int value { get; set; }
        public float heading { get; set; }
        [DocumentField("foundBy")] public string? Finder { get; set; }
        public DateTime foundDate { get; set; }
        public GeoPoint foundGps { get; set; }
        public Point? position { get; set; }
        /// <summary>
        /// The initializer is what a reader gets when the document has no such field, so the list
        /// is empty and not null.
        /// </summary>
        public List<Point> path { get; set; } = new();
        public Dictionary<string, string> speechPointSound { get; set; } = new();
        /// <summary>
        /// This is a field among properties, so the round trip also proves that public fields are
        /// mapped.
        /// </summary>
        public string[] tags = [];
        public DocumentReference? itemId { get; set; }
        /// <summary>
        /// A bare object has no stored form, so the record can be written only because this member
        /// is skipped.
        /// </summary>
        [DocumentIgnore] public object? sprite { get; set; }
    }

    [Fact]
    public void A_record_round_trips_by_field_name_with_nested_records_lists_maps_and_references()
    {
        using var db = new TestDatabase();
        var doc = db.Backend.Document("Tokens/t1");
        var token = new Token
        {
            status = true, value = 3, Finder = "u1", foundDate = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc),
            foundGps = new GeoPoint(41.0, 29.0), position = new Point { x = 1.5f, y = 0, z = -2 },
            path = [new Point { x = 1 }, new Point { z = 2 }], speechPointSound = new() { ["tr-TR"] = "key_tr" },
            tags = ["a", "b"], itemId = db.Backend.Document("Events/e1/CollectedItems/t1"), sprite = new object(),
        };
        db.Run(doc.SetAsync(token));
        var snapshot = db.Run(doc.GetSnapshotAsync());
        Assert.True(snapshot.ContainsField("foundBy"), "the attribute's name is the field name");
        Assert.False(snapshot.ContainsField("sprite"), "ignored members are not stored");
        Assert.Equal(DocumentValueKind.Integer, snapshot.GetValueKind("value"));
        // The dotted path reaches into the nested map. The float 1.5 is exact in binary, so it
        // equals the double without a tolerance.
        Assert.Equal(1.5, snapshot.GetValue<double>("position.x"));

        var read = snapshot.ConvertTo<Token>()!;
        Assert.Equal("u1", read.Finder);
        Assert.Equal(token.foundDate, read.foundDate);
        // DateTime equality compares only the ticks, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, read.foundDate.Kind);
        Assert.Equal(token.foundGps, read.foundGps);
        Assert.Equal(-2f, read.position!.z);
        // The second point set only z, so its x comes back as 0.
        Assert.Equal([1f, 0f], read.path.Select(p => p.x));
        Assert.Equal("key_tr", read.speechPointSound["tr-TR"]);
        Assert.Equal(["a", "b"], read.tags);
        Assert.Equal("Events/e1/CollectedItems/t1", read.itemId!.Path);
        // The member was null when written and stays null: the conversion does not fill in the
        // document's id, t1.
        Assert.Null(read.documentId);
    }

    [Fact]
    public void A_missing_document_converts_to_null_and_a_missing_field_keeps_its_default()
    {
        using var db = new TestDatabase();
        Assert.Null(db.Run(db.Backend.Document("Tokens/none").GetSnapshotAsync()).ConvertTo<Token>());
        // There is no member for "extra", and the conversion must pass over it without failing.
        db.Run(db.Backend.Document("Tokens/t").SetAsync(new Dictionary<string, object?> { ["value"] = 4, ["extra"] = "x" }));
        var read = db.Run(db.Backend.Document("Tokens/t").GetSnapshotAsync()).ConvertTo<Token>()!;
        Assert.Equal(4, read.value);
        Assert.Empty(read.path);
    }

    /// <summary>
    /// Each row stores one value its member cannot hold. For the int these are a text, 3000000000
    /// (above 2147483647), a fraction, 1e30, NaN and infinity. For the float they are NaN, infinity
    /// and 1e39, which is beyond its largest value of about 3.4e38. A null cannot become a bool,
    /// nor a text a Point.
    /// </summary>
    [Theory]
    [InlineData("value", "text")]
    [InlineData("value", 3000000000L)]
    [InlineData("value", 2.5)]
    [InlineData("value", 1e30)]
    [InlineData("value", double.NaN)]
    [InlineData("value", double.PositiveInfinity)]
    [InlineData("heading", double.NaN)]
    [InlineData("heading", 1e39)]
    [InlineData("heading", double.NegativeInfinity)]
    [InlineData("status", null)]
    [InlineData("position", "a map was expected")]
    public void A_value_that_does_not_fit_its_member_fails_the_whole_conversion(string field, object? value)
    {
        using var db = new TestDatabase();
        // The write itself must succeed, since a document is not bound to any record type; the
        // value is refused only on conversion.
        db.Run(db.Backend.Document("Tokens/t").SetAsync(new Dictionary<string, object?> { [field] = value }));
        var snapshot = db.Run(db.Backend.Document("Tokens/t").GetSnapshotAsync());
        var error = Assert.Throws<DatabaseException>(() => snapshot.ConvertTo<Token>());
        Assert.Equal(DatabaseErrorCode.InvalidArgument, error.ErrorCode);
        // The message has to name the field, so that a caller can tell which value did not fit.
        Assert.Contains(field, error.Message);
    }
}
