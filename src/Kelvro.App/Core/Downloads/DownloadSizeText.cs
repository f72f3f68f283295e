using System.Globalization;

namespace Kelvro.App.Core.Downloads;

/// <summary>
/// The size texts of content packages. One MB is 1,024,000 bytes and one GB 1000 such MB; numbers follow the given
/// culture (the device's). Each screen has its own rule, kept apart here because they differ at the edges; the portal sheet and its prompt share one.
/// </summary>
public static class DownloadSizeText
{
    public const float BytesPerMb = 1_024_000f;

    /// <summary>The downloaded-content row: "0.##" GB from 1000 MB, else whole MB.</summary>
    public static string Tracker(long bytes, CultureInfo culture)
    {
        float x = Megabytes(bytes);
        return x >= 1000f ? (x / 1000f).ToString("0.##", culture) + " GB" : x.ToString("0", culture) + " MB";
    }

    /// <summary>The landing page's download button and prompt: the same rule as the downloaded-content row, with no KB form.</summary>
    public static string Landing(long bytes, CultureInfo culture) => Tracker(bytes, culture);

    /// <summary>The download prompt popup: empty below 1 byte; GB rounded to one decimal (halves to even); MB rounded up.</summary>
    public static string Popup(long bytes, CultureInfo culture)
    {
        if (bytes < 1) return string.Empty;
        float x = bytes / BytesPerMb;
        return x >= 1000f
            ? MathF.Round(x / 1000f, 1, MidpointRounding.ToEven).ToString(culture) + " GB"
            : MathF.Ceiling(x).ToString(culture) + " MB";
    }

    /// <summary>
    /// The portal sheet's size row and its download prompt, one rule so that both say the same: "0.##" GB from 1000 MB,
    /// whole MB above 1 MB, else KB.
    /// </summary>
    public static string Prompt(long bytes, CultureInfo culture)
    {
        float x = Megabytes(bytes);
        if (x >= 1000f) return (x / 1000f).ToString("0.##", culture) + " GB";
        if (x > 1f) return x.ToString("0", culture) + " MB";
        return (x * 1000f).ToString("0", culture) + " KB";
    }

    /// <summary>Bytes as MB of this system; a missing size (-1) reads as 0, which would otherwise print as "-0".</summary>
    public static float Megabytes(long bytes) => Math.Max(0L, bytes) / BytesPerMb;
}
