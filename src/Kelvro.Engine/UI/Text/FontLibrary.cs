using Raylib_cs;

namespace Kelvro.Engine.UI.Text;

/// <summary>
/// The fonts of the app: families of TrueType faces found in content/fonts (bundled: DejaVu Sans, Latin and Turkish), their
/// metrics for headless layout, and Raylib fonts loaded per face and pixel size so that text is drawn at the exact size the
/// canvas scales it to (crisp at every scale). Raylib fonts need an open window; metrics do not. Codepoints the bundled
/// faces lack (emoji, symbols) are drawn from monochrome fallback faces the system provides (<see cref="FallbackFontPaths"/>,
/// Debian's fonts-symbola), loaded only with the codepoints drawn from them.
/// </summary>
public sealed class FontLibrary
{
    public const string DefaultFamilyName = "DejaVu Sans";
    private const int MaxLoadedFonts = 48;

    /// <summary>A face with more codepoints than this is rasterized only with the codepoints drawn from it.</summary>
    private const int WholeFaceLimit = 4000;

    /// <summary>Where the fallback faces are looked for, in order; those present are used.</summary>
    public static readonly string[] FallbackFontPaths =
    [
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
    ];

    private readonly List<FontFace> _fallbacks = new();
    private readonly Dictionary<FontFace, HashSet<int>> _drawn = new();
    private static readonly Lazy<FontLibrary> LazyDefault = new(() => new FontLibrary(FindFontFolder()));
    private readonly Dictionary<string, FontFamily> _families = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(FontFace Face, int Size), (Font Font, long LastUse)> _loaded = new();
    private readonly HashSet<FontFace> _unreadable = new();
    private readonly object _gate = new();
    private long _useCounter;

    /// <summary>
    /// Reads the faces in <paramref name="folder"/>: "Name.ttf", "Name-Bold.ttf", "Name-Oblique.ttf" or "-Italic", "-BoldOblique";
    /// with <paramref name="systemFallbacks"/>, also the fallback faces found on the system.
    /// </summary>
    public FontLibrary(string folder, bool systemFallbacks = true)
    {
        Folder = folder;
        var regular = Path.Combine(folder, "DejaVuSans.ttf");
        if (!File.Exists(regular)) throw new FileNotFoundException($"The bundled font is missing: {regular}. Copy content/fonts next to the app.", regular);
        foreach (var path in systemFallbacks ? FallbackFontPaths : [])
        {
            if (!File.Exists(path)) continue;
            try { _fallbacks.Add(FontFace.Load(path)); }
            catch (InvalidDataException) { }
        }
        Register(new FontFamily(DefaultFamilyName, FontFace.Load(regular),
            LoadIfPresent("DejaVuSans-Bold.ttf"), LoadIfPresent("DejaVuSans-Oblique.ttf"), LoadIfPresent("DejaVuSans-BoldOblique.ttf")));
    }

    /// <summary>The fallback faces every family of this library asks for codepoints it lacks.</summary>
    public IReadOnlyList<FontFace> Fallbacks
    {
        get { lock (_gate) return _fallbacks.ToArray(); }
    }

    /// <summary>Adds a fallback face after those found on the system.</summary>
    public void AddFallback(FontFace face)
    {
        lock (_gate)
        {
            _fallbacks.Add(face);
            foreach (var family in _families.Values) family.Fallbacks = _fallbacks.ToArray();
        }
    }

    /// <summary>The library over the bundled fonts (content/fonts beside the app, or up from the working folder).</summary>
    public static FontLibrary Default => LazyDefault.Value;

    public string Folder { get; }

    public FontFamily DefaultFamily => _families[DefaultFamilyName];

    public void Register(FontFamily family)
    {
        lock (_gate)
        {
            family.Fallbacks = _fallbacks.ToArray();
            _families[family.Name] = family;
        }
    }

    /// <summary>The family of that name, or the default family.</summary>
    public FontFamily Family(string? name)
    {
        lock (_gate) return name is not null && _families.TryGetValue(name, out var f) ? f : _families[DefaultFamilyName];
    }

    /// <summary>
    /// The Raylib font of <paramref name="face"/> rasterized at <paramref name="pixelSize"/> (its ascent-to-descent height);
    /// Raylib's built-in font when the face's file cannot be read. A large face (a fallback) holds the codepoints drawn from
    /// it so far, <paramref name="codepoint"/> among them. Window only.
    /// </summary>
    public Font GetRaylibFont(FontFace face, int pixelSize, int codepoint = -1)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 400);
        lock (_gate)
        {
            long use = ++_useCounter;
            bool partial = face.CodepointCount > WholeFaceLimit;
            if (partial && codepoint >= 0)
            {
                if (!_drawn.TryGetValue(face, out var drawn)) _drawn[face] = drawn = new HashSet<int>();
                // A new codepoint: the face's fonts are rasterized again with it.
                if (drawn.Add(codepoint)) UnloadFontsOf(face);
            }
            if (_loaded.TryGetValue((face, pixelSize), out var entry))
            {
                _loaded[(face, pixelSize)] = (entry.Font, use);
                return entry.Font;
            }
            if (_unreadable.Contains(face)) return Raylib.GetFontDefault();
            if (_loaded.Count >= MaxLoadedFonts)
            {
                var oldest = _loaded.MinBy(kv => kv.Value.LastUse);
                Raylib.UnloadFont(oldest.Value.Font);
                _loaded.Remove(oldest.Key);
            }
            var codepoints = partial ? (_drawn.TryGetValue(face, out var some) ? some.ToArray() : ['?']) : face.Codepoints.ToArray();
            var font = Raylib.LoadFontEx(face.Path, pixelSize, codepoints, codepoints.Length);
            // A file Raylib cannot read gives an empty font, whose glyph lookup reads through a null pointer: draw with its own font instead.
            if (font.GlyphCount <= 0)
            {
                _unreadable.Add(face);
                return Raylib.GetFontDefault();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded[(face, pixelSize)] = (font, use);
            return font;
        }
    }

    // Its own method: a lambda capturing the face in the caller would allocate on each of its calls, once per glyph drawn.
    private void UnloadFontsOf(FontFace face)
    {
        foreach (var key in _loaded.Keys.Where(k => ReferenceEquals(k.Face, face)).ToList())
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(_loaded[key].Font);
            _loaded.Remove(key);
        }
    }

    /// <summary>
    /// The pixel size to rasterize for text drawn at <paramref name="pixelSize"/>: the exact size up to 40 pixels, above that the
    /// nearest multiple of 4 (drawn scaled by under 5 %, which stays sharp), so scale animations do not load a font each frame.
    /// </summary>
    public static int AtlasSizeFor(float pixelSize)
    {
        int exact = Math.Max(1, (int)MathF.Round(pixelSize));
        return exact <= 40 ? exact : (int)MathF.Round(pixelSize / 4) * 4;
    }

    /// <summary>Releases every loaded Raylib font; call before the window closes.</summary>
    public void UnloadRaylibFonts()
    {
        lock (_gate)
        {
            foreach (var (_, entry) in _loaded) Raylib.UnloadFont(entry.Font);
            _loaded.Clear();
        }
    }

    public int LoadedRaylibFontCount
    {
        get { lock (_gate) return _loaded.Count; }
    }

    private FontFace? LoadIfPresent(string file)
    {
        var path = Path.Combine(Folder, file);
        return File.Exists(path) ? FontFace.Load(path) : null;
    }

    private static string FindFontFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        if (File.Exists(Path.Combine(beside, "DejaVuSans.ttf"))) return beside;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "fonts");
                if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return candidate;
            }
        }
        return beside;
    }
}
