namespace Kelvro.Platform.CloudApp;

/// <summary>How a social login ended: logged in with a token, or cancelled by the user.</summary>
public sealed record SocialLoginResult(bool IsLoggedIn, bool Cancelled, SocialAccessToken? AccessToken);
