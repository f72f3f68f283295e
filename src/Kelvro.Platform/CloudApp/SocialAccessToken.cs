namespace Kelvro.Platform.CloudApp;

/// <summary>The social network's access token: who logged in, what they granted, and the token itself (a secret).</summary>
public sealed record SocialAccessToken(string UserId, IReadOnlyList<string> Permissions, string TokenString)
{
    public override string ToString() => $"access token of {UserId}";
}
