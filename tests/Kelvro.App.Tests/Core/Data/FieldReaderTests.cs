/*
 * Checks, rule by rule, which stored values a document field reader accepts and what it makes of
 * them. Each case names a rule, a raw value and the expected text; the test puts the value in
 * field "f", runs the rule from the Rules table and compares the result as printed by Show. A
 * refusal is a FieldReadException, which the test turns into the word "invalid", so accepted and
 * refused values share one table. Optional nested maps have a test of their own, since they take
 * more than one call to read.
 */
using System.Globalization;
using Kelvro.App.Core.Data;
using Kelvro.Platform.Database;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Core.Data;

public sealed class FieldReaderTests
{
    private const string Invalid = "invalid";
    /// <summary>
    /// Marks a case in which the field is absent, as opposed to present and null. The readers treat
    /// the two differently: TextOrNone accepts null but refuses an absent field.
    /// </summary>
    private const string Missing = "<missing>";

    /// <summary>
    /// Keys must match the first column of Cases exactly, since a misspelt one fails the lookup.
    /// All readers get the same field name, which the refusal message is checked for.
    /// </summary>
    private static readonly Dictionary<string, Func<IDocumentFields, object?>> Rules = new()
    {
        ["text or none"] = d => FieldReader.TextOrNone(d, "f"),
        ["text form"] = d => FieldReader.TextForm(d, "f"),
        ["int32"] = d => FieldReader.Int32(d, "f"),
        ["energy cost"] = d => FieldReader.EnergyCost(d, "f"),
        ["boolean"] = d => FieldReader.Boolean(d, "f"),
        ["text list"] = d => FieldReader.TextList(d, "f"),
        ["point map"] = d => FieldReader.PointMap(d, "f"),
        ["geo point"] = d => FieldReader.Geo(d, "f"),
        ["text map"] = d => FieldReader.TextMap(d, "f"),
    };

