/*
 * Checks that document values keep their kind and content through storage, and that values of
 * different kinds have a fixed order. The round trip writes each entry of Values to a file, closes
 * the store, opens the file again and compares. DocumentValues.Compare serves as the yardstick
 * there and is itself tested by the last theory.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Tests.Database;

public class DocumentValueTests : StoreContract
{
    /// <summary>
    /// The rows aim at values that a text encoding could easily change. The whole double 5.0 must
    /// not return as an integer, and a map whose key is "$timestamp" must stay a map. The timestamp
    /// adds 4567 ticks to 123 milliseconds, giving .1234567 of a second, so rounding to
    /// milliseconds would show.
    /// </summary>
    public static TheoryData<string, object?, DocumentValueKind> Values => new()
    {
        { "null", null, DocumentValueKind.Null },
        { "bool", true, DocumentValueKind.Boolean },
        { "int widened", 7, DocumentValueKind.Integer },
        { "long max", long.MaxValue, DocumentValueKind.Integer },
        { "whole double", 5.0, DocumentValueKind.Double },
        { "fraction", 0.1, DocumentValueKind.Double },
        { "huge double", 1.5e300, DocumentValueKind.Double },
        { "nan", double.NaN, DocumentValueKind.Double },
        { "text", "Çanakkale ğüşıöç \"quoted\"", DocumentValueKind.String },
        { "map tag lookalike", new Dictionary<string, object?> { ["$timestamp"] = "x" }, DocumentValueKind.Map },
        { "list", new List<object?> { 1L, "a", null, new List<object?> { 2.5 } }, DocumentValueKind.List },
        { "geo", new GeoPoint(39.9, 32.85), DocumentValueKind.GeoPoint },
        { "bytes", new byte[] { 0, 255, 7 }, DocumentValueKind.Bytes },
        { "timestamp", Timestamp.FromDateTime(new DateTime(2026, 12, 1, 9, 0, 0, 123, DateTimeKind.Utc).AddTicks(4567)), DocumentValueKind.Timestamp },
        { "reference", new ReferenceValue("Events/e1/Locations/l1"), DocumentValueKind.Reference },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_survive_a_write_a_reopen_and_a_read_exactly(string name, object? value, DocumentValueKind kind)
    {
        var file = Path.Combine(Path.GetTempPath(), "kelvro-values-" + Guid.NewGuid().ToString("N") + ".db");
        using (var db = Open(file: file))
            db.Run(db.Backend.Document("Values/v").SetAsync(new Dictionary<string, object?> { ["v"] = value }));
        // The first store is disposed by now, so the value must come from the file and not from
        // the memory of the store that wrote it.
        using (var db = Open(file: file))
        {
            var snapshot = db.Run(db.Backend.Document("Values/v").GetSnapshotAsync());
            // The kind is checked separately because Compare treats 5L and 5.0 as equal and would
            // miss a double that came back as an integer.
            Assert.Equal(kind, snapshot.GetValueKind("v"));
            var stored = DocumentValues.Normalize(value);
            var read = snapshot.ToDictionary()["v"];
            // NaN is tested with IsNaN as it does not equal itself. Both sides are normalized so
            // that an int 7 and the long read back compare alike.
            Assert.True(name == "nan" ? read is double d && double.IsNaN(d) : DocumentValues.Compare(stored, DocumentValues.Normalize(read)) == 0,
                $"{name}: wrote {value}, read {read}");
        }
        foreach (var leftover in Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + "*")) File.Delete(leftover);
    }

    [Fact]
    public void Date_with_offset_is_kept_as_its_instant_and_reads_back_in_utc()
    {
        using var db = Open();
        var local = new DateTimeOffset(2024, 3, 5, 23, 59, 59, 999, TimeSpan.FromHours(3));
        db.Run(db.Backend.Document("T/a").SetAsync(new Dictionary<string, object?> { ["end"] = local }));
        var read = db.Run(db.Backend.Document("T/a").GetSnapshotAsync()).GetValue<DateTimeOffset>("end");
        Assert.Equal(TimeSpan.Zero, read.Offset);
        // 23:59:59.999 at +03:00 is 20:59:59.999 in UTC; the offset is lost but the instant is the
        // same.
        Assert.Equal(local.UtcTicks, read.UtcTicks);
    }

    /// <summary>
    /// The rows place null before booleans and booleans before numbers, while integers and doubles
    /// compare by value. "Z" sorts before "a", as in ordinal order and unlike most language orders.
    /// Sign is applied because the size of Compare's result carries no meaning here.
    /// </summary>
    [Theory]
    [InlineData(5L, 5.0, 0)]
    [InlineData(5L, 5.5, -1)]
    [InlineData(true, 0L, -1)]
    [InlineData("b", "a", 1)]
    [InlineData("Z", "a", -1)]
    [InlineData(null, false, -1)]
    public void Values_of_mixed_kinds_sort_by_kind_then_value(object? a, object? b, int expected) =>
        Assert.Equal(expected, Math.Sign(DocumentValues.Compare(a, b)));
}
