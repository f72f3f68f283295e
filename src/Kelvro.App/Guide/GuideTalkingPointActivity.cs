using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>The activity recorded for the user when a route node or story point is heard.</summary>
public sealed class GuideTalkingPointActivity : Behaviour
{
    public string? activityId;

    public void SetActivityId(string? id) => activityId = id;

    public string? GetActivityId() => activityId;
}
