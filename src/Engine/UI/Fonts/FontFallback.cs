using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Engine.UI.Fonts;

/// <summary>
/// The fonts text falls back to for characters its own font lacks, tried in order: fonts added
/// by the game, then a CJK font found on the system. Also supplies a default font for text
/// that names none. System fonts are looked for once, on first use.
/// </summary>
public static class FontFallback
{
    private static readonly string[] CjkCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttf",
        "C:/Windows/Fonts/simhei.ttf",
    ];

    private static readonly string[] DefaultCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    private static readonly Lock Gate = new();
    private static readonly List<Font> Added = [];
    private static Font? _systemCjk;
    private static Font? _systemDefault;
    private static bool _searched;

    /// <summary>The fonts tried after a text's own font, in order.</summary>
    public static IReadOnlyList<Font> Chain
    {
        get
        {
            Search();
            lock (Gate)
            {
                var chain = new List<Font>(Added);
                if (_systemCjk is not null) chain.Add(_systemCjk);
                return chain;
            }
        }
    }

    /// <summary>The font for text that names none; null when the system has no usable font.</summary>
    public static Font? DefaultFont
    {
        get
        {
            Search();
            return _systemDefault ?? _systemCjk;
        }
    }

    public static Font? SystemCjkFont
    {
        get
        {
            Search();
            return _systemCjk;
        }
    }

    public static void Add(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        lock (Gate)
        {
            if (!Added.Contains(font)) Added.Add(font);
        }
        ClearCache();
    }

    public static void Remove(Font font)
    {
        lock (Gate) Added.Remove(font);
        ClearCache();
    }

    /// <summary>
    /// The font that draws <paramref name="codePoint"/>: the text's own, else the first fallback
    /// that has it, else the text's own. White space always keeps the text's own spacing.
    /// </summary>
    public static Font FontFor(Font primary, int codePoint)
    {
        if (primary.HasCharacter(codePoint) || TextGenerator.IsWhite(codePoint)) return primary;
        var cache = Volatile.Read(ref _lastChain) ?? (_lastChain = Chain);
        foreach (var f in cache)
            if (f.HasCharacter(codePoint)) return f;
        return primary;
    }

    private static IReadOnlyList<Font>? _lastChain;

    private static void ClearCache() => Volatile.Write(ref _lastChain, null);

    private static void Search()
    {
        lock (Gate)
        {
            if (_searched) return;
            _searched = true;
            _systemCjk = FirstWith(CjkCandidates, '中');
            _systemDefault = FirstWith(DefaultCandidates, 'A');
        }
        if (_systemCjk is null) EngineConsole.LogWarning("no CJK font found on this system: Chinese text will show the missing-glyph box");
    }

    private static Font? FirstWith(string[] paths, int codePoint)
    {
        foreach (var path in paths)
        {
            try
            {
                if (!File.Exists(path)) continue;
                var font = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
                if (font.HasCharacter(codePoint)) return font;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                EngineConsole.LogWarning($"system font {path} unusable: {e.Message}");
            }
        }
        return null;
    }
}
