/*
 * Checks the two ways a picture leaves the app on the simulated phone: saved to a gallery album,
 * or shared through the share sheet. Gallery saves go below Pictures in the host's data folder,
 * never overwrite an earlier file and refuse names that are paths. A share copies the file to an
 * outbox with a JSON note beside it and becomes the sheet's current item, which Copy and Close
 * then act on.
 */
using Kelvro.Engine.UI;
using Kelvro.Platform.Media;
using Kelvro.Platform.Tests.Device;

namespace Kelvro.Platform.Tests.Media;

public class GalleryAndShareTests
{
    /// <summary>
    /// Too short to be a real picture; the tests only compare the bytes that were written with
    /// these.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

    [Fact]
    public void A_second_save_under_the_same_name_gets_a_numeric_suffix_and_keeps_the_first()
    {
        using var host = TestDevice.Host();
        var gallery = TestDevice.Install(host).Gallery;

        var first = gallery.SaveImageToGallery(Png, "Pictavo", "Pictavo_20261226.png");
        // Different contents under the same name show that the clash is judged by name, and that
        // the first file keeps its bytes.
        var second = gallery.SaveImageToGallery([9, 9], "Pictavo", "Pictavo_20261226.png");
        var third = gallery.SaveImageToGallery([8], "Pictavo", "Pictavo_20261226.png");

        Assert.Equal(GalleryPermission.Granted, first.Permission);
        Assert.Equal(Path.Combine(host.DataPath, "Pictures", "Pictavo", "Pictavo_20261226.png"), first.Path);
        Assert.Equal("Pictavo_20261226_2.png", Path.GetFileName(second.Path));
        Assert.Equal("Pictavo_20261226_3.png", Path.GetFileName(third.Path));
        Assert.Equal(Png, File.ReadAllBytes(first.Path!));
        // No partly written file may remain in the album after the saves.
        Assert.Empty(Directory.GetFiles(gallery.AlbumPath("Pictavo"), "*.part"));
    }

    /// <summary>
    /// A name must be a single path element: even sub/a.png, which would stay inside the album, is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("../Kelvro", "a.png")]
    [InlineData("Kelvro", "../../a.png")]
    [InlineData("Kelvro", "sub/a.png")]
    [InlineData("..", "a.png")]
    public void Album_and_file_names_that_leave_the_gallery_are_refused(string album, string file)
    {
        using var host = TestDevice.Host();
        var gallery = TestDevice.Install(host).Gallery;
        Assert.Throws<ArgumentException>(() => gallery.SaveImageToGallery(Png, album, file));
        // The first row would resolve to this folder, so its absence shows that the refusal comes
        // before any folder is created.
        Assert.False(Directory.Exists(Path.Combine(host.DataPath, "Kelvro")));
    }

    [Fact]
    public void A_share_lands_in_the_outbox_with_its_note_and_the_sheet_copies_and_opens_the_folder()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var photo = Path.Combine(host.DataPath, "shared img.png");
        File.WriteAllBytes(photo, Png);
        var sheet = platform.ShareSheet;

        Assert.True(sheet.Share(photo, "KelvroShare", "Kelvro_20261226"));

        var item = sheet.Current!;
        Assert.Equal(sheet.Outbox, Path.GetDirectoryName(item.FilePath));
        Assert.Equal(Png, File.ReadAllBytes(item.FilePath!));
        Assert.Contains("KelvroShare", File.ReadAllText(item.FilePath + ".json"));
        sheet.Copy();
        // The clipboard gets the shared text, a line break and the path of the outbox copy, not of
        // the source photo.
        Assert.Equal("Kelvro_20261226\n" + item.FilePath, UiSystem.For(host.World).Clipboard.GetText());
        Assert.True(sheet.OpenFolder());
        Assert.Equal(new Uri(sheet.Outbox), host.Urls.Opened.Single());
        sheet.Close();
        Assert.Null(sheet.Current);
        Assert.False(sheet.Share(Path.Combine(host.DataPath, "missing.png")), "a missing file is not shared");

        Assert.True(sheet.ShareText("ADA123", "Referral"));
        // A text share has no file, so the Copy below yields the text alone.
        Assert.Equal(("ADA123", (string?)null), (sheet.Current!.Text, sheet.Current.FilePath));
        Assert.Contains(Directory.GetFiles(sheet.Outbox, "*-text.json"), f => File.ReadAllText(f).Contains("ADA123"));
        sheet.Copy();
        Assert.Equal("ADA123", UiSystem.For(host.World).Clipboard.GetText());
        Assert.False(sheet.ShareText(string.Empty), "an empty text is not shared");
    }
}
