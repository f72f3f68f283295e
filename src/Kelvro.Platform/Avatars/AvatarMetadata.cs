namespace Kelvro.Platform.Avatars;

/// <summary>What the avatar loader tells beside the model: where it came from, its size and its bone names.</summary>
public sealed record AvatarMetadata(Uri Url, long Bytes, IReadOnlyList<string> NodeNames);
