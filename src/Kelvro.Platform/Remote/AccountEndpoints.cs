/*
 * Exposes LocalAuth over HTTP. Map registers the routes; a route with a JSON body goes through
 * Body, which reads it and passes the work on to Answer, while the others call Answer directly.
 * Answer turns a result or an AuthException into the response. The class keeps no state: a handler
 * that needs a session takes its token from the request. RemoteAuth builds its requests from the
 * same records and Root, so a change to either alters both ends of the wire.
 */
using Kelvro.Platform.Auth;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The account service for remote clients under /account/: sign-up, sign-in (e-mail and password or a provider's
/// token), the sign-in providers' tokens for a device's person, anonymous sign-in, the session's account, sign-out, re-authentication, password, display name and
/// deletion. A sign-in answers the account and the session token that every later call carries as "Bearer". Errors
/// answer 400 (401 for a refused session) with {"code": the account error, "message"}.
/// </summary>
public static class AccountEndpoints
{
    public const string Root = "/account/";

    /// <summary>
    /// The provider decides which fields count: the password provider uses Email and Password,
    /// Google and Facebook only Token, Apple Token, RawNonce and AuthorizationCode.
    /// </summary>
    public sealed record CredentialBody(string Provider, string? Email, string? Password, string? Token, string? RawNonce, string? AuthorizationCode);

    public sealed record PasswordBody(string Email, string Password);

    public sealed record TextBody(string Value);

    /// <summary>
    /// Code is the name of an AuthErrorCode member, which RemoteAuth parses back, so renaming a
    /// member changes the protocol.
    /// </summary>
    public sealed record ErrorBody(string Code, string Message);

    /// <summary>The tokens the server's sign-in provider signed for a device's person.</summary>
    public sealed record ProviderTokens(string IdToken, string AccessToken, string? AuthorizationCode);

    public static CredentialBody From(AuthCredential credential) =>
        new(credential.Provider, credential.Email, credential.Password, credential.Token, credential.RawNonce, credential.AuthorizationCode);

    /// <summary>
    /// A missing text becomes an empty string, but Apple's authorization code stays null. This runs
    /// inside the work given to Answer, so the exception for an unknown provider reaches the client
    /// as a 400.
    /// </summary>
    private static AuthCredential To(CredentialBody body) => body.Provider switch
    {
        AuthProviderIds.Password => AuthCredential.EmailPassword(body.Email ?? string.Empty, body.Password ?? string.Empty),
        AuthProviderIds.Google => AuthCredential.Google(body.Token ?? string.Empty),
        AuthProviderIds.Facebook => AuthCredential.Facebook(body.Token ?? string.Empty),
        AuthProviderIds.Apple => AuthCredential.Apple(body.Token ?? string.Empty, body.RawNonce ?? string.Empty, body.AuthorizationCode),
        _ => throw new AuthException(AuthErrorCode.InvalidCredential, $"Unknown sign-in provider \"{body.Provider}\"."),
    };

    public static void Map(WebApplication app, LocalAuth auth)
    {
        Post(app, Root + "sign-up", (HttpContext c) => Body<PasswordBody>(c, b => auth.CreateUserSessionAsync(b.Email, b.Password)));
        Post(app, Root + "sign-in", (HttpContext c) => Body<CredentialBody>(c, b => auth.SignInSessionAsync(To(b))));
        // The sign-in providers' page: tokens signed with the key the sign-in above checks, for a person of the asking device.
        Post(app, Root + "provider-token", (HttpContext c) => Body<ProviderTokenRequest>(c, async b =>
        {
            var issued = await auth.IssueProviderTokensAsync(b).ConfigureAwait(false);
            // The cast makes the lambda a Task<object?>, the form the basic Body overload takes.
            return (object?)new ProviderTokens(issued.IdToken, issued.AccessToken, issued.AuthorizationCode);
        }));
        Post(app, Root + "anonymous", _ => Answer(() => auth.AnonymousSessionAsync()));
        Get(app, Root + "me", (HttpContext c) => Answer(async () =>
        {
            var token = ServerCallers.TokenOf(c.Request);
            // The lookup is synchronous, so it runs on a pool thread. No account for the token
            // becomes NoSignedInUser, which Answer sends as 401.
            return await Task.Run(() => auth.AccountOfSignInToken(token)).ConfigureAwait(false)
                ?? throw new AuthException(AuthErrorCode.NoSignedInUser, "The session has ended: sign in again.");
        }));
        Post(app, Root + "sign-out", (HttpContext c) => Answer(async () =>
        {
            // Signing out without a token is no error: nothing is ended and the answer is the same
            // 204.
            if (ServerCallers.TokenOf(c.Request) is { } token) await auth.EndSessionAsync(token).ConfigureAwait(false);
            return (object?)null;
        }));
        Post(app, Root + "reauthenticate", (HttpContext c) => Body<CredentialBody>(c, b => auth.ReauthenticateSessionAsync(Token(c), To(b))));
        Post(app, Root + "password", (HttpContext c) => Body<TextBody>(c, b => auth.UpdateSessionPasswordAsync(Token(c), b.Value)));
        Post(app, Root + "display-name", (HttpContext c) => Body<TextBody>(c, b => auth.UpdateSessionDisplayNameAsync(Token(c), b.Value)));
        Post(app, Root + "delete", (HttpContext c) => Answer(async () =>
        {
            await auth.DeleteSessionUserAsync(Token(c)).ConfigureAwait(false);
            return (object?)null;
        }));
    }

    /// <summary>
    /// A request without a token passes an empty string on, leaving the outcome to LocalAuth.
    /// </summary>
    private static string Token(HttpContext context) => ServerCallers.TokenOf(context.Request) ?? string.Empty;

    private static async Task<IResult> Body<T>(HttpContext context, Func<T, Task<object?>> work) where T : class
    {
        T? body;
        // A body that is not valid JSON and the JSON text "null" both end as null and get the same
        // 400, before any work runs.
        try { body = await context.Request.ReadFromJsonAsync<T>(StoreWire.Json, context.RequestAborted).ConfigureAwait(false); }
        catch (System.Text.Json.JsonException) { body = null; }
        if (body is null) return Results.Json(new ErrorBody(nameof(AuthErrorCode.InvalidCredential), "The request is not valid."), StoreWire.Json, statusCode: 400);
        return await Answer(() => work(body)).ConfigureAwait(false);
    }

    /// <summary>
    /// Task&lt;AuthSession&gt; does not convert to Task&lt;object?&gt;, because Task&lt;T&gt; is
    /// invariant; this overload and the next await the result and wrap it again.
    /// </summary>
    private static Task<IResult> Body<T>(HttpContext context, Func<T, Task<AuthSession>> work) where T : class =>
        Body<T>(context, async b => (object?)await work(b).ConfigureAwait(false));

    private static Task<IResult> Body<T>(HttpContext context, Func<T, Task<AuthAccount>> work) where T : class =>
        Body<T>(context, async b => (object?)await work(b).ConfigureAwait(false));

    /// <summary>
    /// A null result becomes 204 without a body, which RemoteAuth reads as the default value. Only
    /// AuthException is translated here; other exceptions go on to ASP.NET Core.
    /// </summary>
    private static async Task<IResult> Answer<T>(Func<Task<T>> work)
    {
        try
        {
            var result = await work().ConfigureAwait(false);
            return result is null ? Results.NoContent() : Results.Json(result, StoreWire.Json);
        }
        catch (AuthException ex)
        {
            // NoSignedInUser gives 401, Unavailable 503 and every other code 400. RemoteAuth takes
            // the error from the code in the body, not from this status.
            int status = ex.ErrorCode is AuthErrorCode.NoSignedInUser ? 401 : ex.ErrorCode is AuthErrorCode.Unavailable ? 503 : 400;
            return Results.Json(new ErrorBody(ex.ErrorCode.ToString(), ex.Message), StoreWire.Json, statusCode: status);
        }
    }

    /// <summary>
    /// Mapped as a Delegate so that ASP.NET Core executes the returned IResult; a RequestDelegate's
    /// return value would be ignored.
    /// </summary>
    private static void Post(WebApplication app, string path, Func<HttpContext, Task<IResult>> handler) => app.MapPost(path, (Delegate)handler);

    private static void Get(WebApplication app, string path, Func<HttpContext, Task<IResult>> handler) => app.MapGet(path, (Delegate)handler);
}
