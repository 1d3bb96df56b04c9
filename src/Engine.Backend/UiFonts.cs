using FontStashSharp;

namespace DeepStrike.Engine.Backend;

/// <summary>
/// The shipped TTF faces (regular and bold) and a cache of measured, line-broken texts, so a text
/// that stays the same costs no measuring and no allocation frame after frame. Texts such as a
/// countdown make a new string every second: a layout not asked for during
/// <see cref="StaleFrames"/> frames is dropped and its storage reused for the next new text, so a
/// changing text costs no allocation either once the first few layouts exist. The cache is also
/// emptied should it ever grow past a bound. Both faces put their glyphs into one shared atlas
/// texture: the first frame makes one texture rather than one per face, and texts of both faces
/// drawn one after the other need no change of texture between them.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    private const int MaxCachedLayouts = 512;

    /// <summary>Frames a layout stays cached without being asked for.</summary>
    public const int StaleFrames = 120;
    private const int MinPixels = 4;
    private const int MaxPixels = 256;

    private readonly FontSystem? _regular;
    private readonly FontSystem? _bold;
    private readonly Dictionary<LayoutKey, UiTextLayout> _layouts = new();
    private readonly Stack<UiTextLayout> _spare = new();
    private readonly System.Text.StringBuilder _part = new();
    private int _frame;

    public UiFonts(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "fonts");
        _regular = Load(Path.Combine(dir, RegularFile));
        _bold = Load(Path.Combine(dir, BoldFile)) ?? _regular;
        if (_regular is not null && _bold is not null && !ReferenceEquals(_regular, _bold)) ShareAtlas(_regular, _bold);
        if (_regular is null) LoadError = $"UI font not found or unreadable: {Path.Combine(dir, RegularFile)}; texts are not drawn.";
    }

    /// <summary>Why texts cannot be drawn, or null when the fonts loaded.</summary>
    public string? LoadError { get; }

    public bool Available => _regular is not null;

    /// <summary>Whole pixel sizes only, so the glyph atlas holds a few sizes rather than one per frame of a tween.</summary>
    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinPixels, MaxPixels);

    public SpriteFontBase? Get(int pixels, bool bold) => (bold ? _bold : _regular)?.GetFont(pixels);

    /// <summary>Layouts cached now (for tests).</summary>
    internal int CachedLayouts => _layouts.Count;

    /// <summary>Starts a drawn frame; layouts no text asked for in the last <see cref="StaleFrames"/> frames go back to the spare storage.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        // Removing while enumerating is allowed for a Dictionary, and allocates nothing.
        foreach (var (key, layout) in _layouts)
        {
            if (_frame - layout.LastUsed <= StaleFrames) continue;
            _layouts.Remove(key);
            _spare.Push(layout);
        }
    }

    /// <summary>The text broken at '\n' and, with a wrap width in font pixels, at spaces.</summary>
    public UiTextLayout? Layout(string text, int pixels, bool bold, float wrapWidth)
    {
        var font = Get(pixels, bold);
        if (font is null) return null;
        var wrap = wrapWidth > 0f ? (int)wrapWidth : 0;
        var key = new LayoutKey(text, pixels, bold, wrap);
        if (_layouts.TryGetValue(key, out var cached))
        {
            cached.LastUsed = _frame;
            return cached;
        }
        if (_layouts.Count >= MaxCachedLayouts)
        {
            foreach (var l in _layouts.Values) _spare.Push(l);
            _layouts.Clear();
        }
        var layout = _spare.Count > 0 ? _spare.Pop() : new UiTextLayout();
        Build(layout, font, text, wrap);
        layout.LastUsed = _frame;
        _layouts.Add(key, layout);
        return layout;
    }

    public void Dispose()
    {
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
    }

    private void Build(UiTextLayout layout, SpriteFontBase font, string text, int wrap)
    {
        layout.Lines.Clear();
        layout.LineHeight = font.LineHeight;
        layout.Width = 0f;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            AddLine(layout, font, text, start, end, wrap);
            start = end + 1;
        }
    }

    private void AddLine(UiTextLayout layout, SpriteFontBase font, string text, int start, int end, int wrap)
    {
        while (true)
        {
            var length = end - start;
            var width = Measure(font, text, start, length);
            if (wrap <= 0 || width <= wrap || length <= 1)
            {
                Push(layout, start, length, width);
                return;
            }
            // Longest run of whole words that fits; a single over-long word stands alone.
            var cut = -1;
            for (var i = start + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (Measure(font, text, start, i - start) > wrap) break;
                cut = i;
            }
            if (cut < 0)
            {
                var space = text.IndexOf(' ', start + 1, length - 1);
                if (space < 0)
                {
                    Push(layout, start, length, width);
                    return;
                }
                cut = space;
            }
            Push(layout, start, cut - start, Measure(font, text, start, cut - start));
            start = cut + 1;
        }
    }

    private static void Push(UiTextLayout layout, int start, int length, float width)
    {
        layout.Lines.Add(new UiTextLine(start, length, width));
        if (width > layout.Width) layout.Width = width;
    }

    private float Measure(SpriteFontBase font, string text, int start, int length)
    {
        if (length <= 0) return 0f;
        if (start == 0 && length == text.Length) return font.MeasureString(text).X;
        // A part of the text is measured from a reused builder rather than a new string.
        _part.Clear().Append(text, start, length);
        return font.MeasureString(_part).X;
    }

    /// <summary>
    /// Both font systems draw into the same atlas; when it is full, whichever finds it so first
    /// starts a new one for both (the texture itself is made at the first glyph, on the GL thread).
    /// </summary>
    private static void ShareAtlas(FontSystem a, FontSystem b)
    {
        void StartNew()
        {
            var atlas = new FontAtlas(a.TextureWidth, a.TextureHeight, AtlasNodes, null);
            a.SetFontAtlas(atlas);
            b.SetFontAtlas(atlas);
        }
        StartNew();
        a.CurrentAtlasFull += (_, _) => StartNew();
        b.CurrentAtlasFull += (_, _) => StartNew();
    }

    /// <summary>The packing nodes of an atlas, as many as a font system gives its own.</summary>
    private const int AtlasNodes = 256;

    /// <summary>The atlases the glyphs went into so far, each once (for tests).</summary>
    internal IReadOnlyList<FontAtlas> Atlases =>
        (_regular?.Atlases ?? []).Concat(ReferenceEquals(_bold, _regular) ? [] : _bold?.Atlases ?? []).Distinct().ToList();

    private static FontSystem? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var system = new FontSystem();
            system.AddFont(File.ReadAllBytes(path));
            return system;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private readonly record struct LayoutKey(string Text, int Pixels, bool Bold, int Wrap);
}
