/*
 * Checks the demo content on disk for mistakes that would otherwise show only when the app or
 * backend uses it: broken references, missing files, untranslated texts and media of the wrong
 * shape. Each test reads the shared DemoContentFiles instance, and some also open package,
 * settings or media files themselves. The rules for single values, paths and scene nodes are in
 * the other half of the class. Tests that gather a list before asserting report all offenders at
 * once, while those that assert inside a loop stop at the first.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kelvro.Platform.Tests.Content;

/// <summary>Consistency of the demo content under content/: seed documents, string tables, packages and settings.</summary>
public sealed partial class DemoContentTests
{
    /// <summary>
    /// The component kinds a scene may use; CheckNode reports any other, so a new kind has to be
    /// added here before content can use it.
    /// </summary>
    private static readonly string[] ComponentKinds = ["mesh", "collider", "audio", "animator", "light", "anchor", "rigidbody", "behaviour"];
    private static readonly string[] Primitives = ["cube", "sphere", "cylinder", "capsule", "plane", "quad"];
    /// <summary>
    /// Each name is also the name of a settings file, remote-config/&lt;name&gt;.json, and a listed
    /// environment without its file makes the tests that read it throw.
    /// </summary>
    private static readonly string[] Environments = ["dev-kelvro", "test-kelvro", "staging-kelvro", "hotfix-kelvro", "prod-kelvro"];
    private static readonly string[] RemoteKeys =
    [
        "LanguageUrl", "PasswordResetUrl", "DecoyModelUrl", "EmailVerificationRequired", "FirebaseWebClientId",
        "CurrentAndroidVersion", "MinimumAndroidVersion", "UtilityPing", "UtilityItemClaim", "ExchangeUrl", "FakeLocation",
    ];
    /// <summary>
    /// Only the presence of these fields is tested from this list; their values are checked
    /// separately where a rule exists.
    /// </summary>
    private static readonly string[] PortalFields =
    [
        "badges", "bannerImage11", "bannerImage169", "bannerImage916", "bannerVideo11", "destination", "discoveryTime",
        "platforms", "state", "status", "tags", "UIOrder", "assetPointsCount", "orvelPointsCount", "orvelPointsRemoteCount",
        "orvelPointsOnSiteCount", "energyConsumeRemote", "energyConsumeOnSite", "gpsPointsCount", "infoPointsCount",
        "speechPointsCount", "timePortalNameKey", "timePortalShortDescKey", "timePortalDescKey", "timePortalType",
        "timePortalLoadType", "timeline", "contentAddressableId",
    ];

    /// <summary>
    /// The test framework creates a new instance of this class for each test, but Load returns the
    /// same object, so the seed is read once. If loading throws, every test here fails before its
    /// body runs.
    /// </summary>
    private readonly DemoContentFiles _content = DemoContentFiles.Load();

    /// <summary>
    /// A segment must begin with a letter or digit, which rules out an empty segment and names such
    /// as ".hidden".
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex SegmentPattern();

    /// <summary>
    /// Matches letters only, so "{name}" counts as a variable and "{0}" doesn't.
    /// </summary>
    [GeneratedRegex(@"\{[A-Za-z]+\}")]
    private static partial Regex VariablePattern();

    [Fact]
    public void EveryJsonFileParses()
    {
        var broken = new List<string>();
        // Covers the whole content tree, including files such as settings and scenes that loading
        // the shared instance doesn't parse.
        foreach (var file in Directory.GetFiles(_content.Root, "*.json", SearchOption.AllDirectories))
        {
            try { using var _ = JsonDocument.Parse(File.ReadAllText(file)); }
            catch (JsonException ex) { broken.Add($"{Path.GetRelativePath(_content.Root, file)}: {ex.Message}"); }
        }
        Assert.True(broken.Count == 0, "JSON files that do not parse:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void SeedDocumentPathsAreWellFormedAndUnique()
    {
        // Without this, an empty seed would pass, because the checks below have nothing to reject.
        Assert.True(_content.Documents.Count > 0, "the seed holds no documents");
        // Repeats have to be read from DuplicatePaths, since the dictionary keeps only the last
        // document of each path.
        Assert.True(_content.DuplicatePaths.Count == 0, "paths written by two seed files: " + string.Join(", ", _content.DuplicatePaths));
        var bad = _content.Documents.Keys.Where(p => !IsDocumentPath(p)).ToList();
        Assert.True(bad.Count == 0, "malformed document paths: " + string.Join(", ", bad));
        foreach (var (path, fields) in _content.Documents)
            Assert.True(fields.ValueKind == JsonValueKind.Object, $"{path}: the fields of a document must be a JSON object");
    }

    [Fact]
    public void TypedValuesAreWellFormedAndReferencesResolve()
    {
        var errors = new List<string>();
        foreach (var (path, fields) in _content.Documents) CheckValue(path, fields, errors);
        Assert.True(errors.Count == 0, "typed values:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void PortalsAreCompleteAndTheirPointsMatchTheirCounts()
    {
        var portals = _content.Collection("TimePortals").ToList();
        var categories = _content.Collection("TimePortalTypes").Select(c => DemoContentFiles.Text(c.Value, "timePortalTypeName")).ToHashSet();
        Assert.True(portals.Count >= 2, "the demo needs at least two portals");
        foreach (var (path, portal) in portals)
        {
            foreach (var field in PortalFields)
                Assert.True(portal.TryGetProperty(field, out _), $"{path} lacks the required field \"{field}\"");
            // Point 0 stands for the site itself, so it is required even though the counts below
            // would accept a portal with no GPS points.
            Assert.True(_content.Documents.ContainsKey(path + "/gpsPoints/0"), $"{path} has no GPS point 0 (the site)");
            // The pairs are spelled out because the names don't always correspond: zebPoints are
            // counted by assetPointsCount. Adding or removing a point document means changing its
            // portal's count as well.
            foreach (var (sub, countField) in new[] { ("gpsPoints", "gpsPointsCount"), ("infoPoints", "infoPointsCount"),
                         ("speechPoints", "speechPointsCount"), ("orvelPoints", "orvelPointsCount"), ("zebPoints", "assetPointsCount") })
                Assert.True(_content.Collection(path + "/" + sub).Count() == portal.GetProperty(countField).GetInt32(),
                    $"{path}: \"{countField}\" differs from the number of {sub} documents");
            Assert.True(categories.Contains(DemoContentFiles.Text(portal, "timePortalType")), $"{path}: its timePortalType names no TimePortalTypes entry");
            var visuals = portal.GetProperty("portalVisuals");
            foreach (var locale in DemoContentFiles.Locales)
                Assert.True(visuals.TryGetProperty(locale, out var set) && set.TryGetProperty("bannerImage169", out _),
                    $"{path}: portalVisuals has no banner set for {locale}");
        }
        // Exactly one, so the demo shows each special state once; another such portal fails here
        // just as a missing one does.
        Assert.True(portals.Count(p => DemoContentFiles.Text(p.Value, "state") == "comingsoon") == 1, "exactly one portal is \"comingsoon\"");
        Assert.True(portals.Count(p => !p.Value.GetProperty("status").GetBoolean()) == 1, "exactly one portal is inactive");
        // Cuts each deeper path to its first two segments and looks for that document:
        // "TimePortals/a/infoPoints/gate" needs "TimePortals/a". The portal loop can't find these,
        // since it starts from portals that exist.
        var orphans = _content.Documents.Keys.Where(k => k.StartsWith("TimePortals/", StringComparison.Ordinal) && k.Split('/').Length > 2)
            .Where(k => !_content.Documents.ContainsKey(string.Join('/', k.Split('/').Take(2)))).ToList();
        Assert.True(orphans.Count == 0, "points of portals that do not exist: " + string.Join(", ", orphans));
    }

    [Fact]
    public void ActivityIdsOfPointsAreUniqueAcrossPortals()
    {
        // GPS and zeb points are left out. Every portal must have a GPS point with the id 0, so
        // including them would report repeats as soon as there are two portals.
        var ids = _content.Documents.Keys
            .Where(k => Regex.IsMatch(k, "^TimePortals/[^/]+/(infoPoints|speechPoints|orvelPoints)/[^/]+$"))
            .Select(DemoContentFiles.Id).ToList();
        var repeated = ids.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "point ids used twice (activities are recorded by bare id): " + string.Join(", ", repeated));
    }

    [Fact]
    public void EveryForecastHourSpawnsTokensInEveryPortalWithTokenPoints()
    {
        var misses = new List<string>();
        foreach (var (path, _) in _content.Collection("TimePortals"))
        {
            // Inactive points are dropped first, as only active ones count towards what a forecast
            // can spawn.
            var points = _content.Collection(path + "/zebPoints").OrderBy(p => p.Key, StringComparer.Ordinal)
                .Where(p => p.Value.GetProperty("status").GetBoolean())
                .Select(p => (Type: p.Value.GetProperty("type").GetInt32(), Value: p.Value.GetProperty("value").GetInt32())).ToList();
            // A portal without active token points isn't expected to spawn anything, so it is no
            // miss.
            if (points.Count == 0) continue;
            // Visits each hour from 0 to CycleHours - 1, counted from the Unix epoch, so the
            // result doesn't depend on when the test runs.
            for (var hour = 0; hour < Platform.Backend.ItemClaimForecast.CycleHours; hour++)
            {
                var forecast = Platform.Backend.ItemClaimForecast.At(DateTime.UnixEpoch.AddHours(hour));
                // Translates the forecast's type name into the number stored in a point's type
                // field; any name other than the two boxes counts as plain tokens, type 0.
                var kind = forecast.Type switch { "basicBox" => 1, "upperBox" => 2, _ => 0 };
                var ofKind = points.Where(p => p.Type == kind).ToList();
                // The app spawns the first count plain tokens only when there are more than count of them, or the
                // first box whose value equals count.
                var spawned = kind == 0 ? (forecast.Count < ofKind.Count ? forecast.Count : 0) : (ofKind.Any(p => p.Value == forecast.Count) ? 1 : 0);
                if (spawned == 0) misses.Add($"{path} at hour {hour} ({forecast.Type} x{forecast.Count})");
            }
        }
        Assert.True(misses.Count == 0, "forecast hours that spawn nothing:\n" + string.Join("\n", misses));
    }

    [Fact]
    public void ContentKeysOfDocumentsNamePackagesTemplatesAndClips()
    {
        var packages = _content.PackageFolders().Select(Path.GetFileName).ToHashSet();
        var templates = _content.TemplateKeys();
        var stems = _content.AssetStems();
        foreach (var (path, portal) in _content.Collection("TimePortals"))
        {
            // Inactive and coming-soon portals may name content that doesn't exist yet, so they
            // are exempt.
            if (!portal.GetProperty("status").GetBoolean() || DemoContentFiles.Text(portal, "state") == "comingsoon") continue;
            var key = DemoContentFiles.Text(portal, "contentAddressableId");
            Assert.True(key is not null && packages.Contains(key), $"{path}: content key '{key}' has no package source");
            var scene = DemoContentFiles.Text(portal, "timePortalLoadType") == "scene";
            // The load type decides what the key must lead to. With "scene", the package of that
            // name needs a scene.json; otherwise a template with the key as its file stem must
            // exist, in whichever package.
            Assert.True(scene ? File.Exists(Path.Combine(_content.PackagesRoot, key!, "scene.json")) : templates.Contains(key!),
                $"{path}: package '{key}' lacks the {(scene ? "scene.json" : "template")} its load type needs");
        }
        // Finds speech points of all portals by path, and each needs a narration clip for both
        // locales.
        foreach (var (path, point) in _content.Documents.Where(d => d.Key.Contains("/speechPoints/", StringComparison.Ordinal)))
            foreach (var locale in DemoContentFiles.Locales)
            {
                var clip = point.GetProperty("speechPointSound").TryGetProperty(locale, out var v) ? v.GetString() : null;
                Assert.True(clip is not null && stems.Contains(clip), $"{path}: narration '{clip}' for {locale} is no audio file of any package");
            }
        foreach (var (path, character) in _content.Collection("Characters"))
            Assert.True(templates.Contains(DemoContentFiles.Text(character, "addressableId") ?? ""), $"{path}: addressableId names no template");
        // These names appear in no seed field that this test reads, so they are listed by hand.
        // Renaming the template or a sound file means changing them here.
        Assert.True(templates.Contains("Zuroza_Guide"), "the guide's template \"Zuroza_Guide\" is missing");
        foreach (var sound in new[] { "popupOpen", "popupClose", "coinCollect", "stargateIn", "missionOpen", "missionStart", "missionWin", "missionLose" })
            Assert.True(stems.Contains(sound), $"interface sound \"{sound}\" is missing");
    }

    [Fact]
    public void EveryBackendFileAddressedByADocumentExists()
    {
        var missing = new List<string>();
        // Addresses occur both in documents and in the settings of each environment, so both
        // sources are searched, at any depth.
        var texts = _content.Documents.Values.SelectMany(Strings)
            .Concat(Environments.SelectMany(e => Strings(ReadJson(Path.Combine(_content.Root, "remote-config", e + ".json")))));
        foreach (var text in texts.Distinct())
        {
            foreach (var folder in new[] { "images", "avatars" })
            {
                var prefix = $"{DemoContentFiles.BackendToken}/{folder}/";
                // The part after the prefix is taken as a relative file path:
                // "{backend}/images/points/gate.png" needs images/points/gate.png. Texts with
                // another prefix are passed over, including backend addresses outside these two
                // folders.
                if (text.StartsWith(prefix, StringComparison.Ordinal) && !File.Exists(Path.Combine(_content.Root, folder, text[prefix.Length..])))
                    missing.Add(text);
            }
        }
        Assert.True(missing.Count == 0, "addresses without a file under content/:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryStringKeyExistsInBothLocalesWithTheSameVariables()
    {
        var tr = _content.Strings["tr-TR"];
        var en = _content.Strings["en-US"];
        // Taking the difference both ways finds keys missing from either table. Once it is empty,
        // en[key] below can't fail, and looking in one table is enough for the referenced keys.
        var oneSided = tr.Keys.Except(en.Keys).Concat(en.Keys.Except(tr.Keys)).ToList();
        Assert.True(oneSided.Count == 0, "keys in one table only: " + string.Join(", ", oneSided));
        foreach (var (key, text) in tr)
        {
            Assert.False(string.IsNullOrWhiteSpace(text) || string.IsNullOrWhiteSpace(en[key]), $"\"{key}\" has an empty text");
            // Sorting lets a translation change the order of its variables, but not their number:
            // "{name} {count}" matches "{count} {name}", while a text that uses {name} twice
            // doesn't match one that uses it once.
            var a = VariablePattern().Matches(text).Select(m => m.Value).Order().ToList();
            var b = VariablePattern().Matches(en[key]).Select(m => m.Value).Order().ToList();
            Assert.True(a.SequenceEqual(b), $"\"{key}\": the variables differ between tr-TR and en-US");
        }
        var missing = ReferencedKeys().Where(k => !tr.ContainsKey(k)).Distinct().ToList();
        Assert.True(missing.Count == 0, "keys the documents use but the tables lack: " + string.Join(", ", missing));
    }

    [Fact]
    public void PackageSourcesHoldOnlyDataAndEveryFileTheirScenesName()
    {
        var packages = _content.PackageFolders().Select(Path.GetFileName).ToHashSet();
        // Stems are gathered over all packages before the loop, because a scene may name a clip
        // that lies in another package.
        var stems = _content.AssetStems();
        var errors = new List<string>();
        foreach (var folder in _content.PackageFolders())
        {
            var name = Path.GetFileName(folder);
            var manifest = ReadJson(Path.Combine(folder, "package.json"));
            // Portals and dependencies refer to a package by its folder name in these tests, so
            // the manifest's key has to agree with it.
            if (manifest.GetProperty("key").GetString() != name) errors.Add($"{name}: package.json key differs from its folder");
            foreach (var dep in manifest.GetProperty("dependencies").EnumerateArray())
                if (!packages.Contains(dep.GetString())) errors.Add($"{name}: depends on missing package '{dep.GetString()}'");
            // The list of allowed entries works both ways: a stray source file, script or note in
            // a package folder fails, as does a known file type in the wrong folder.
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                if (!IsPackageEntry(Path.GetRelativePath(folder, file).Replace('\\', '/'))) errors.Add($"{name}: '{file}' is no data file a package may hold");
            foreach (var sceneFile in DemoContentFiles.SceneFiles(folder))
                foreach (var node in DemoContentFiles.Nodes(ReadJson(sceneFile)))
                    CheckNode(folder, name + "/" + Path.GetFileName(sceneFile), node, stems, errors);
            foreach (var glb in Directory.GetFiles(folder, "*.glb", SearchOption.AllDirectories))
            {
                var head = File.ReadAllBytes(glb).Take(8).ToArray();
                // A binary glTF file starts with the four letters "glTF" followed by a
                // little-endian version number, so version 2 puts the value 2 in byte 4.
                if (head.Length < 8 || head[0] != 'g' || head[1] != 'l' || head[2] != 'T' || head[3] != 'F' || head[4] != 2)
                    errors.Add($"{name}: '{Path.GetFileName(glb)}' is no binary glTF 2.0 file");
            }
        }
        Assert.True(errors.Count == 0, "package sources:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void EventsHaveOneRunningAndOneUpcomingForTwentyDaysAfterTheFirstStart()
    {
        var events = _content.Collection("Events").Select(e => (e.Key, Start: Time(e.Value, "startDate"), End: Time(e.Value, "endDate"))).ToList();
        // Samples the first day, the middle and the last full day of the twenty, so a gap or
        // overlap between these days isn't looked for.
        foreach (var days in new[] { 0, 10, 19 })
        {
            // The offset of zero is valid because FirstStart is a UTC time and AddDays keeps that
            // kind.
            var day = new DateTimeOffset(DemoContentFiles.FirstStart.AddDays(days), TimeSpan.Zero);
            // Both ends are inclusive, so two events that share a boundary instant would both
            // count as running if a sampled time fell on it.
            Assert.True(events.Count(e => e.Start <= day && day <= e.End) == 1, $"exactly one event runs {days} days after the first start");
            Assert.True(events.Count(e => e.Start > day) >= 1, $"an event is still to come {days} days after the first start");
        }
        foreach (var (path, location) in _content.Documents.Where(d => Regex.IsMatch(d.Key, "^Events/[^/]+/Locations/[^/]+$")))
        {
            // Only locations with treePosition 0 are required to have sub-locations with tokens;
            // others are skipped.
            if (location.GetProperty("treePosition").GetInt32() != 0) continue;
            var subs = location.GetProperty("subs").EnumerateArray().Select(s => s.GetProperty("$ref").GetString()!).ToList();
            Assert.True(subs.Count > 0, $"{path} has no sub-locations");
            // Each $ref holds the path of a sub-location document, and its tokens must be
            // documents directly under that path.
            foreach (var sub in subs)
                Assert.True(_content.Collection(sub + "/CollectibleItems").Any(), $"{sub} has no collectible tokens");
        }
    }

    [Fact]
    public void RemoteSettingsOfEveryEnvironmentHoldEveryKey()
    {
        foreach (var env in Environments)
        {
            var config = ReadJson(Path.Combine(_content.Root, "remote-config", env + ".json"));
            foreach (var key in RemoteKeys) Assert.True(config.TryGetProperty(key, out _), $"{env} lacks \"{key}\"");
            // These addresses must start with the placeholder and a slash, so that they lead to
            // whichever address the backend runs on and not to a fixed host.
            foreach (var key in new[] { "LanguageUrl", "PasswordResetUrl", "DecoyModelUrl", "UtilityPing", "UtilityItemClaim" })
                Assert.True(config.GetProperty(key).GetString()!.StartsWith(DemoContentFiles.BackendToken + "/", StringComparison.Ordinal),
                    $"{env}: \"{key}\" is not an address of the embedded backend");
            // The comma separates the two numbers, so each must use a point as its decimal mark;
            // "41,5, 2" splits into three parts and fails.
            var pair = config.GetProperty("FakeLocation").GetString()!.Split(',');
            Assert.True(pair.Length == 2 && pair.All(p => double.TryParse(p.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _)),
                $"{env}: \"FakeLocation\" is not 'latitude, longitude'");
            // The utility credentials are the installation's own, served by the backend: no file holds them.
            foreach (var key in new[] { "UtilityUsername", "UtilityPassword" })
                Assert.False(config.TryGetProperty(key, out _), $"{env} holds \"{key}\"");
        }
        var manifest = ReadJson(Path.Combine(_content.Root, "seed", "manifest.json"));
        // The loader skips the manifest, so this is where its version is checked. TryGetInt32
        // returns false for a fraction such as 1.5.
        Assert.True(manifest.GetProperty("version").TryGetInt32(out var version) && version >= 1, "seed manifest needs an integer version of 1 or more");
    }

    [Fact]
    public void BannersHaveTheShapesTheirFieldsName()
    {
        // Width divided by height for each field: the digits in the name give the ratio, so 169 is
        // 16:9, or about 1.78, and 916 is 9:16, or 0.5625.
        var shapes = new Dictionary<string, double> { ["bannerImage11"] = 1.0, ["bannerImage169"] = 16.0 / 9, ["bannerImage916"] = 9.0 / 16 };
        var prefix = DemoContentFiles.BackendToken + "/images/";
        foreach (var (path, portal) in _content.Collection("TimePortals"))
            foreach (var set in new[] { portal }.Concat(portal.GetProperty("portalVisuals").EnumerateObject().Select(p => p.Value)))
                foreach (var (field, ratio) in shapes)
                {
                    var address = DemoContentFiles.Text(set, field)!;
                    var (width, height) = PngSize(Path.Combine(_content.Root, "images", address[prefix.Length..]));
                    // The tolerance allows for rounding to whole pixels: 1366x768 gives 1.779 and
                    // passes as 16:9, while 1000x550 gives 1.818 and fails. The cast prevents
                    // integer division.
                    Assert.True(Math.Abs((double)width / height - ratio) < 0.01, $"{path}: {field} {address} is {width}x{height}, not {ratio:0.00}");
                }
    }

    [Fact]
    public void AudioFilesAreSmallMonoVorbis()
    {
        var files = Directory.GetFiles(_content.PackagesRoot, "*.*", SearchOption.AllDirectories)
            .Where(f => f.Contains(Path.DirectorySeparatorChar + "audio" + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var head = File.ReadAllBytes(file).Take(48).ToArray();
            var name = Path.GetFileName(file);
            // An Ogg page header takes 27 bytes plus a segment table, here of one byte, so the
            // first packet starts at 28 with its type and the "v" of "vorbis" lies at 29. Counting
            // on gives the version at 35, the channel count at 39 and the sample rate at 40.
            Assert.True(head.Length == 48 && head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S' && head[29] == 'v',
                $"{name} is not an Ogg Vorbis file");
            // Identification header: packet type and "vorbis" (7 bytes), version (4), channels (1), sample rate (4).
            Assert.True(head[39] == 1, $"{name} has {head[39]} channels; narration and sounds are mono");
            // The rate is stored in little-endian order, which is what BitConverter reads on a
            // little-endian machine. Exactly 22 050 Hz is still allowed.
            Assert.True(BitConverter.ToInt32(head, 40) <= 22050, $"{name} is sampled above 22 050 Hz");
            Assert.True(new FileInfo(file).Length < 200 * 1024, $"{name} is larger than 200 KB");
        }
    }

    [Fact]
    public void ContentStaysUnderFortyMegabytes()
    {
        // Adds up the files of the whole content tree, packages and images included. The limit is
        // 41,943,040 bytes, and reaching it exactly already fails.
        var bytes = Directory.GetFiles(_content.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 40L * 1024 * 1024, $"content/ holds {bytes / 1024 / 1024} MB, more than 40 MB");
    }
}
