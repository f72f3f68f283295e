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
}
