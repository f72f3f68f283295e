/*
 * Pins down how PresenceProperties turns the strings another device publishes into an object name,
 * a colour, a visibility flag, label text and checked addresses. The methods are called directly,
 * without a host or a network, and bad input is expected to give a fallback value, not an
 * exception.
 */
using Kelvro.App.Presence;
using Kelvro.Engine.Mathematics;

namespace Kelvro.App.Tests.Presence;

/// <summary>How a peer's properties are read before they are shown.</summary>
public sealed class PresencePropertiesTests
{
    /// <summary>
    /// The cut comes before the trim. In the last row the leading blanks use up the 32 characters,
    /// so "cd" is lost and "ab" remains; trimming first would have kept both. The 40-character row
    /// ends after 26 letters and 6 digits.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("    ", "Kelvro")]
    [InlineData("", "Kelvro")]
    [InlineData(null, "Kelvro")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789ABCD", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("                              ab  cd", "ab")]
    public void The_object_is_named_after_the_first_32_characters_of_the_nickname_trimmed(string? nickName, string expected) =>
        Assert.Equal(expected, PresenceProperties.ObjectName(nickName));

    /// <summary>
    /// Three digits are doubled, so 0F0 reads as 00FF00, and an eighth-digit pair is alpha: 80 hex
    /// is 128, and 128 / 255 is about 0.502. Refused input gives zero in all four channels, not
    /// just in alpha.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 0.502f)]
    [InlineData("0F0", 0f, 1f, 0f, 1f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("#FF0000", 0f, 0f, 0f, 0f)]
    [InlineData("red", 0f, 0f, 0f, 0f)]
    [InlineData("FF0000;background:url(x)", 0f, 0f, 0f, 0f)]
    [InlineData(" FF0000", 0f, 0f, 0f, 0f)]
    public void Only_hex_digits_make_a_colour_and_anything_else_is_transparent(string digits, float r, float g, float b, float a)
    {
        var colour = PresenceProperties.CursorColor(digits);
        Assert.Equal(new[] { r, g, b, a }, new[] { colour.R, colour.G, colour.B, colour.A }, (x, y) => MathF.Abs(x - y) < 0.01f);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_name_shows_only_for_true_in_any_letter_case(string? value, bool shown) =>
        Assert.Equal(shown, PresenceProperties.ShowsName(value));

    [Theory]
    [InlineData("<color=red>Ada</color>", "<color=red>Ada</color>")]
    [InlineData("Ada\nBora\u0007", "AdaBora")]
    public void A_nickname_stays_plain_text(string nickName, string shown) => Assert.Equal(shown, PresenceProperties.PlainText(nickName));

    /// <summary>
    /// Host and port must match, while http and https both pass and the path of the host address
    /// plays no part. A query is accepted but a fragment is not, and a .png counts only as an icon.
    /// The fourth row begins with the right host and port as text, so a plain prefix comparison
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/avatars/a.glb", true, true)]
    [InlineData("https://127.0.0.1:9/avatars/a.glb?v=2", true, true)]
    [InlineData("http://127.0.0.1:9/images/cursors/red.png", false, true)]
    [InlineData("http://127.0.0.1:9.evil.example/a.glb", false, false)]
    [InlineData("ftp://127.0.0.1:9/a.glb", false, false)]
    [InlineData("http://127.0.0.1:9/a.glb#x", false, false)]
    public void Addresses_count_only_on_the_avatar_host(string address, bool avatar, bool icon)
    {
        var host = new Uri("http://127.0.0.1:9/avatar");
        Assert.Equal(avatar, PresenceProperties.CheckedAvatarUrl(address, host) is not null);
        Assert.Equal(icon, PresenceProperties.CheckedIconUrl(address, host) is not null);
    }
}
