using System.Security.Cryptography;
using System.Text;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Remote;

/// <summary>
/// Who a remote call runs as, from the sign-in token it carries and nothing else the client says: no token is the
/// anonymous caller, a live session token its account, the service key (a setting, for the operators' tools and
/// tests) the backend; any other token is refused.
/// </summary>
public sealed class ServerCallers(LocalAuth accounts, string? serviceKey)
{
    public LocalAuth Accounts { get; } = accounts;

    /// <summary>The bearer token of a request ("Authorization: Bearer …"), or null.</summary>
    public static string? TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) && header.Length > 7 ? header[7..].Trim() : null;
    }

    /// <summary>The caller the token names; null when the token is not one this server made. Blocks on the account file.</summary>
    public DatabaseCaller? CallerOf(string? token)
    {
        if (string.IsNullOrEmpty(token)) return DatabaseCaller.Anonymous;
        if (serviceKey is { Length: > 0 } &&
            CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(serviceKey)))
            return DatabaseCaller.Backend;
        return Accounts.AccountOfSignInToken(token) is { } account ? DatabaseCaller.User(account.Uid, account.Email) : null;
    }
}
