/*
 * Pins down three size formats that differ in rounding and in their smallest unit. In all of them
 * a megabyte is 1,024,000 bytes and a gigabyte a thousand times that. The culture affects only the
 * decimal separator.
 */
using System.Globalization;
using Kelvro.App.Core.Downloads;

namespace Kelvro.App.Tests.Core.Downloads;

/// <summary>Each size rule as a table of bytes with the text in en-US and in tr-TR.</summary>
public sealed class DownloadSizeTextTests
{
    private static readonly CultureInfo En = CultureInfo.GetCultureInfo("en-US");
    private static readonly CultureInfo Tr = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>
    /// Megabytes are whole numbers, and gigabytes carry up to two decimals: 1,234,567,890 /
    /// 1,024,000,000 is 1.2056, shown as 1.21. A negative size reads as zero.
    /// </summary>
    [Theory]
    [InlineData(-1L, "0 MB", "0 MB")]
    [InlineData(512_000L, "1 MB", "1 MB")]
    [InlineData(1_024_000L, "1 MB", "1 MB")]
    [InlineData(1_024_001L, "1 MB", "1 MB")]
    [InlineData(150_528_000L, "147 MB", "147 MB")]
    [InlineData(1_024_000_000L, "1 GB", "1 GB")]
    [InlineData(1_536_000_000L, "1.5 GB", "1,5 GB")]
    [InlineData(1_234_567_890L, "1.21 GB", "1,21 GB")]
    public void Tracker(long bytes, string en, string tr)
    {
        Assert.Equal(en, DownloadSizeText.Tracker(bytes, En));
        Assert.Equal(tr, DownloadSizeText.Tracker(bytes, Tr));
    }

    /// <summary>
    /// Megabytes round up here, so one byte past 1 MB already shows 2 MB. Zero or less gives an
    /// empty text rather than "0 MB".
    /// </summary>
    [Theory]
    [InlineData(-1L, "", "")]
    [InlineData(0L, "", "")]
    [InlineData(1L, "1 MB", "1 MB")]
    [InlineData(1_024_000L, "1 MB", "1 MB")]
    [InlineData(1_024_001L, "2 MB", "2 MB")]
    [InlineData(1_024_000_000L, "1 GB", "1 GB")]
    [InlineData(1_126_400_000L, "1.1 GB", "1,1 GB")]
    [InlineData(1_536_000_000L, "1.5 GB", "1,5 GB")]
    public void Popup(long bytes, string en, string tr)
    {
        Assert.Equal(en, DownloadSizeText.Popup(bytes, En));
        Assert.Equal(tr, DownloadSizeText.Popup(bytes, Tr));
    }

    /// <summary>
    /// Sizes up to and including 1,024,000 bytes are shown in units of 1024 bytes, hence "1000 KB".
    /// One byte more switches to megabytes, without the rounding up that Popup does.
    /// </summary>
    [Theory]
    [InlineData(-1L, "0 KB", "0 KB")]
    [InlineData(512_000L, "500 KB", "500 KB")]
    [InlineData(1_024_000L, "1000 KB", "1000 KB")]
    [InlineData(1_024_001L, "1 MB", "1 MB")]
    [InlineData(2_048_000L, "2 MB", "2 MB")]
    [InlineData(1_024_000_000L, "1 GB", "1 GB")]
    [InlineData(1_536_000_000L, "1.5 GB", "1,5 GB")]
    public void Prompt(long bytes, string en, string tr)
    {
        Assert.Equal(en, DownloadSizeText.Prompt(bytes, En));
        Assert.Equal(tr, DownloadSizeText.Prompt(bytes, Tr));
    }
}
