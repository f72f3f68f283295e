/*
 * Calls Program.Run in process with string writers for both streams, so that the exit code, the
 * output and the error text can be compared directly. The refusals expect code 64, help expects 0
 * and an unusable data folder expects 73; a refusal must also leave the normal output empty. The
 * test of accepted options goes to KelvroOptions.Load instead, because it needs the parsed values
 * and not a run.
 */
using Kelvro.App.Hosting;

namespace Kelvro.App.Tests.Hosting;

/// <summary>The program's options as a user types them: what is refused, with which exit code and message.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first value is a fragment of the expected message, the rest is the command line. Some
    /// cases mark a boundary: 100x100 has the right form and is still refused; --run-for without
    /// --headless is refused for 0 as for 5, so its presence counts and not its value; NaN parses
    /// as a number in .NET and needs its own refusal; a project id with no value and one with an
    /// empty value after "=" give different messages; in a comma-separated server list only the bad
    /// entry is named.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--verbose'", "--verbose", "--headless", "--run-for", "1")]
    [InlineData("unexpected argument 'true'", "--headless", "true")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("--window expects WIDTHxHEIGHT", "--window", "abc")]
    [InlineData("--window expects WIDTHxHEIGHT", "--headless", "--window", "100x100")]
    [InlineData("--run-for expects a number of seconds", "--headless", "--run-for", "-1")]
    [InlineData("--run-for expects a number of seconds", "--headless", "--run-for", "abc")]
    [InlineData("--run-for expects a number of seconds", "--headless", "--run-for", "NaN")]
    [InlineData("--after expects a number of seconds", "--screenshot", "x.png", "--after", "soon")]
    [InlineData("--run-for needs --headless", "--run-for", "5")]
    [InlineData("--run-for needs --headless", "--run-for", "0")]
    [InlineData("Required argument missing for option: '--data-dir'", "--headless", "--data-dir")]
    [InlineData("expects a single argument", "--headless", "--run-for", "1", "--run-for", "2")]
    [InlineData("--Kelvro:ProjectId needs a value", "--headless", "--Kelvro:ProjectId")]
    [InlineData("must be one of dev-kelvro, test-kelvro, staging-kelvro, hotfix-kelvro, prod-kelvro; got 'tset-kelvro'", "--headless", "--Kelvro:ProjectId", "tset-kelvro")]
    [InlineData("must be one of", "--headless", "--Kelvro:ProjectId=")]
    [InlineData("A location is LAT,LON[,HEADING]", "--headless", "--start-location", "abc")]
    [InlineData("\"ftp://host\" is not an http(s) address of the shared server", "--headless", "--Kelvro:Server", "ftp://host")]
    [InlineData("\"server\" is not an http(s) address of the shared server", "--headless", "--Kelvro:Server", "http://a:5080,server")]
    public void A_bad_command_line_is_refused_with_64_and_one_line_naming_the_fault(string message, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(64, code);
        Assert.Equal("", output);
        Assert.StartsWith("Bad option: ", error);
        Assert.Contains(message, error);
        // The closing newline is trimmed first, as "fault\n" would otherwise split into two
        // pieces; a second line of text still fails the check.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// The last case holds an unknown option, which alone is refused with 64; a request for help
    /// wins over it even when it comes later.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--verbose", "--help")]
    public void Help_prints_one_line_per_option_and_exits_0(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n').Where(l => l.StartsWith("  -", StringComparison.Ordinal)).ToList();
        // The space added after each entry makes the placeholder match whole: "--data-dir D "
        // would not match a line that reads "--data-dir DIR". Single also fails when an option is
        // listed twice.
        foreach (var option in new[] { "--headless", "--run-for N", "--data-dir D", "--window WxH", "--screenshot PATH", "--after S",
                     "--offline", "--start-location LAT,LON[,HEADING]", "--device-id ID", "--Kelvro:ProjectId ID", "--Kelvro:Server URL", "-h, --help" })
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
        Assert.DoesNotContain("--version", output);
    }

    [Fact]
    public void Switches_never_take_the_next_argument_and_settings_take_theirs()
    {
        // --offline stands directly before --headless, so a switch that swallowed its neighbour
        // would leave Headless false. Settings are given in both forms, with a space and with "=".
        var options = KelvroOptions.Load(["--offline", "--headless", "--run-for", "2.5", "--Kelvro:ProjectId", "dev-kelvro",
            "--Kelvro:Device:GpsNoise=0", "--device-id", "phone-2"]);
        Assert.True(options.Offline);
        Assert.True(options.Headless);
        Assert.Equal(2.5, options.RunFor);
        Assert.Equal("dev-kelvro", options.Configuration["Kelvro:ProjectId"]);
        Assert.Equal("0", options.Configuration["Kelvro:Device:GpsNoise"]);
        Assert.Equal("phone-2", options.Device.DeviceId);
        // An empty command line is valid and leaves the window mode chosen.
        Assert.False(KelvroOptions.Load([]).Headless);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_in_one_line_with_exit_73()
    {
        // GetTempFileName creates a real file, and no folder can be made beneath a file, so the
        // failure does not depend on the user's rights.
        var file = Path.GetTempFileName();
        try
        {
            var folder = Path.Combine(file, "data");
            var (code, output, error) = Run("--headless", "--data-dir", folder);
            Assert.Equal(73, code);
            Assert.Equal("", output);
            // Only the part before the system's own reason is compared, as that wording differs
            // between platforms.
            Assert.StartsWith($"Cannot use the data folder {folder}: ", error);
            Assert.Single(error.TrimEnd('\n').Split('\n'));
        }
        finally { File.Delete(file); }
    }
}
