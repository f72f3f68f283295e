/*
 * Checks that values written through PlayerSettings are stored under the host's DataDir and read
 * back by a later host, and that an unreadable store is set aside. A restart is played by
 * disposing one HeadlessHost and making the next on the same folder.
 */
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Settings;

namespace Kelvro.Engine.Tests.Settings;

public class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the theory's rows get a
    /// folder each and cannot see one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvro-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        // Nothing calls Save here: disposing the host at the end of the block is enough for the
        // next one to find the values.
        using (var host = new HeadlessHost(new HostOptions { DataDir = _dir }))
        {
            PlayerSettings.SetString("selectedlanguage", "tr-TR");
            PlayerSettings.SetInt("Onboarded", 1);
            PlayerSettings.SetFloat("volume", 0.25f);
            PlayerSettings.SetString("downloadQueue", "[\"a\",\"b\"]");
        }
        using (var host = new HeadlessHost(new HostOptions { DataDir = _dir }))
        {
            Assert.Equal("tr-TR", PlayerSettings.GetString("selectedlanguage"));
            Assert.Equal(1, PlayerSettings.GetInt("Onboarded"));
            Assert.Equal(0.25f, PlayerSettings.GetFloat("volume"));
            Assert.Equal("[\"a\",\"b\"]", PlayerSettings.GetString("downloadQueue"));
            Assert.Equal(7, PlayerSettings.GetInt("selectedlanguage", 7)); // another type answers the default
            Assert.False(PlayerSettings.HasKey("EULA"));
            PlayerSettings.DeleteKey("Onboarded");
        }
        using (var host = new HeadlessHost(new HostOptions { DataDir = _dir }))
        {
            Assert.False(PlayerSettings.HasKey("Onboarded"));
            PlayerSettings.DeleteAll();
        }
        using (var host = new HeadlessHost(new HostOptions { DataDir = _dir }))
            Assert.Empty(host.World.PlayerSettings.Keys);
    }

    /// <summary>
    /// The rows are text that does not parse, an array at the root, a value that does not fit its
    /// declared type, and an unknown type name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": \"x\"}}")]
    [InlineData("{\"a\": {\"type\": \"blob\", \"value\": 1}}")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "playersettings.json");
        File.WriteAllText(path, content);
        // The file must be in place before this line, as the host reads it without any further
        // call from the test.
        using var host = new HeadlessHost(new HostOptions { DataDir = _dir });
        Assert.Empty(host.World.PlayerSettings.Keys);
        Assert.True(host.Capture.Contains("corrupt", LogLevel.Warning));
        Assert.False(File.Exists(path));
        // The bad content is kept under a suffixed name, which frees the usual path for the Save
        // below.
        Assert.Single(Directory.GetFiles(_dir, "playersettings.json.corrupt-*"));
        PlayerSettings.SetInt("fresh", 1);
        PlayerSettings.Save();
        Assert.True(File.Exists(path));
    }
}
