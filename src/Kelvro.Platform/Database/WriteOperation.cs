namespace Kelvro.Platform.Database;

/// <summary>
/// One write of a commit. For <see cref="WriteKind.Update"/> the keys of <see cref="Fields"/> are dotted field paths;
/// for set and merge they are top-level field names. Values are in stored form (<see cref="DocumentValues"/>).
/// </summary>
public sealed record WriteOperation(WriteKind Kind, string Path, IReadOnlyDictionary<string, object?>? Fields, WritePrecondition Precondition);
