namespace Kelvro.Platform.Database;

/// <summary>
/// Validation and parts of slash-separated paths. Collections have an odd number of segments
/// ("Users", "Users/u1/Activities"), documents an even one ("Users/u1").
/// </summary>
public static class DocumentPath
{
    /// <summary>Null when <paramref name="path"/> is a valid document (or collection) path; otherwise why not.</summary>
    public static string? Validate(string? path, bool document)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        var segments = path.Split('/');
        foreach (var segment in segments)
        {
            var error = ValidateSegment(segment);
            if (error is not null) return $"'{path}': {error}";
        }
        bool even = segments.Length % 2 == 0;
        if (document && !even) return $"'{path}' names a collection, not a document";
        if (!document && even) return $"'{path}' names a document, not a collection";
        return null;
    }

    /// <summary>Null when <paramref name="id"/> can be one path segment (no slash or NUL, no lone surrogate, not "." or "..", not empty).</summary>
    public static string? ValidateSegment(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "an empty segment";
        if (id.Contains('/')) return "a segment holds '/'";
        if (id is "." or "..") return "a segment is '.' or '..'";
        if (id.Length > 1500) return "a segment is longer than 1500 characters";
        return DocumentLimits.CheckId(id) is { } problem ? $"a segment {problem}" : null;
    }

    public static string Parent(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? string.Empty : path[..slash];
    }

    public static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
