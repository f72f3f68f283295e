using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvro.App.Core.Startup;

/// <summary>Records as indented JSON for log lines.</summary>
internal static class RecordJson
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string Of<T>(T record) => JsonSerializer.Serialize(record, Indented);

    /// <summary>A document's stored values with its path's last segment: what a refused document holds.</summary>
    public static string Stored(Kelvro.App.Core.Data.IDocumentFields doc) => doc is Kelvro.App.Core.Data.SnapshotFields stored
        ? $"{doc.Id} {Kelvro.Platform.Database.DocumentJson.Serialize(stored.Values)}"
        : doc.Id;
}
