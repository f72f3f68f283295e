using Kelvro.App.UI;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>
/// The player properties of the shared presence, and how a peer's are read. A peer's properties come from another
/// device, so each is checked before use: the nickname is shown only as plain text, the avatar and icon addresses are
/// taken only as http or https addresses of the configured avatar host, the pointer colour only as hex digits.
/// </summary>
public static class PresenceProperties
{
    public const string AvatarUrl = "avatarUrl";
    public const string IconUrl = "iconUrl";
    public const string AvatarCursorColor = "avatarCursorColor";
    public const string IsShowingAvatarName = "isShowingAvatarName";

    /// <summary>The text a label shows for a nickname: markup characters and control characters are taken as they stand.</summary>
    public static string PlainText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var kept = text.Where(c => !char.IsControl(c)).ToArray();
        return new string(kept);
    }

    /// <summary>The object name of a remote visitor: the first 32 characters of the nickname, trimmed; blank gives "Kelvro".</summary>
    public static string ObjectName(string? nickName)
    {
        string name = nickName ?? string.Empty;
        if (name.Length > 32) name = name[..32];
        name = name.Trim();
        return name.Length == 0 ? "Kelvro" : name;
    }

    /// <summary>A peer's avatar model address when it is one of the avatar host's models, else none.</summary>
    public static Uri? CheckedAvatarUrl(string? address, Uri avatarHost) => AvatarModelAddress.Check(address, avatarHost);

    /// <summary>A peer's pointer icon address when it lies on the avatar host, else none.</summary>
    public static Uri? CheckedIconUrl(string? address, Uri avatarHost) => AvatarModelAddress.OnHost(address, avatarHost);

    /// <summary>"#" and the stored hex digits as a colour: only 3, 6 or 8 hex digits read; anything else is fully transparent black.</summary>
    public static Color CursorColor(string? hexDigits)
    {
        if (string.IsNullOrEmpty(hexDigits) || hexDigits.Length is not (3 or 6 or 8) || !hexDigits.All(char.IsAsciiHexDigit)) return Color.Clear;
        return Color.TryParseHex("#" + hexDigits, out var color) ? color : Color.Clear;
    }

    /// <summary>"True" or "False" in any letter case; anything else hides the name.</summary>
    public static bool ShowsName(string? value) => bool.TryParse(value, out var shown) && shown;

    /// <summary>The four properties this device publishes.</summary>
    public static Dictionary<string, string> Of(string avatarUrl, string iconUrl, string cursorColor, bool showsName) => new(StringComparer.Ordinal)
    {
        [AvatarUrl] = avatarUrl,
        [IconUrl] = iconUrl,
        [AvatarCursorColor] = cursorColor,
        [IsShowingAvatarName] = showsName ? "True" : "False",
    };

    public static string? Read(RoomPlayer? player, string key) => player?.Property(key);
}
