namespace Kelvro.Engine.Logging;

/// <summary>An exception as the log shows it: its type, message and stack with secrets removed.</summary>
public sealed class RedactedException : Exception
{
    private readonly string _text;

    public RedactedException(Exception original, LogRedactor redactor)
        : base(redactor.Redact(original.Message))
    {
        OriginalType = original.GetType();
        _text = redactor.Redact(original.ToString());
    }

    public Type OriginalType { get; }

    public override string ToString() => _text;
}
