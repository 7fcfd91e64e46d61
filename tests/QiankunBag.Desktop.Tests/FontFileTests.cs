using QiankunBag.Desktop;
using Raylib_cs;

namespace QiankunBag.Desktop.Tests;

public unsafe class FontFileTests
{
    private static string Font => GameFont.Path;

    /// <summary>Every glyph bitmap of a size, rasterised from font bytes, one array per codepoint.</summary>
    private static byte[][] Glyphs(byte* data, int length, int pixels, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, length, pixels, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        try
        {
            return Enumerable.Range(0, codepoints.Length).Select(i =>
            {
                var img = glyphs[i].Image;
                return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height).ToArray();
            }).ToArray();
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
    }

    [Fact]
    public void A_size_made_after_the_mapped_font_let_go_of_its_pages_has_the_glyphs_of_the_file_itself()
    {
        // characters from several parts of the file, so that the pages read are far apart
        int[] codepoints = "A乾坤袋灵石气血，。7".EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var bytes = File.ReadAllBytes(Font);
        byte[][] expected20, expected31;
        fixed (byte* p = bytes)
        {
            expected20 = Glyphs(p, bytes.Length, 20, codepoints);
            expected31 = Glyphs(p, bytes.Length, 31, codepoints);
        }
        using var file = FontFile.Open(Font) ?? throw new InvalidOperationException("the font could not be mapped");
        Assert.Equal(expected20, Glyphs(file.Data, file.Length, 20, codepoints));
        file.DropResident();
        // a new size, and the same size again, read from the mapping once its pages are gone
        Assert.Equal(expected31, Glyphs(file.Data, file.Length, 31, codepoints));
        file.DropResident();
        Assert.Equal(expected20, Glyphs(file.Data, file.Length, 20, codepoints));
        Assert.Contains(expected20, g => g.Any(b => b != 0));
    }
}
