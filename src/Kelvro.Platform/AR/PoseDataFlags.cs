namespace Kelvro.Platform.AR;

/// <summary>Which parts of a tracked pose are valid.</summary>
[Flags]
public enum PoseDataFlags
{
    NoData = 0,
    Position = 1,
    Rotation = 2,
}
