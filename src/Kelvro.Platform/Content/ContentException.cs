namespace Kelvro.Platform.Content;

/// <summary>A content catalogue, package or scene description that cannot be used; the message names what and why.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }

    public ContentException(string message, Exception inner) : base(message, inner) { }
}
