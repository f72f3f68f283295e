/*
 * Checks the plain calculations behind the card picker and the portal pages: reading a card id,
 * choosing and centring a card, and writing download sizes and counters. The methods under test
 * are static and are called directly with values, so no app, scene or host is started and the
 * cases share no state.
 */
using System.Globalization;
using System.Numerics;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Portals.Pages;
using Kelvro.App.Portals.Picker;

namespace Kelvro.App.Tests.Portals;

public class PickerAndPagesLogicTests
{
    /// <summary>
    /// The number is the second of at least three parts split at underscores. "site_7" has a number
    /// but no third part, and "site_seven_x" has three parts but no number, so both give a warning.
    /// </summary>
    [Theory]
    [InlineData("vanora_7_urartu", 7, false)]
    [InlineData("site_12_byzantine_late", 12, false)]
    [InlineData("site_-3_x", -3, false)]
    [InlineData("vanora-urartu", null, true)]
    [InlineData("site_7", null, true)]
    [InlineData("site_seven_x", null, true)]
    [InlineData("", null, true)]
    public void A_card_id_gives_its_destination_number_or_a_warning(string id, int? number, bool warning)
    {
        var parsed = TimePeriodId.Parse(id);
        Assert.Equal(number, parsed.Number);
        Assert.Equal(warning, parsed.IsWarning);
        Assert.Equal(id.Split('_'), parsed.Parts);
        if (!warning) Assert.Equal($"Selected Destination Name    : {parsed.Parts[1]}  -  {parsed.Parts[2]}  Convert Int :  {number}", parsed.Message);
    }

    /// <summary>
    /// Nearness is the absolute position: of -300, 120 and 500 the second wins with 120. In the
    /// third case -10 and 10 tie and the earlier index stays. An empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -300, 120, 500 }, 1)]
    [InlineData(new float[] { -200, 200 }, 0)]     // equal distances: the first
    [InlineData(new float[] { 50, -10, 10 }, 1)]
    [InlineData(new float[] { }, -1)]
    public void A_drag_ends_on_the_card_nearest_the_centre(float[] positions, int nearest) =>
        Assert.Equal(nearest, SnapMath.NearestIndex(positions));

    [Fact]
    public void Snapping_moves_the_content_by_the_target_offset_plus_half_a_card_and_225()
    {
        // The target at 400 moves the content to -400, half the 600 card adds 300 and the fixed
        // offset 225, which makes 125.
        Assert.Equal(new Vector2(-400 + 300 + 225, 0), SnapMath.SnapPosition(new Vector2(0, 0), new Vector2(400, 0), 600));
        // A card of 1440 on a 1080 x 1920 screen at scale 1: no padding; a narrower card gets half the difference, scaled.
        Assert.Equal(0, SnapMath.ScrollPadding(1440, 1080, 1920, 1080, 1));
        // Half of 1440 - 960 is 240, and the two screen ratios cancel out, so the padding is about
        // 240.
        Assert.Equal((int)(240 * 1.7777778f * (1080f / 1920f)), SnapMath.ScrollPadding(960, 1080, 1920, 1080, 1));
    }

    /// <summary>
    /// One MB is 1,024,000 bytes here and one GB is 1000 of those. So 1,000,000,000 bytes stay
    /// below a GB and read 976.6, rounded to 977 MB.
    /// </summary>
    [Theory]
    [InlineData(2_048_000L, "2 MB")]
    [InlineData(1_536_000_000L, "1.5 GB")]
    [InlineData(1_024_000_000L, "1 GB")]
    [InlineData(1_000_000_000L, "977 MB")]
    [InlineData(512L, "0 MB")]
    [InlineData(-1L, "0 MB")]
    public void The_landing_size_has_mb_and_gb_and_no_kb(long bytes, string text) =>
        Assert.Equal(text, DownloadSizeText.Landing(bytes, CultureInfo.InvariantCulture));

    /// <summary>
    /// One takes the single label and larger counts the plural. Zero and negative counts drop the
    /// number.
    /// </summary>
    [Theory]
    [InlineData(1, "1 minute", true)]
    [InlineData(2, "2 minutes", true)]
    [InlineData(45, "45 minutes", true)]
    [InlineData(0, "minute", false)]
    [InlineData(-4, "minute", false)]
    public void A_counter_reads_the_count_with_its_label_or_the_single_label_alone_in_grey(int n, string text, bool on)
    {
        var (value, textColor, imageColor) = PortalCounter.Format(n, "minute", "minutes");
        Assert.Equal(text, value);
        Assert.Equal(on ? PortalCounter.OnText : PortalCounter.OffText, textColor);
        Assert.Equal(on ? PortalCounter.OnImage : PortalCounter.OffImage, imageColor);
    }
}
