namespace Kelvro.Platform.Database;

public enum WriteKind
{
    /// <summary>Replaces the whole document (creating it when absent).</summary>
    Set,
    /// <summary>Merges maps field by field into the document (creating it when absent).</summary>
    Merge,
    /// <summary>Sets dotted field paths of an existing document; fails with not-found when it is absent.</summary>
    Update,
    Delete,
    /// <summary>Changes nothing; carries a transaction's read version as a precondition.</summary>
    Verify,
}
