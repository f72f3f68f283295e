/*
 * Builds a throwaway content folder under the system's temporary path, so that a backend can pack
 * and serve known packages without touching the repository's own content. The constructor writes
 * the sources through Write and WriteBytes, and CreateBackend points a backend at the folder with
 * a subfolder of it as the packing target. PackedDir and CacheDir are only paths here, which the
 * constructor doesn't create. Extra or changed sources have to be written before the backend packs
 * them, and Dispose deletes the whole tree, packed files and cache included.
 */
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Backend;

namespace Kelvro.Platform.Tests.Content;

/// <summary>
/// A temporary content folder with three small package sources ("shared" audio and texture, "site-a" with a scene
/// that depends on "shared", "props" with two templates), remote settings, string tables and an image.
/// </summary>
internal sealed class ContentTestSite : IDisposable
{
    /// <summary>
    /// The texture path is relative to site-a's own folder, while the bare clip name "popupOpen"
    /// has its file in the shared package, which site-a lists as a dependency. Renaming either file
    /// in the constructor means changing it here too.
    /// </summary>
    public const string SiteScene = """
        {"nodes": [
          {"name": "Ground", "tag": "Ground", "layer": 8, "position": [0, -0.05, 0], "scale": [40, 0.1, 40],
           "components": [{"kind": "mesh", "primitive": "cube", "material": {"color": "#8B7D6B"}},
                          {"kind": "collider", "shape": "box"}]},
          {"name": "Tower", "position": [10, 0, 5], "rotation": [0, 90, 0],
           "components": [{"kind": "mesh", "primitive": "cylinder", "material": {"color": "#A0522DCC", "texture": "textures/stone.png"}}],
           "children": [
             {"name": "Top", "position": [0, 8, 0], "components": [{"kind": "light", "type": "point", "range": 12}]},
             {"name": "Door", "active": false, "components": [{"kind": "collider", "shape": "box", "trigger": true}]}
           ]},
          {"name": "GuideStart", "position": [1, 0, 2], "components": [{"kind": "anchor"}]},
          {"name": "Wind", "components": [{"kind": "audio", "clip": "popupOpen", "loop": true, "volume": 0.5, "mixerGroup": "Ambience"}]}
        ]}
        """;

    public ContentTestSite()
    {
        // The GUID gives each instance its own folder, so tests that run side by side don't
        // overwrite or delete each other's files.
        Root = Path.Combine(Path.GetTempPath(), "kelvro-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("packages/shared/package.json", """{"key": "shared", "dependencies": []}""");
        WriteBytes("packages/shared/audio/popupOpen.wav", Bytes(2048, 1));
        WriteBytes("packages/shared/textures/marble.png", Bytes(1024, 2));
        Write("packages/site-a/package.json", """{"key": "site-a", "keys": ["SiteA"], "dependencies": ["shared"]}""");
        Write("packages/site-a/scene.json", SiteScene);
        WriteBytes("packages/site-a/textures/stone.png", Bytes(64 * 1024, 3));
        Write("packages/props/package.json", """{"key": "props"}""");
        Write("packages/props/templates/Column.json",
            """{"nodes": [{"name": "Column", "tag": "Prop", "components": [{"kind": "mesh", "primitive": "cylinder"}], "children": [{"name": "Capital", "position": [0, 3, 0]}]}]}""");
        Write("packages/props/templates/Pair.json", """{"nodes": [{"name": "Left"}, {"name": "Right", "position": [2, 0, 0]}]}""");
        Write("remote-config/test-kelvro.json", """{"UtilityPing": "{backend}/ping", "MinimumAndroidVersion": 3}""");
        Write("strings/UIText.en-US.json", """{"Hello": "Hello", "Only_English": "Only"}""");
        Write("strings/UIText.tr-TR.json", """{"Hello": "Merhaba"}""");
        WriteBytes("images/points/gate.png", Bytes(300, 4));
    }

    public string Root { get; }

    public string PackagesDir => Path.Combine(Root, "packages");

    public string PackedDir => Path.Combine(Root, "packed");

    public string CacheDir => Path.Combine(Root, "cache");

    public const string UtilityUser = "utility";
    public const string UtilityPassword = "test-only-password";

    public BackendOptions BackendOptions() => new()
    {
        ContentRoot = Root,
        PackedContentDir = PackedDir,
        UtilityUserName = UtilityUser,
        UtilityPassword = UtilityPassword,
    };

    /// <summary>
    /// Without a clock argument the backend gets a virtual clock with a fixed start, and the
    /// logger's time source returns a constant, so neither depends on the machine's time.
    /// </summary>
    public EmbeddedBackend CreateBackend(OfflineSwitch offline, IClock? clock = null) =>
        new(BackendOptions(), offline, clock ?? new VirtualClock(new DateTime(2026, 12, 1, 9, 30, 0, DateTimeKind.Utc)),
            new Logger(() => DateTime.UnixEpoch));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can override one of
    /// the constructor's sources by writing the same relative path again.
    /// </summary>
    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Equal length and seed give equal bytes, so a test can rebuild what it expects: Bytes(2048,
    /// 1) is the content of popupOpen.wav. The data is random filler, not real audio or image data.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        // A file that is still held open raises IOException; the folder then stays behind in the
        // temporary path instead of failing a test that has already passed.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