    /// <summary>
    /// Int32 rounds fractions to the nearest whole number, with 2.5 going to 2, and reads numeric
    /// text the same way, so "4.7" gives 5. Energy cost checks the sign after rounding: -0.4
    /// becomes 0 and passes, while -0.6 becomes -1 and is refused. Point map fills a missing axis
    /// with 0, ignores other keys and refuses NaN, infinity and values beyond the float range such
    /// as -1e39. Geo point accepts the limits 90 and 180 themselves but nothing past them.
    /// </summary>
    public static TheoryData<string, object?, string> Cases => new()
    {
        { "text or none", "Van", "Van" },
        { "text or none", null, "none" },
        { "text or none", 12L, "none" },
        { "text or none", Missing, Invalid },
        { "text form", "800 BC", "800 BC" },
        { "text form", 1453L, "1453" },
        { "text form", 2.5, "2.5" },
        { "text form", true, "true" },
        { "text form", null, Invalid },
        { "text form", Missing, Invalid },
        { "int32", 7L, "7" },
        { "int32", 2.6, "3" },
        { "int32", -1.4, "-1" },
        { "int32", 2.5, "2" },
        { "int32", "42", "42" },
        { "int32", "4.7", "5" },
        { "int32", null, "0" },
        { "int32", 2147483648L, Invalid },
        { "int32", 3e10, Invalid },
        { "int32", "many", Invalid },
        { "int32", true, Invalid },
        { "int32", Missing, Invalid },
        { "int32", -3L, "-3" },
        { "int32", double.NaN, Invalid },
        { "energy cost", 0L, "0" },
        { "energy cost", -0.4, "0" },
        { "energy cost", null, "0" },
        { "energy cost", "12", "12" },
        { "energy cost", -1L, Invalid },
        { "energy cost", "-5", Invalid },
        { "energy cost", -0.6, Invalid },
        { "boolean", true, "True" },
        { "boolean", false, "False" },
        { "boolean", null, Invalid },
        { "boolean", "true", Invalid },
        { "boolean", 1L, Invalid },
        { "text list", TestDoc.List("ar", "vr"), "[ar,vr]" },
        { "text list", TestDoc.List(), "[]" },
        { "text list", TestDoc.List("ar", 3L), Invalid },
        { "text list", "ar", Invalid },
        { "text list", null, Invalid },
        { "text list", Missing, Invalid },
        { "point map", TestDoc.Map(("x", 1L), ("y", 2L)), "(1, 2, 0)" },
        { "point map", TestDoc.Map(("x", 0.5), ("y", -2.25), ("z", 3.0), ("w", "extra")), "(0.5, -2.25, 3)" },
        { "point map", null, "none" },
        { "point map", TestDoc.Map(("x", "one")), Invalid },
        { "point map", 5L, Invalid },
        { "point map", Missing, Invalid },
        { "point map", TestDoc.Map(("x", 3.4e38), ("y", long.MaxValue)), "(3.4E+38, 9.223372E+18, 0)" },
        { "point map", TestDoc.Map(("x", double.NaN)), Invalid },
        { "point map", TestDoc.Map(("y", double.PositiveInfinity)), Invalid },
        { "point map", TestDoc.Map(("z", -1e39)), Invalid },
        { "geo point", new GeoPoint(38.5, 43.4), "38.5, 43.4" },
        { "geo point", TestDoc.Map(("latitude", 38.5), ("longitude", 43.4)), Invalid },
        { "geo point", null, Invalid },
        { "geo point", new GeoPoint(-90, 180), "-90, 180" },
        { "geo point", new GeoPoint(90.01, 0), Invalid },
        { "geo point", new GeoPoint(0, -180.5), Invalid },
        { "geo point", new GeoPoint(double.NaN, 0), Invalid },
        { "geo point", new GeoPoint(0, double.PositiveInfinity), Invalid },
        { "text map", TestDoc.Map(("tr-TR", "narration_tr"), ("en-US", "narration_en")), "{en-US=narration_en,tr-TR=narration_tr}" },
        { "text map", TestDoc.Map(("tr-TR", 4L)), Invalid },
        { "text map", null, Invalid },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_rule_reads_or_refuses_a_value(string rule, object? value, string expected)
    {
        // The static Equals copes with a null value, which must go on to the second branch and be
        // stored as a real null.
        var doc = Equals(value, Missing) ? TestDoc.Of("d") : TestDoc.Of("d", ("f", value));
        string actual;
        // Only the reader's own exception counts as a refusal; any other type escapes and fails
        // the case.
        try { actual = Show(Rules[rule](doc)); }
        catch (FieldReadException ex)
        {
            // The message must name the field in quotes, so that a bad document can be traced from
            // its error.
            Assert.Contains("\"f\"", ex.Message);
            actual = Invalid;
        }
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// An absent outer map reads as empty and an absent inner text as null, so callers need no
    /// prior check. A value of the wrong type is still an error: being optional covers absence
    /// only.
    /// </summary>
    [Fact]
    public void Portal_visuals_are_optional_and_read_by_name()
    {
        var absent = TestDoc.Of("p");
        Assert.Empty(FieldReader.OptionalMapOfMaps(absent, "portalVisuals"));

        var set = TestDoc.Map(("bannerImage169", "en169"));
        var doc = TestDoc.Of("p", ("portalVisuals", TestDoc.Map(("en-US", set))));
        var read = FieldReader.OptionalMapOfMaps(doc, "portalVisuals");
        Assert.Equal("en169", FieldReader.OptionalText(read["en-US"], "bannerImage169", "portalVisuals"));
        Assert.Null(FieldReader.OptionalText(read["en-US"], "bannerImage11", "portalVisuals"));

        var bad = TestDoc.Of("p", ("portalVisuals", TestDoc.Map(("en-US", "not a map"))));
        Assert.Throws<FieldReadException>(() => FieldReader.OptionalMapOfMaps(bad, "portalVisuals"));
    }

    /// <summary>
    /// Prints with the invariant culture so that expected texts hold on any machine. Map entries
    /// are sorted by key because a dictionary promises no order. A bool is not IFormattable, so it
    /// falls to the last arm and prints "True" or "False".
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "none",
        KPoint3 p => p.ToString(),
        GeoPoint g => string.Create(CultureInfo.InvariantCulture, $"{g.Latitude}, {g.Longitude}"),
        List<string> l => "[" + string.Join(",", l) + "]",
        Dictionary<string, string> m => "{" + string.Join(",", m.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)) + "}",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
