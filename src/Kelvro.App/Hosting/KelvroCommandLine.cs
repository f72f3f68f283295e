/*
 * Turns the program's arguments into configuration keys and values, which KelvroOptions.Load lays
 * over the other sources. Parse works in two passes: it first takes out the "--Kelvro:" settings
 * by hand, then gives the rest to a System.CommandLine parser that Build makes from Table. Both
 * passes write to one dictionary, the named options last, so "--offline" beats "--Kelvro:Offline
 * false" wherever each stands. HelpText reads the same Table, so a new row there reaches both
 * parser and help.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Text;

namespace Kelvro.App.Hosting;

/// <summary>
/// The program's command line: the options of the README's table, plus any setting as "--Kelvro:Key value". Parsing answers
/// the settings given (configuration keys and values) or throws <see cref="FormatException"/> with a one-line message.
/// Switches take no value; an unknown option or a stray argument is refused.
/// </summary>
public static class KelvroCommandLine
{
    private const string SettingPrefix = "--Kelvro:";

    /// <summary>
    /// A null Value marks a switch. Default is only text for the help: changing it does not change
    /// the value the program uses.
    /// </summary>
    private static readonly (string Name, string? Value, string Key, string Meaning, string? Default)[] Table =
    [
        ("--headless", null, "Kelvro:Headless", "run without a window on a virtual clock", "off"),
        ("--run-for", "N", "Kelvro:RunFor", "with --headless: run N virtual seconds, then print a summary and exit", "0"),
        ("--data-dir", "D", "Kelvro:DataDir", "keep user data (database, settings, logs, cache) in D", "the XDG folders"),
        ("--window", "WxH", "Kelvro:Window", "window size in pixels", "450x800"),
        ("--screenshot", "PATH", "Kelvro:Screenshot", "save a PNG of the window after --after seconds, then quit", "off"),
        ("--after", "S", "Kelvro:After", "seconds before the --screenshot picture", "3"),
        ("--offline", null, "Kelvro:Offline", "every call to the backend and every remote fetch fails", "off"),
        ("--start-location", "LAT,LON[,HEADING]", "Kelvro:StartLocation", "where the simulated visitor stands at start", "40 m south of the first demo site"),
        ("--device-id", "ID", "Kelvro:DeviceId", "the simulated device's id (letters, digits, -, _, .)", "a GUID kept per install"),
    ];

    /// <summary>The settings the arguments give, by configuration key, or none when help was asked for.</summary>
    public static IReadOnlyDictionary<string, string?>? Parse(IReadOnlyList<string> args)
    {
        // Case is ignored, so "--kelvro:runfor 5" and "--run-for 5" fill one entry, and
        // KelvroOptions.Load finds "Kelvro:RunFor" however it was typed.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith(SettingPrefix, StringComparison.OrdinalIgnoreCase))
            {
                rest.Add(arg);
                continue;
            }
            // Only the first "=" splits: "--Kelvro:A=b=c" gives key "Kelvro:A" and value "b=c".
            // Dropping two characters removes the dashes but keeps the "Kelvro:" section in the
            // key.
            int equals = arg.IndexOf('=');
            if (equals > 0) settings[arg[2..equals]] = arg[(equals + 1)..];
            else if (i + 1 < args.Count) settings[arg[2..]] = args[++i];
            else throw new FormatException($"{arg} needs a value.");
        }

        var (root, options, help) = Build();
        // Without a replacer, an argument starting with "@" stays literal text instead of being
        // expanded from a response file.
        var result = root.Parse(rest, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Asked before the errors are looked at, so "--help --bogus" still answers null. A setting
        // without its value has already thrown by then.
        if (result.GetResult(help) is not null) return null;
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            throw new FormatException(token.StartsWith('-')
                ? $"unknown option '{token}' (see --help)."
                : $"unexpected argument '{token}' (see --help).");
        }
        // What remains are errors such as an option missing its value; only the first is reported,
        // to keep the message short.
        if (result.Errors.Count > 0) throw new FormatException(result.Errors[0].Message);
        foreach (var (option, key) in options)
        {
            var found = result.GetResult(option);
            // An option that was not typed must leave its key out, or it would override
            // appsettings.json and the environment.
            if (found is null || found.Implicit) continue;
            // A switch has no value token to read, hence the literal "true".
            settings[key] = option.Arity.MaximumNumberOfValues == 0 ? "true" : found.Tokens[^1].Value;
        }
        return settings;
    }

    /// <summary>What --help prints: one line per option.</summary>
    public static string HelpText()
    {
        var rows = Table.Select(t => (Usage: t.Value is null ? t.Name : $"{t.Name} {t.Value}", Meaning: t.Default is null ? t.Meaning : $"{t.Meaning} (default: {t.Default})"))
            .Append(("--Kelvro:ProjectId ID", "the cloud project of the build: " + string.Join(", ", KelvroOptions.KnownProjectIds) + " (default: test-kelvro)"))
            .Append(("--Kelvro:StorePath FILE", "the document store's file; windows naming one file share one database (default: documents.db in the data folder)"))
            .Append(("--Kelvro:Server URL", "use the shared server at URL (instances' addresses separated by commas) for the store, accounts, settings, content and rooms (default: all embedded)"))
            .Append(("--Kelvro:KEY VALUE", "any other setting of appsettings.json"))
            .Append(("-h, --help", "print these options and exit"))
            .ToList();
        // The longest usage, "--start-location LAT,LON[,HEADING]", has 34 characters, so usages
        // are padded to 36.
        int width = rows.Max(r => r.Item1.Length) + 2;
        var text = new StringBuilder("Usage: Kelvro.App [options]\n\n");
        foreach (var (usage, meaning) in rows) text.Append("  ").Append(usage.PadRight(width)).Append(meaning).Append('\n');
        return text.ToString();
    }

    private static (RootCommand Root, List<(Option Option, string Key)> Options, HelpOption Help) Build()
    {
        // Unmatched tokens are not made parser errors, so Parse can word those messages itself.
        var root = new RootCommand("Kelvro") { TreatUnmatchedTokensAsErrors = false };
        // Only what the table names: no version option, no directives.
        foreach (var extra in root.Options.Where(o => o is VersionOption).ToList()) root.Options.Remove(extra);
        root.Directives.Clear();
        var help = root.Options.OfType<HelpOption>().Single();
        var options = new List<(Option, string)>();
        foreach (var (name, value, key, meaning, _) in Table)
        {
            // Zero arity keeps a switch from taking a value: in "--headless false" the "false" is
            // left over and Parse refuses it.
            Option option = value is null
                ? new Option<bool>(name) { Arity = ArgumentArity.Zero, Description = meaning }
                : new Option<string>(name) { Arity = ArgumentArity.ExactlyOne, HelpName = value, Description = meaning };
            root.Options.Add(option);
            options.Add((option, key));
        }
        return (root, options, help);
    }
}
