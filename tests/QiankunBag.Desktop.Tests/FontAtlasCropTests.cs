using QiankunBag.Desktop;
using Raylib_cs;

namespace QiankunBag.Desktop.Tests;

public unsafe class FontAtlasCropTests
{
    private static string Font => GameFont.Path;

    [Theory]
    // a size whose atlas raylib makes square with its lower part empty, and one it already makes half as high
    [InlineData(23)]
    [InlineData(16)]
    public void TheCutAtlasLosesOnlyEmptyRowsAndKeepsEveryGlyphAndItsPadding(int pixels)
    {
        // the characters of the game's catalogue, as a size rasterises them all
        var codepoints = File.ReadAllText(Path.Combine(Repo.Content, "items.json"))
            .EnumerateRunes().Select(r => r.Value).Where(c => c >= 32).Distinct().Order().ToArray();
        var bytes = File.ReadAllBytes(Font);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, pixels, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixels, FontCache.GlyphPadding, 0);
        try
        {
            int width = atlas.Width, before = atlas.Height, bpp = 2; // raylib's atlases are grey-alpha
            var whole = new ReadOnlySpan<byte>(atlas.Data, width * before * bpp).ToArray();

            FontCache.CropToGlyphs(ref atlas, recs, codepoints.Length);

            Assert.Equal(width, atlas.Width);
            Assert.True(atlas.Height <= before);
            float bottom = 0;
            for (int i = 0; i < codepoints.Length; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
            // a glyph's source reaches the padding below it, so that stays
            Assert.True(atlas.Height >= bottom + FontCache.GlyphPadding, $"cut to {atlas.Height}, glyphs reach {bottom}");
            Assert.True(new ReadOnlySpan<byte>(atlas.Data, width * atlas.Height * bpp).SequenceEqual(whole.AsSpan(0, width * atlas.Height * bpp)));
            // nothing drawn was cut away: only raylib's white 3x3 corner for shapes, which the game takes from its own atlas
            for (int y = atlas.Height; y < before; y++)
                for (int x = 0; x < width; x++)
                    if (y < before - 3 || x < width - 3)
                        Assert.True(whole[(y * width + x) * bpp + 1] == 0, $"({x}, {y}) had coverage");
            if (pixels == 23) Assert.True(atlas.Height < before * 3 / 4, $"{before} -> {atlas.Height}: nothing to speak of was saved");
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }
}
