namespace QiankunBag.Desktop;

/// <summary>Where a picture sits in an atlas page: its own pixels, without the gutter around them.</summary>
internal readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Places pictures of known sizes on atlas pages: shelves of pictures sorted by height, each picture with a
/// gutter around it (filled from the picture's own edges when uploaded, so filtering at its border samples
/// what it would sample in a texture of its own). A picture wider or taller than a page gets no slot.
/// </summary>
internal static class AtlasLayout
{
    public static (Dictionary<string, AtlasSlot> slots, List<(int width, int height)> pages) Pack(
        IEnumerable<(string name, int width, int height)> pictures, int pageWidth, int maxPageHeight, int gutter)
    {
        var slots = new Dictionary<string, AtlasSlot>(StringComparer.Ordinal);
        var pages = new List<(int width, int height)>();
        // tallest first, so a shelf wastes little above its shorter pictures; names break ties, so the
        // layout is the same every run
        var order = pictures.Where(p => p.width > 0 && p.height > 0)
            .DistinctBy(p => p.name, StringComparer.Ordinal)
            .OrderByDescending(p => p.height).ThenByDescending(p => p.width).ThenBy(p => p.name, StringComparer.Ordinal);
        int page = -1, x = 0, shelfY = 0, shelfH = 0;
        foreach (var (name, w, h) in order)
        {
            int ow = w + 2 * gutter, oh = h + 2 * gutter;
            if (ow > pageWidth || oh > maxPageHeight) continue;
            if (page < 0 || x + ow > pageWidth)
            {
                // next shelf, or a new page when it would not fit under the last one
                shelfY += shelfH;
                x = 0;
                shelfH = 0;
                if (page < 0 || shelfY + oh > maxPageHeight)
                {
                    if (page >= 0) pages[page] = (pageWidth, shelfY);
                    pages.Add((pageWidth, 0));
                    page++;
                    shelfY = 0;
                }
            }
            slots[name] = new AtlasSlot(page, x + gutter, shelfY + gutter, w, h);
            x += ow;
            shelfH = Math.Max(shelfH, oh);
        }
        if (page >= 0) pages[page] = (pageWidth, shelfY + shelfH);
        // heights in whole multiples of 4 rows: some drivers want aligned rows
        for (int i = 0; i < pages.Count; i++) pages[i] = (pages[i].width, (pages[i].height + 3) / 4 * 4);
        return (slots, pages);
    }

    /// <summary>
    /// The picture with its gutter: the rows and columns beyond each edge come from the opposite edge, as a
    /// texture of its own (which repeats) would sample them, so pictures look as they did on their own.
    /// </summary>
    public static byte[] WithGutter(ReadOnlySpan<byte> rgba, int width, int height, int gutter)
    {
        var dst = new byte[(width + 2 * gutter) * (height + 2 * gutter) * 4];
        WithGutter(rgba, width, height, gutter, dst);
        return dst;
    }

    /// <summary>The same into a buffer of at least that size (the picture with its gutter is at its start).</summary>
    public static void WithGutter(ReadOnlySpan<byte> rgba, int width, int height, int gutter, Span<byte> dst)
    {
        int ow = width + 2 * gutter, oh = height + 2 * gutter;
        for (int y = 0; y < oh; y++)
        {
            int sy = ((y - gutter) % height + height) % height;
            var src = rgba.Slice(sy * width * 4, width * 4);
            var row = dst.Slice(y * ow * 4, ow * 4);
            src.CopyTo(row.Slice(gutter * 4));
            for (int g = 0; g < gutter; g++)
            {
                int left = ((g - gutter) % width + width) % width, right = g % width;
                src.Slice(left * 4, 4).CopyTo(row.Slice(g * 4));
                src.Slice(right * 4, 4).CopyTo(row.Slice((gutter + width + g) * 4));
            }
        }
    }
}
