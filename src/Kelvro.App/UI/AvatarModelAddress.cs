namespace Kelvro.App.UI;

/// <summary>
/// Which avatar model addresses the app stores and downloads: an http or https address on the avatar service's host
/// (its host and port), without user information or a fragment, whose path ends in ".glb"; a query after it is
/// allowed. A message of the editor counts only while the editor shows a page of its own origin.
/// </summary>
public static class AvatarModelAddress
{
    /// <summary>The model address a message of the editor carries, or none when it is not one to accept.</summary>
    public static Uri? FromEditor(string message, Uri? pageUrl, Uri editorUrl, Uri modelHost)
    {
        if (pageUrl is null || !SameOrigin(pageUrl, editorUrl)) return null;
        return Check(message, modelHost);
    }

    /// <summary>The address as a model address of the avatar host, or none.</summary>
    public static Uri? Check(string? address, Uri modelHost) =>
        OnHost(address, modelHost) is { } url && url.AbsolutePath.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) ? url : null;

    /// <summary>The address as an http or https address of the avatar host (any path), or none.</summary>
    public static Uri? OnHost(string? address, Uri modelHost)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var url)) return null;
        if (url.Scheme is not ("http" or "https") || url.UserInfo.Length > 0 || url.Fragment.Length > 0) return null;
        return string.Equals(url.Host, modelHost.Host, StringComparison.OrdinalIgnoreCase) && url.Port == modelHost.Port ? url : null;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;
}
