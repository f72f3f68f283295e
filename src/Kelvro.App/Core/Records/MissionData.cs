using Kelvro.Engine.Core;

namespace Kelvro.App.Core.Records;

/// <summary>A mission entry of the AR mission sheet; entries are set in the scene.</summary>
public sealed class MissionData
{
    public string? title { get; set; }
    public string? description { get; set; }
    public GameObject? targetProbe { get; set; }
    public int prizeAmount { get; set; }
    public bool isDone { get; set; }
}
