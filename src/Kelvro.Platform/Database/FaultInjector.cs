using System.Text.RegularExpressions;

namespace Kelvro.Platform.Database;

/// <summary>
/// Makes the next operations on paths matching a pattern fail, cancel or wait, for tests of failure paths.
/// Patterns are document or collection paths where "*" stands for one segment and "**" for any number of them
/// ("Users/*", "Events/**"). Rules are used up in the order they were added. Thread-safe.
/// </summary>
public sealed class FaultInjector
{
    private sealed class Rule(Regex pattern, int count, DatabaseErrorCode? code, bool cancel, TimeSpan delay)
    {
        public Regex Pattern { get; } = pattern;
        public int Remaining = count;
        public DatabaseErrorCode? Code { get; } = code;
        public bool Cancel { get; } = cancel;
        public TimeSpan Delay { get; } = delay;
    }

    private readonly List<Rule> _rules = new();

    /// <summary>The next <paramref name="count"/> operations on matching paths end faulted with <paramref name="code"/>.</summary>
    public void FailNext(string pattern, int count = 1, DatabaseErrorCode code = DatabaseErrorCode.Unavailable) =>
        Add(new Rule(Compile(pattern), count, code, false, TimeSpan.Zero));

    /// <summary>The next <paramref name="count"/> operations on matching paths end cancelled.</summary>
    public void CancelNext(string pattern, int count = 1) => Add(new Rule(Compile(pattern), count, null, true, TimeSpan.Zero));

    /// <summary>The next <paramref name="count"/> operations on matching paths start only after <paramref name="delay"/>.</summary>
    public void DelayNext(string pattern, TimeSpan delay, int count = 1) => Add(new Rule(Compile(pattern), count, null, false, delay));

    public void Clear()
    {
        lock (_rules) _rules.Clear();
    }

    private void Add(Rule rule)
    {
        lock (_rules) _rules.Add(rule);
    }

    internal async Task BeforeAsync(string path, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        Rule? hit = null;
        lock (_rules)
        {
            foreach (var rule in _rules)
            {
                if (!rule.Pattern.IsMatch(path)) continue;
                hit = rule;
                if (--rule.Remaining <= 0) _rules.Remove(rule);
                break;
            }
        }
        if (hit is null) return;
        if (hit.Delay > TimeSpan.Zero) await Task.Delay(hit.Delay, cancellationToken).ConfigureAwait(false);
        if (hit.Cancel) throw new OperationCanceledException("Cancelled by the fault injector.");
        if (hit.Code is DatabaseErrorCode code) throw new DatabaseException(code, $"Injected fault on {path}.");
    }

    private static Regex Compile(string pattern)
    {
        var parts = pattern.Split('/').Select(p => p switch
        {
            "**" => ".*",
            _ => Regex.Escape(p).Replace("\\*", "[^/]*"),
        });
        return new Regex("^" + string.Join("/", parts).Replace(".*/", "(?:.*/)?") + "$", RegexOptions.CultureInvariant);
    }
}
