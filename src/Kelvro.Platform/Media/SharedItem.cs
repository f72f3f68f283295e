namespace Kelvro.Platform.Media;

/// <summary>
/// One share: the copy of the file in the outbox (none for a share of text alone), and the subject and text it was
/// shared with.
/// </summary>
public sealed record SharedItem(string? FilePath, string? Subject, string? Text, DateTime SharedAtUtc);
