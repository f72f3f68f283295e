namespace Kelvro.App.Core.Records;

/// <summary>An avatar cursor of the catalogue AvatarCursors, and the user's chosen copy in the map "avatarCursor".</summary>
public sealed class AvatarCursor
{
    /// <summary>The catalogue document's id, set by readers and stored with the user's copy.</summary>
    public string? documentId { get; set; }

    public bool isLock { get; set; }

    /// <summary>Whether the avatar's name is shown to other visitors; the user's own setting.</summary>
    public bool isShowingName { get; set; }

    /// <summary>Six hexadecimal digits without "#".</summary>
    public string? hexColorCode { get; set; }

    public string? cursorId { get; set; }

    /// <summary>"primary" marks the default cursor.</summary>
    public string? type { get; set; }

    public bool status { get; set; }

    public string? thumbnailUrl { get; set; }
}
