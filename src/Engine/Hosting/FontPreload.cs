using Raylib_cs;

namespace Flailwork.Engine;

/// <summary>
/// Makes a font's atlas on a worker thread while the window opens: the glyphs rasterised, packed into one picture and
/// its smaller copies (mipmaps) made on the processor. Under software GL the GPU's own mipmaps of the game's Chinese
/// atlas took a tenth of a second on the main thread; here only the upload is left for it.
/// </summary>
sealed unsafe class FontPreload
{
    /// <summary>Room around each glyph in the atlas (raylib's own for fonts it loads).</summary>
    const int GlyphPadding = 4;

    readonly struct Made(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Raylib_cs.Image Atlas = atlas;
    }

    readonly Task<Made> made;

    public FontAsset Asset { get; }

    FontPreload(FontAsset asset)
    {
        Asset = asset;
        made = Task.Run(() => Make(asset));
    }

    /// <summary>Starts making the atlas of <paramref name="asset"/>, or null when there is none to load.</summary>
    public static FontPreload? Start(FontAsset? asset) => asset is not null && File.Exists(asset.Path) ? new FontPreload(asset) : null;

    static Made Make(FontAsset asset)
    {
        byte[] data;
        try { data = File.ReadAllBytes(asset.Path); }
        catch (IOException e)
        {
            Log.Error($"Font '{asset.Path}' could not be read: {e.Message}");
            return default;
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* codepoints = asset.Codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, asset.BaseSize, codepoints, asset.Codepoints.Length, FontType.Default);
        if (glyphs is null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, asset.Codepoints.Length, asset.BaseSize, GlyphPadding, 0);
        // Drawn far below its base size most of the time: mipmaps keep small text smooth instead of grainy.
        Raylib.ImageMipmaps(&atlas);
        return new Made(glyphs, recs, atlas);
    }

    /// <summary>On the main thread with the window open: the font as raylib's <see cref="Raylib.LoadFontEx"/> makes it, with mipmaps, or false.</summary>
    public bool TryFinish(out Font font)
    {
        font = default;
        var m = made.Result;
        if (m.Glyphs is null) return false;
        font = new Font
        {
            BaseSize = Asset.BaseSize,
            GlyphCount = Asset.Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(m.Atlas),
            Recs = m.Recs,
            Glyphs = m.Glyphs,
        };
        Raylib.UnloadImage(m.Atlas);
        return true;
    }
}
