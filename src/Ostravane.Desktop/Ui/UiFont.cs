using System.Runtime.InteropServices;
using Ostravane.Platform;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ostravane.Desktop.Ui;

/// <summary>
/// The game font as a signed-distance atlas, so glyphs stay sharp at every panel size and distance. The
/// atlas starts with the characters our texts use and is rebuilt, between frames, when a text shows a
/// character of the font that it does not hold yet.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const string FontFile = "fonts/ostravane-sc.ttf";
    public const string CharsetFile = "fonts/charset.txt";
    /// <summary>Pixel height (ascent + descent) the glyphs are rendered at in the atlas.</summary>
    const int BaseSize = 48;
    const int AtlasPadding = 2;

    readonly byte[] fileData;
    readonly Dictionary<int, int> slotOf = new();
    readonly HashSet<int> wanted = new();
    readonly HashSet<int> pending = new();
    GlyphSlot[] slots = [];
    RlTexture atlas;
    bool hasAtlas;

    public readonly struct GlyphSlot(float u0, float v0, float u1, float v1, float left, float top, float width, float height)
    {
        /// <summary>Atlas coordinates (v downwards, as the atlas image is stored).</summary>
        public readonly float U0 = u0, V0 = v0, U1 = u1, V1 = v1;
        /// <summary>Placement from the pen on the baseline, in ems: left edge, top edge (up), size.</summary>
        public readonly float Left = left, Top = top, Width = width, Height = height;
    }

    UiFont(byte[] data, TrueTypeMetrics metrics)
    {
        fileData = data;
        Metrics = metrics;
    }

    public TrueTypeMetrics Metrics { get; }

    public uint AtlasId => hasAtlas ? atlas.Id : 0;

    /// <summary>Loads the font from the content folder; null with a log line when it is missing or unreadable.</summary>
    public static UiFont? Load()
    {
        var data = Content.ReadAllBytes(FontFile);
        if (data == null)
        {
            Log.Error($"the game font {FontFile} is missing from the content folder {Content.Root}; texts are not drawn");
            return null;
        }
        var metrics = TrueTypeMetrics.Load(data, FontFile);
        if (metrics == null) return null;
        var font = new UiFont(data, metrics);
        for (int c = 0x20; c < 0x7F; c++) font.wanted.Add(c);
        var charset = Content.ReadAllBytes(CharsetFile);
        if (charset != null)
        {
            var text = System.Text.Encoding.UTF8.GetString(charset);
            foreach (var rune in text.EnumerateRunes())
                if (metrics.HasGlyph(rune.Value)) font.wanted.Add(rune.Value);
        }
        font.Build();
        return font;
    }

    public bool TryGet(int codepoint, out GlyphSlot slot)
    {
        if (slotOf.TryGetValue(codepoint, out int i))
        {
            slot = slots[i];
            return true;
        }
        slot = default;
        if (!wanted.Contains(codepoint) && Metrics.HasGlyph(codepoint)) pending.Add(codepoint);
        return false;
    }

    /// <summary>Adds the characters asked for since the last frame (rare: a text with new characters).</summary>
    public void Refresh()
    {
        if (pending.Count == 0) return;
        foreach (var c in pending) wanted.Add(c);
        pending.Clear();
        Build();
    }

    void Build()
    {
        var codepoints = new int[wanted.Count];
        wanted.CopyTo(codepoints);
        Array.Sort(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fileData.Length, BaseSize, cps, codepoints.Length, FontType.Sdf);
        if (glyphs == null)
        {
            Log.Error($"raylib could not read {FontFile}; texts are not drawn");
            return;
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, AtlasPadding, 0);
        if (hasAtlas) Raylib.UnloadTexture(atlas);
        atlas = Raylib.LoadTextureFromImage(image);
        hasAtlas = true;
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(atlas, TextureWrap.Clamp);
        float w = image.Width, h = image.Height;
        Raylib.UnloadImage(image);

        // raylib renders BaseSize pixels from descent to ascent; our layout counts in ems
        float emPixels = BaseSize / Metrics.Height;
        float ascentPixels = (int)(Metrics.Ascent * emPixels);
        slots = new GlyphSlot[codepoints.Length];
        slotOf.Clear();
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            slots[i] = new GlyphSlot(r.X / w, r.Y / h, (r.X + r.Width) / w, (r.Y + r.Height) / h,
                g.OffsetX / emPixels, (ascentPixels - g.OffsetY) / emPixels, r.Width / emPixels, r.Height / emPixels);
            slotOf[codepoints[i]] = i;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(recs);
        Log.Debug($"UI font atlas: {codepoints.Length} characters, {(int)w}x{(int)h}");
    }

    public void Dispose()
    {
        if (hasAtlas) Raylib.UnloadTexture(atlas);
        hasAtlas = false;
    }
}
