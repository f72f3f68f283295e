/*
 * Checks how the debug aids setting is read from configuration, including its default and refused
 * values.
 */
using Kelvro.App.Core;
using Microsoft.Extensions.Configuration;

namespace Kelvro.App.Tests.Core;

public sealed class KAppBuildSettingsTests
{
    /// <summary>
    /// Null leaves the key out entirely, which tests the default rather than an empty value.
    /// </summary>
    private static KAppBuildSettings From(string? debugAids)
    {
        var values = new Dictionary<string, string?>();
        if (debugAids is not null) values["Kelvro:App:DebugAids"] = debugAids;
        return KAppBuildSettings.FromConfiguration(new ConfigurationBuilder().AddInMemoryCollection(values).Build());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    public void The_debug_aids_are_off_unless_the_setting_turns_them_on(string? value, bool on) => Assert.Equal(on, From(value).DebugAids);

    [Fact]
    public void A_debug_aids_value_that_is_not_a_truth_value_is_refused_with_its_name() =>
        Assert.Contains("Kelvro:App:DebugAids", Assert.Throws<FormatException>(() => From("yes")).Message);

    [Fact]
    public void The_shipped_settings_keep_the_debug_aids_off()
    {
        // The file must exist beside the test binaries. The last assertion also requires the key
        // to be written out, since a missing one would pass the first by default.
        var config = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: false).Build();
        Assert.False(KAppBuildSettings.FromConfiguration(config).DebugAids);
        Assert.Equal("false", config["Kelvro:App:DebugAids"]?.ToLowerInvariant());
    }
}
