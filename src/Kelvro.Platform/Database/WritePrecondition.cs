namespace Kelvro.Platform.Database;

/// <summary>A condition a write needs to hold when the batch commits; otherwise the whole batch fails.</summary>
public readonly record struct WritePrecondition(WritePreconditionKind Kind, long Version = 0)
{
    public static WritePrecondition None => new(WritePreconditionKind.None);

    public static WritePrecondition MustExist => new(WritePreconditionKind.MustExist);

    public static WritePrecondition MustNotExist => new(WritePreconditionKind.MustNotExist);

    /// <summary>The document still has the version read (0: it still does not exist); else the commit is aborted.</summary>
    public static WritePrecondition AtVersion(long version) => new(WritePreconditionKind.Version, version);
}
