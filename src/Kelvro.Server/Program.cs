/*
 * Merges command-line switches and environment variables into one configuration, checks the values
 * it can judge itself, and hands them to SharedServer.StartAsync as options. The process then
 * waits on one completion source, which Ctrl+C or process exit completes, and disposes the server.
 * The exit code is 0 after help or a normal stop, 64 for a bad option and 1 when the start fails
 * with one of the expected exceptions.
 */
using Kelvro.Engine.Logging;
using Kelvro.Server;
using Microsoft.Extensions.Configuration;

// The shared server: one instance per process. Settings as the app reads them: environment variables prefixed
// KELVRO_ (KELVRO_Kelvro__Server__Urls), then "--Kelvro:Server:Urls http://0.0.0.0:5080" on the command line.
var switches = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
// Takes "--Key=value" as one argument or "--Key value" as two; the second form moves i past the
// value. A key given twice keeps its last value, whatever its letter case.
for (int i = 0; i < args.Length; i++)
{
    var arg = args[i];
    if (arg is "-h" or "--help")
    {
        Console.WriteLine("""
            Kelvro shared server. Options (also as KELVRO_Kelvro__Server__Urls and so on):
              --Kelvro:Server:Urls URL[,URL]     where this instance listens (default http://127.0.0.1:5080)
              --Kelvro:Server:PublicUrl URL      the address clients reach it at (default: the first listen address)
              --Kelvro:Server:AllowedHosts H,H   the hosts clients name, also the rooms' origins (default: loopback and the public URL's)
              --Kelvro:Server:DataDir DIR        accounts, keys and the SQLite store, shared by the instances
              --Kelvro:Server:StorePath FILE     the SQLite store (default DIR/documents.db)
              --Kelvro:Server:Postgres CONN      the store on PostgreSQL (a connection string, as tools/pg.sh prints it)
              --Kelvro:Server:Redis HOST:PORT    Redis through which the instances' rooms and listeners meet
              --Kelvro:Server:RoomsLease SECONDS how long a dead instance's visitors stay in their rooms (default 10)
              --Kelvro:Server:ServiceKey KEY     a token whose calls run as the backend (operators' tools)
              --Kelvro:Server:Seed false         serve the store as it is, without seeding the demo content
              --Kelvro:ContentRoot DIR           the content folder (default: the repository's content/)
              --Kelvro:SocialAppId ID            the social app id clients sign in to Facebook with (default kelvro)
            """);
        return 0;
    }
    if (!arg.StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"Bad option: {arg}");
        return 64;
    }
    var key = arg[2..];
    // Only the first "=" splits, so "--Kelvro:Server:Postgres=Host=db" gives the key
    // "Kelvro:Server:Postgres" and the value "Host=db".
    int eq = key.IndexOf('=');
    if (eq > 0) switches[key[..eq]] = key[(eq + 1)..];
    else if (i + 1 < args.Length) switches[key] = args[++i];
    else
    {
        Console.Error.WriteLine($"Bad option: {arg} needs a value");
        return 64;
    }
}
// The source added last wins, so a switch overrides the environment variable of the same key.
var config = new ConfigurationBuilder().AddEnvironmentVariables("KELVRO_").AddInMemoryCollection(switches).Build();

var log = new Logger(() => DateTime.UtcNow);
log.AddSink(SerilogSink.Console());
// An empty setting counts as unset and starts the search. A folder that was named is taken as it
// stands, without looking for the manifest.
string? contentRoot = config["Kelvro:ContentRoot"] is { Length: > 0 } root ? root : FindContentRoot();
if (contentRoot is null)
{
    Console.Error.WriteLine("Bad option: no content folder found; set --Kelvro:ContentRoot");
    return 64;
}
var urls = (config["Kelvro:Server:Urls"] ?? "http://127.0.0.1:5080").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
Uri? publicUrl = null;
// publicUrl stays null when nothing is set, and the first listen address then stands in for it
// below.
if (config["Kelvro:Server:PublicUrl"] is { Length: > 0 } given && !Uri.TryCreate(given, UriKind.Absolute, out publicUrl))
{
    Console.Error.WriteLine($"Bad option: --Kelvro:Server:PublicUrl {given} is not an address");
    return 64;
}
// Without a setting this is "kelvro-server" under XDG_DATA_HOME, or under ~/.local/share when that
// variable is missing. A relative path is resolved against the current directory.
var dataDir = Path.GetFullPath(config["Kelvro:Server:DataDir"] ?? Path.Combine(
    Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "kelvro-server"));

var roomsLease = TimeSpan.FromSeconds(10);
if (config["Kelvro:Server:RoomsLease"] is { Length: > 0 } lease)
{
    // Invariant parsing reads "2.5" as two and a half seconds on a machine of any culture; 1 and
    // 3600 themselves are accepted.
    if (!double.TryParse(lease, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || seconds < 1 || seconds > 3600)
    {
        Console.Error.WriteLine($"Bad option: --Kelvro:Server:RoomsLease {lease} is not a number of seconds from 1 to 3600");
        return 64;
    }
    roomsLease = TimeSpan.FromSeconds(seconds);
}

var stopping = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without Cancel the runtime would end the process at once, and the wait and disposal at the
    // end would not run.
    e.Cancel = true;
    stopping.TrySetResult();
};
// Process exit is also raised after a normal stop, when the source is already completed, so
// TrySetResult is needed where SetResult would throw.
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopping.TrySetResult();

SharedServer server;
try
{
    server = await SharedServer.StartAsync(new SharedServerOptions
    {
        ContentRoot = contentRoot,
        DataDir = dataDir,
        Urls = urls,
        PublicAddress = publicUrl ?? new Uri(urls[0].Replace("0.0.0.0", "127.0.0.1")),
        StorePath = config["Kelvro:Server:StorePath"] is { Length: > 0 } store ? Path.GetFullPath(store) : null,
        Redis = config["Kelvro:Server:Redis"],
        RoomsLease = roomsLease,
        Postgres = config["Kelvro:Server:Postgres"],
        AllowedHosts = (config["Kelvro:Server:AllowedHosts"] ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        ServiceKey = config["Kelvro:Server:ServiceKey"],
        Seed = !string.Equals(config["Kelvro:Server:Seed"], "false", StringComparison.OrdinalIgnoreCase),
        SocialAppId = config["Kelvro:SocialAppId"] is { Length: > 0 } social ? social : Kelvro.Platform.CloudApp.SocialSdk.DefaultAppId,
    }, log);
}
catch (Exception ex) when (ex is IOException or UriFormatException or InvalidOperationException or System.Net.Sockets.SocketException)
{
    log.Error($"The shared server did not start: {ex.Message}");
    return 1;
}
Console.WriteLine($"Kelvro server ready at {server.Address}");
await stopping.Task;
await server.DisposeAsync();
return 0;

// Climbs from the program's folder to the file system root, then does the same from the current
// directory; the first hit wins. The seed manifest must exist, so an unrelated folder named
// "content" is passed over. Null makes the caller stop with 64.
static string? FindContentRoot()
{
    foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "seed", "manifest.json"))) return Path.Combine(dir.FullName, "content");
    return null;
}
