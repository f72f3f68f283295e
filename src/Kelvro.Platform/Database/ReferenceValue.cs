namespace Kelvro.Platform.Database;

/// <summary>A stored document reference: the path of a document in the same database.</summary>
public sealed record ReferenceValue(string Path)
{
    public override string ToString() => Path;
}
