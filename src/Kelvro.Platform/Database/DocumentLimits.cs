using System.Text;

namespace Kelvro.Platform.Database;

/// <summary>
/// What a stored document may hold. Every write is checked against these before anything is stored, without
/// recursion, so no value a caller hands in can exhaust the stack, and whatever is stored reads back.
/// </summary>
public static class DocumentLimits
{
    /// <summary>How deep maps and lists nest inside a field: a field holding a map holding a list is 2 levels.</summary>
    public const int MaxDepth = 20;

    /// <summary>The largest stored form of one document: its fields as JSON, in UTF-8.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Null when <paramref name="fields"/> can be stored; otherwise why not: maps and lists nested deeper than
    /// <see cref="MaxDepth"/>, an empty field name, a text or field name with a lone UTF-16 surrogate, or more than
    /// <see cref="MaxDocumentBytes"/> of texts and bytes.
    /// </summary>
    internal static string? Check(IReadOnlyDictionary<string, object?> fields)
    {
        long size = 0;
        var pending = new Stack<(object? Value, int Level)>();
        pending.Push((fields, 0));
        while (pending.Count > 0)
        {
            var (value, level) = pending.Pop();
            switch (value)
            {
                case string text:
                    int length = Utf8Length(text);
                    if (length < 0) return "a text holds a lone UTF-16 surrogate";
                    size += length;
                    break;
                case byte[] bytes:
                    size += (bytes.Length + 2) / 3 * 4L;
                    break;
                case ReferenceValue reference:
                    if (Utf8Length(reference.Path) < 0) return "a reference holds a lone UTF-16 surrogate";
                    size += reference.Path.Length;
                    break;
                case IReadOnlyDictionary<string, object?> map:
                    if (level > MaxDepth) return TooDeep;
                    foreach (var (name, item) in map)
                    {
                        if (name.Length == 0) return "a field name is empty";
                        int nameLength = Utf8Length(name);
                        if (nameLength < 0) return "a field name holds a lone UTF-16 surrogate";
                        size += nameLength;
                        pending.Push((item, level + 1));
                    }
                    break;
                case List<object?> list:
                    if (level > MaxDepth) return TooDeep;
                    foreach (var item in list) pending.Push((item, level + 1));
                    break;
            }
            if (++size > MaxDocumentBytes) return TooLarge;
        }
        return null;
    }

    /// <summary>Null when the stored JSON of a document fits <see cref="MaxDocumentBytes"/>; otherwise why not.</summary>
    internal static string? CheckStoredSize(string json) =>
        Encoding.UTF8.GetByteCount(json) > MaxDocumentBytes ? TooLarge : null;

    /// <summary>Null when <paramref name="text"/> is well-formed UTF-16 without NUL (fit for an id); otherwise why not.</summary>
    internal static string? CheckId(string text)
    {
        if (text.Contains('\0')) return "holds a NUL character";
        return Utf8Length(text) < 0 ? "holds a lone UTF-16 surrogate" : null;
    }

    internal static string TooDeep => $"maps and lists nest deeper than {MaxDepth} levels";

    private static string TooLarge => $"the document is larger than {MaxDocumentBytes / 1024 / 1024} MiB";

    /// <summary>The UTF-8 length of <paramref name="text"/>, or -1 when it holds a lone surrogate.</summary>
    private static int Utf8Length(string text)
    {
        try { return StrictUtf8.GetByteCount(text); }
        catch (EncoderFallbackException) { return -1; }
    }
}
