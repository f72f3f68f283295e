/*
 * Tests the packer that turns package source folders into zip archives and a catalogue, working on
 * files in a temporary site without starting a backend. The successful paths read the catalogue
 * and archives back and compare them with the sources and with a second pack. The refusal tests
 * add or overwrite one file under the props package, then expect Pack to throw a ContentException
 * whose message names the fault precisely enough to find it.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Kelvro.Platform.Content;

namespace Kelvro.Platform.Tests.Content;

public class ContentPackerTests
{
    [Fact]
    public void Packed_catalogue_reads_back_with_sizes_hashes_dependencies_and_keys()
    {
        using var site = new ContentTestSite();
        ContentPacker.Pack(site.PackagesDir, site.PackedDir);

        var catalogue = ContentCatalogue.Parse(File.ReadAllText(Path.Combine(site.PackedDir, ContentCatalogue.FileName)));
        // The comparison is ordered, so the catalogue must list its packages sorted by key.
        Assert.Equal(["props", "shared", "site-a"], catalogue.Packages.Select(p => p.Key));
        foreach (var package in catalogue.Packages)
        {
            var archive = Path.Combine(site.PackedDir, package.File);
            Assert.True(package.Size == new FileInfo(archive).Length, $"size of {package.Key}");
            // The catalogue's hash is lowercase hex over the whole archive file, and the
            // comparison is case-sensitive.
            Assert.True(package.Sha256 == Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive))), $"hash of {package.Key}");
        }
        var siteA = catalogue.Packages.Single(p => p.Key == "site-a");
        Assert.Equal(["shared"], siteA.Dependencies);
        Assert.True(siteA.HasScene, "site-a has a scene");
        Assert.Contains("SiteA", siteA.AllKeys());
        var props = catalogue.Packages.Single(p => p.Key == "props");
        Assert.Equal(["Column", "Pair"], props.Templates.Order());
        var shared = catalogue.Packages.Single(p => p.Key == "shared");
        // An asset is reachable by its bare name and by its path prefixed with the package key;
        // both give the same path relative to the package.
        Assert.Equal("audio/popupOpen.wav", shared.Assets["popupOpen"]);
        Assert.Equal("audio/popupOpen.wav", shared.Assets["shared/audio/popupOpen.wav"]);

        using var zip = ZipFile.OpenRead(Path.Combine(site.PackedDir, siteA.File));
        // The whole entry list is compared, so a stray extra file in the archive would fail as
        // surely as a missing one.
        Assert.Equal(["package.json", "scene.json", "textures/stone.png"], zip.Entries.Select(e => e.FullName).Order());
        Assert.Equal(ContentTestSite.SiteScene, new StreamReader(zip.GetEntry("scene.json")!.Open()).ReadToEnd());
    }

    [Fact]
    public void Packing_the_same_sources_twice_gives_the_same_hashes_and_stale_sources_are_noticed()
    {
        using var site = new ContentTestSite();
        var first = ContentPacker.Pack(site.PackagesDir, site.PackedDir);
        Assert.True(ContentPacker.IsUpToDate(site.PackagesDir, site.PackedDir), "fresh pack is up to date");
        // Packing into a different folder forces a second set of archives to be built. Equal
        // hashes mean identical bytes, so nothing that varies between runs or folders may enter an
        // archive.
        var second = ContentPacker.Pack(site.PackagesDir, Path.Combine(site.Root, "packed2"));
        Assert.Equal(first.Packages.Select(p => p.Sha256), second.Packages.Select(p => p.Sha256));

        var scene = Path.Combine(site.PackagesDir, "site-a", "scene.json");
        // The source is stamped five seconds later than the catalogue instead of being edited.
        // That avoids waiting for the clock, and shows that staleness follows from write times
        // even when the content is unchanged.
        File.SetLastWriteTimeUtc(scene, File.GetLastWriteTimeUtc(Path.Combine(site.PackedDir, ContentCatalogue.FileName)).AddSeconds(5));
        Assert.False(ContentPacker.IsUpToDate(site.PackagesDir, site.PackedDir), "an edited source makes the pack stale");
        Assert.True(ContentPacker.PackIfStale(site.PackagesDir, site.PackedDir), "a stale pack is rebuilt");
    }

    /// <summary>
    /// Both type and place count: code and binaries are refused even inside an asset folder such as
    /// models or audio, and so is a .json file in a subfolder of templates.
    /// </summary>
    [Theory]
    [InlineData("scripts/Run.cs")]
    [InlineData("models/plugin.dll")]
    [InlineData("readme.txt")]
    [InlineData("templates/sub/x.json")]
    [InlineData("audio/voice.exe")]
    public void A_file_that_is_not_data_stops_the_build_naming_package_and_file(string file)
    {
        using var site = new ContentTestSite();
        site.WriteBytes("packages/props/" + file, [1, 2, 3]);
        var ex = Assert.Throws<ContentException>(() => ContentPacker.Pack(site.PackagesDir, site.PackedDir));
        Assert.Contains("'props'", ex.Message);
        Assert.Contains(file, ex.Message);
    }

    /// <summary>
    /// In turn: a key that differs from the folder name props, a dependency on a package that does
    /// not exist, and an alias that site-a already uses.
    /// </summary>
    [Theory]
    [InlineData("""{"key": "other"}""", "must match")]
    [InlineData("""{"key": "props", "dependencies": ["missing"]}""", "'missing'")]
    [InlineData("""{"key": "props", "keys": ["SiteA"]}""", "'SiteA'")]
    public void Manifest_faults_are_refused(string manifest, string expected)
    {
        using var site = new ContentTestSite();
        site.Write("packages/props/package.json", manifest);
        var ex = Assert.Throws<ContentException>(() => ContentPacker.Pack(site.PackagesDir, site.PackedDir));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_scene_with_an_unknown_component_kind_stops_the_build()
    {
        using var site = new ContentTestSite();
        // The template is well-formed JSON, so only the component kind can stop the build. The
        // message must lead to it by package, file and node.
        site.Write("packages/props/templates/Bad.json", """{"nodes": [{"name": "Box", "components": [{"kind": "script", "source": "x"}]}]}""");
        var ex = Assert.Throws<ContentException>(() => ContentPacker.Pack(site.PackagesDir, site.PackedDir));
        Assert.Contains("Package 'props' templates/Bad.json node 'Box'", ex.Message);
        Assert.Contains("'script'", ex.Message);
    }
}
