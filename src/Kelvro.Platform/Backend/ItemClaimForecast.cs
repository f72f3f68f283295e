using System.Text.Json.Serialization;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The utility service's forecast of what a period shows when it loads: a kind ("zeb" plain tokens, "basicBox",
/// "upperBox") and a count, changing every UTC hour through a twelve-hour cycle (see docs/backend.md).
/// </summary>
public sealed record ItemClaimForecast(
    [property: JsonPropertyName("index")] int Index,
    [property: JsonPropertyName("count")] int Count,
    [property: JsonPropertyName("cost")] float Cost,
    [property: JsonPropertyName("rate")] float Rate,
    [property: JsonPropertyName("cooldown")] int Cooldown,
    [property: JsonPropertyName("type")] string Type)
{
    public const int CycleHours = 12;

    public static ItemClaimForecast At(DateTime utc)
    {
        var hours = (long)Math.Floor((utc - DateTime.UnixEpoch).TotalHours);
        var slot = (int)(((hours % CycleHours) + CycleHours) % CycleHours);
        var nextHour = DateTime.UnixEpoch.AddHours(hours + 1);
        var cooldown = (int)Math.Ceiling((nextHour - utc).TotalSeconds);
        var (type, count, cost) = slot switch
        {
            < 9 => ("zeb", 1 + slot % 3, 0f),
            < 11 => ("basicBox", 1, 50f),
            _ => ("upperBox", 1, 150f),
        };
        return new ItemClaimForecast(slot, count, cost, Rate: count / (float)CycleHours, cooldown, type);
    }
}
