using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.UI;

/// <summary>
/// The fonts text is drawn with: a chain of faces tried in order for each character, so Latin, Han and Hangul
/// can come from different files. The chain is the configured fonts (settings) first, then the system fonts
/// found under the fontconfig folders: wqy-microhei.ttc, NanumGothic.ttf, DejaVuSans.ttf.
/// </summary>
public static class FontLibrary
{
    /// <summary>System font files searched for, in the order they join the chain.</summary>
    public static readonly IReadOnlyList<string> SystemFontFiles = ["wqy-microhei.ttc", "NanumGothic.ttf", "DejaVuSans.ttf"];

    /// <summary>Folders searched (recursively) for font files by name.</summary>
    public static IReadOnlyList<string> SearchFolders
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var list = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
            if (home.Length > 0)
            {
                list.Add(Path.Combine(home, ".local", "share", "fonts"));
                list.Add(Path.Combine(home, ".fonts"));
            }
            return list;
        }
    }

    /// <summary>
    /// Puts these fonts (paths, or file names found in <see cref="SearchFolders"/>; "file.ttc#2" picks a face
    /// of a collection) before the system fonts in the chain. Text laid out afterwards uses the new chain.
    /// </summary>
    public static void Configure(IEnumerable<string> paths) => State.Configure(paths);

    /// <summary>The default chain's faces, loading them on first use.</summary>
    public static IReadOnlyList<FontFace> DefaultFaces => State.DefaultChain.Faces;

    internal static FontChain DefaultChain => State.DefaultChain;

    /// <summary>The chain for a text's font setting: that font first, then the default chain.</summary>
    internal static FontChain ChainFor(string? font) => State.ChainFor(font);

    /// <summary>A face by path or file name (with an optional "#index"); the same object each time.</summary>
    public static FontFace? LoadFace(string name) => State.LoadFace(name);

    /// <summary>The full path of a font file by name under the search folders, or null.</summary>
    public static string? FindSystemFont(string fileName) => State.FindSystemFont(fileName);

    private static FontLibraryState State => EngineProcess.Current.FontLibraryState;
}

/// <summary>The fonts' part of the process state: the configured chain and every face and font file found so far.</summary>
internal sealed class FontLibraryState
{
    private readonly Dictionary<string, FontChain> _chains = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private List<string> _configured = new();
    private Dictionary<string, string>? _systemIndex;
    private FontChain? _default;

    public void Configure(IEnumerable<string> paths)
    {
        _configured = paths.Where(p => !string.IsNullOrWhiteSpace(p)).ToList();
        _default = null;
        _chains.Clear();
    }

    public FontChain DefaultChain
    {
        get
        {
            if (_default is not null) return _default;
            var faces = new List<FontFace>();
            foreach (var p in _configured)
                if (LoadFace(p) is { } f && !faces.Contains(f)) faces.Add(f);
            foreach (var name in FontLibrary.SystemFontFiles)
                if (LoadFace(name) is { } f && !faces.Contains(f)) faces.Add(f);
            if (faces.Count == 0) Log.Warning("No font found for UI text: configure one (UI.Font) or install fonts-dejavu-core");
            return _default = new FontChain(faces);
        }
    }

    public FontChain ChainFor(string? font)
    {
        if (string.IsNullOrEmpty(font)) return DefaultChain;
        if (_chains.TryGetValue(font, out var chain)) return chain;
        var faces = new List<FontFace>();
        if (LoadFace(font) is { } own) faces.Add(own);
        foreach (var f in DefaultChain.Faces)
            if (!faces.Contains(f)) faces.Add(f);
        return _chains[font] = new FontChain(faces);
    }

    public FontFace? LoadFace(string name)
    {
        if (_faces.TryGetValue(name, out var face)) return face;
        var index = 0;
        var path = name;
        var hash = name.LastIndexOf('#');
        if (hash > 0 && int.TryParse(name.AsSpan(hash + 1), out var i))
        {
            index = i;
            path = name[..hash];
        }
        var file = File.Exists(path) ? path : FindSystemFont(Path.GetFileName(path));
        face = file is null ? null : FontFace.Load(file, index);
        if (file is null) Log.Warning($"Font \"{name}\" was not found");
        return _faces[name] = face;
    }

    public string? FindSystemFont(string fileName)
    {
        if (_systemIndex is null)
        {
            _systemIndex = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var dir in FontLibrary.SearchFolders)
            {
                if (!Directory.Exists(dir)) continue;
                try
                {
                    foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                    {
                        var ext = Path.GetExtension(f);
                        if (ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase) ||
                            ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
                            _systemIndex.TryAdd(Path.GetFileName(f), f);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Font folder {dir} could not be listed: {e.Message}");
                }
            }
        }
        return _systemIndex.GetValueOrDefault(fileName);
    }
}

/// <summary>Faces tried in order for each character; the first that has a glyph draws it.</summary>
internal sealed class FontChain(List<FontFace> faces)
{
    private readonly Dictionary<int, (FontFace? Face, int Glyph)> _resolved = new();

    public IReadOnlyList<FontFace> Faces => faces;

    public FontFace? Primary => faces.Count > 0 ? faces[0] : null;

    /// <summary>The face and glyph for a code point; with no face having it, the first face's missing-glyph box.</summary>
    public (FontFace? Face, int Glyph) Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var r)) return r;
        r = (Primary, 0);
        foreach (var f in faces)
        {
            var g = f.GlyphIndex(codepoint);
            if (g != 0)
            {
                r = (f, g);
                break;
            }
        }
        _resolved[codepoint] = r;
        return r;
    }
}
