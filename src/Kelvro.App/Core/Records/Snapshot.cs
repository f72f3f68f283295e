namespace Kelvro.App.Core.Records;

/// <summary>A photo-sharing marker, Users/{uid}/Snapshots/{id}; only its existence matters.</summary>
public sealed class Snapshot
{
    /// <summary>The document's own id.</summary>
    public string? snapshotID { get; set; }
}
