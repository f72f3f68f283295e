using Raylib_cs;

namespace Kelvro.Engine.UI.Text;

/// <summary>
/// The fonts of the app: families of TrueType faces found in content/fonts (bundled: DejaVu Sans, Latin and Turkish), their
/// metrics for headless layout, and Raylib fonts loaded per face and pixel size so that text is drawn at the exact size the
/// canvas scales it to (crisp at every scale). Raylib fonts need an open window; metrics do not.
/// </summary>
public sealed class FontLibrary
{
    public const string DefaultFamilyName = "DejaVu Sans";
    private const int MaxLoadedFonts = 48;
    private static readonly Lazy<FontLibrary> LazyDefault = new(() => new FontLibrary(FindFontFolder()));
    private readonly Dictionary<string, FontFamily> _families = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(FontFace Face, int Size), (Font Font, long LastUse)> _loaded = new();
    private readonly HashSet<FontFace> _unreadable = new();
    private readonly object _gate = new();
    private long _useCounter;

    /// <summary>Reads the faces in <paramref name="folder"/>: "Name.ttf", "Name-Bold.ttf", "Name-Oblique.ttf" or "-Italic", "-BoldOblique".</summary>
    public FontLibrary(string folder)
    {
        Folder = folder;
        var regular = Path.Combine(folder, "DejaVuSans.ttf");
        if (!File.Exists(regular)) throw new FileNotFoundException($"The bundled font is missing: {regular}. Copy content/fonts next to the app.", regular);
        Register(new FontFamily(DefaultFamilyName, FontFace.Load(regular),
            LoadIfPresent("DejaVuSans-Bold.ttf"), LoadIfPresent("DejaVuSans-Oblique.ttf"), LoadIfPresent("DejaVuSans-BoldOblique.ttf")));
    }

    /// <summary>The library over the bundled fonts (content/fonts beside the app, or up from the working folder).</summary>
    public static FontLibrary Default => LazyDefault.Value;

    public string Folder { get; }

    public FontFamily DefaultFamily => _families[DefaultFamilyName];

    public void Register(FontFamily family)
    {
        lock (_gate) _families[family.Name] = family;
    }

    /// <summary>The family of that name, or the default family.</summary>
    public FontFamily Family(string? name)
    {
        lock (_gate) return name is not null && _families.TryGetValue(name, out var f) ? f : _families[DefaultFamilyName];
    }

    /// <summary>
    /// The Raylib font of <paramref name="face"/> rasterized at <paramref name="pixelSize"/> (its ascent-to-descent height);
    /// Raylib's built-in font when the face's file cannot be read. Window only.
    /// </summary>
    public Font GetRaylibFont(FontFace face, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 400);
        lock (_gate)
        {
            long use = ++_useCounter;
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
            var codepoints = face.Codepoints.ToArray();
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
