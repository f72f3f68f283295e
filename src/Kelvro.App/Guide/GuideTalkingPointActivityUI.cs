using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>The activity id of one dot in the narration player's progress row.</summary>
public sealed class GuideTalkingPointActivityUI : Behaviour
{
    public string? activityId;

    public void SetActivityId(string? id) => activityId = id;

    public string? GetActivityId() => activityId;
}
