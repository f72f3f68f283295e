/*
 * Builds in-memory documents, nested maps and lists from inline pairs, for tests of code that
 * reads fields through IDocumentFields.
 */
using Kelvro.App.Core.Data;

namespace Kelvro.App.Tests.Support;

/// <summary>A document's values as the field reader sees them.</summary>
internal sealed class TestDoc(string id, IReadOnlyDictionary<string, object?> values) : IDocumentFields
{
    public string Id { get; } = id;

    public IReadOnlyDictionary<string, object?> Values { get; } = values;

    /// <summary>
    /// A field stored as null still answers true with a null value; only an absent field answers
    /// false.
    /// </summary>
    public bool TryGetValue(string field, out object? value) => Values.TryGetValue(field, out value);

    /// <summary>
    /// A field name given twice throws, because ToDictionary refuses duplicate keys.
    /// </summary>
    public static TestDoc Of(string id, params (string Field, object? Value)[] fields) =>
        new(id, fields.ToDictionary(f => f.Field, f => f.Value));

    public static IReadOnlyDictionary<string, object?> Map(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    public static IReadOnlyList<object?> List(params object?[] items) => items;
}
