/*
 * Turns marked-up text into one styled entry per codepoint, which TextGenerator measures and
 * places. Parse scans left to right: at each '<', TryTag splits the candidate into name, value and
 * closing flag, and Parse then updates the open-tag state or leaves the characters as text. Each
 * kind of tag keeps its own depth or stack, so kinds may overlap without nesting properly, and an
 * unclosed tag lasts to the end of the text.
 */
using System.Globalization;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Text;

/// <summary>
/// Parses the rich-text subset: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; (or a colour name), &lt;size=N&gt; and their closing tags.
/// A tag that is malformed, unknown or closes nothing open is kept as plain text, so user text is never lost.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["yellow"] = new(1, 0.92f, 0.016f),
        ["orange"] = new(1, 0.65f, 0), ["clear"] = Color.Clear,
    };

    public static List<StyledChar> Parse(string text, FontStyle baseStyle, bool rich)
    {
        var result = new List<StyledChar>(text.Length);
        // Counts, not flags: in <b><b>x</b>y</b> the y is still bold, at depth 1.
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        for (int i = 0; i < text.Length; i++)
        {
            if (rich && text[i] == '<' && TryTag(text, i, out var tag, out var value, out var closing, out var end))
            {
                bool handled = true;
                switch (tag)
                {
                    case "b" when value is null: if (closing) handled = Pop(ref bold); else bold++; break;
                    case "i" when value is null: if (closing) handled = Pop(ref italic); else italic++; break;
                    // A closing tag restores the enclosing colour; with nothing open TryPop fails
                    // and the tag stays text.
                    case "color" when closing && value is null: handled = colors.TryPop(out _); break;
                    case "color" when !closing && value is not null && ParseColor(value) is { } c: colors.Push(c); break;
                    case "size" when closing && value is null: handled = sizes.TryPop(out _); break;
                    case "size" when !closing && value is not null
                        && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: sizes.Push(s); break;
                    // Also reached when a guard fails, such as <b=1> or <size=-2>.
                    default: handled = false; break;
                }
                if (handled)
                {
                    // The loop's own increment then steps past the '>'.
                    i = end;
                    continue;
                }
            }
            // An unhandled '<' lands here alone and scanning resumes just after it, so in <x<b>
            // the <b> still counts.
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            var style = baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            result.Add(new StyledChar(cp, style, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 0, i));
        }
        return result;
    }

    /// <summary>The text with the recognised tags removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in Parse(text, FontStyle.Normal, true)) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private static bool Pop(ref int depth)
    {
        if (depth == 0) return false;
        depth--;
        return true;
    }

    private static Color? ParseColor(string value)
    {
        value = value.Trim('"', '\'');
        // Hex needs its '#'; without one the value is only looked up as a name.
        if (Color.TryParseHex(value, out var c) && value.StartsWith('#')) return c;
        return Named.TryGetValue(value, out var n) ? n : null;
    }

    private static bool TryTag(string text, int start, out string tag, out string? value, out bool closing, out int end)
    {
        tag = string.Empty;
        value = null;
        closing = false;
        end = text.IndexOf('>', start + 1);
        // Allows at most 39 characters between the brackets, so a stray '<' does not pair with a
        // distant '>'.
        if (end < 0 || end - start > 40) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        // Value stays null without '=', but is empty for <b=>, which Parse therefore rejects.
        if (eq >= 0)
        {
            value = body[(eq + 1)..].ToString();
            body = body[..eq];
        }
        tag = body.ToString().ToLowerInvariant();
        return tag.Length > 0;
    }
}
