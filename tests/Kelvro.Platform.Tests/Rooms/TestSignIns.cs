using System.Collections.Concurrent;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Backend;

namespace Kelvro.Platform.Tests.Rooms;

/// <summary>Sign-in tokens a test hands out: each names a user id and a display name.</summary>
internal sealed class TestSignIns : ISignInTokens
{
    private readonly ConcurrentDictionary<string, AuthAccount> _accounts = new(StringComparer.Ordinal);
    private int _next;

    /// <summary>A new signed-in user's token.</summary>
    public string Issue(string? nickName = null)
    {
        int n = Interlocked.Increment(ref _next);
        var token = "token-" + n + "-" + Guid.NewGuid().ToString("N");
        _accounts[token] = new AuthAccount("user-" + n, null, nickName ?? "visitor " + n, false, ["password"]);
        return token;
    }

    public AuthAccount? AccountOf(string? token) => token is not null && _accounts.TryGetValue(token, out var account) ? account : null;
}
