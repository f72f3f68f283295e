namespace Kelvro.Platform.Auth;

/// <summary>
/// The provider's account page, as a model: the accounts the provider knows for this sign-in, and the user's answer
/// (pick one, add one, or cancel). An in-window screen shows it; tests answer it directly. Answers are taken once.
/// </summary>
public sealed class AccountChooser
{
    private readonly TaskCompletionSource<LocalIdentity?> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<string, string, LocalIdentity> _add;

    internal AccountChooser(IdentityProviderKind provider, IReadOnlyList<LocalIdentity> accounts, Func<string, string, LocalIdentity> add)
    {
        Provider = provider;
        Accounts = accounts;
        _add = add;
    }

    public IdentityProviderKind Provider { get; }

    public IReadOnlyList<LocalIdentity> Accounts { get; }

    public bool IsAnswered => _answer.Task.IsCompleted;

    internal Task<LocalIdentity?> Answer => _answer.Task;

    public void Choose(LocalIdentity account)
    {
        if (!Accounts.Contains(account)) throw new ArgumentException("Not an account of this chooser.", nameof(account));
        _answer.TrySetResult(account);
    }

    /// <summary>Adds a new account to the provider (the "use another account" path) and chooses it.</summary>
    public LocalIdentity AddAccount(string email, string displayName)
    {
        var identity = _add(email, displayName);
        _answer.TrySetResult(identity);
        return identity;
    }

    public void Cancel() => _answer.TrySetResult(null);
}
