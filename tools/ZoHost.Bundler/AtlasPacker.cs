using ZoHost.Engine;

namespace ZoHost.Bundler;

/// <summary>
/// Packs images onto atlas pages of at most <see cref="MaxPageSize"/> pixels a side, in shelves
/// (tallest first). Each image is surrounded by <see cref="Extrude"/> pixels repeating its edge
/// pixels, so filtering at a sprite's edge reads the image's own edge, as it does on a texture of
/// its own that clamps, and never a neighbour on the page.
/// </summary>
internal static class AtlasPacker
{
    public const int MaxPageSize = 2048;
    public const int Extrude = 2;

    /// <summary>The largest image side that fits on a page with its extruded edges.</summary>
    public const int MaxImageSide = MaxPageSize - 2 * Extrude;


    /// <summary>
    /// Places <paramref name="images"/> (each at most <see cref="MaxImageSide"/> a side; RGBA rows
    /// from the bottom up) and returns the pages and, per image in the given order, its page and
    /// its place on it (bottom-left origin).
    /// </summary>
    public static (List<Texture2D> pages, (int page, RectInt place)[] places) Pack(IReadOnlyList<Texture2D> images)
    {
        var places = new (int page, RectInt place)[images.Count];
        var order = Enumerable.Range(0, images.Count)
            .OrderByDescending(i => images[i].height).ThenByDescending(i => images[i].width).ThenBy(i => i).ToArray();
        var sizes = new List<(int w, int h)>();
        int page = -1, x = 0, y = 0, shelf = 0, pageW = 0;
        foreach (int i in order)
        {
            int w = images[i].width + 2 * Extrude, h = images[i].height + 2 * Extrude;
            if (page >= 0 && x + w > MaxPageSize)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (page < 0 || y + h > MaxPageSize)
            {
                if (page >= 0) sizes[page] = (pageW, y + shelf);
                page++;
                sizes.Add((0, 0));
                x = y = shelf = pageW = 0;
            }
            places[i] = (page, new RectInt(x + Extrude, y + Extrude, images[i].width, images[i].height));
            x += w;
            shelf = Math.Max(shelf, h);
            pageW = Math.Max(pageW, x);
        }
        if (page >= 0) sizes[page] = (pageW, y + shelf);

        var pixels = sizes.Select(s => new byte[s.w * s.h * 4]).ToList();
        for (int i = 0; i < images.Count; i++) Draw(pixels[places[i].page], sizes[places[i].page].w, images[i], places[i].place);
        var pages = new List<Texture2D>();
        for (int p = 0; p < sizes.Count; p++)
        {
            var t = new Texture2D(sizes[p].w, sizes[p].h);
            t.LoadRawTextureData(pixels[p]);
            pages.Add(t);
        }
        return (pages, places);
    }

    // The image, then its edge pixels repeated outwards (corners included).
    private static void Draw(Span<byte> to, int pageWidth, Texture2D image, RectInt at)
    {
        var from = image.rawData;
        int w = image.width, h = image.height;
        for (int py = -Extrude; py < h + Extrude; py++)
        {
            int sy = Math.Clamp(py, 0, h - 1);
            for (int px = -Extrude; px < w + Extrude; px++)
            {
                int sx = Math.Clamp(px, 0, w - 1);
                from.Slice((sy * w + sx) * 4, 4).CopyTo(to.Slice(((at.y + py) * pageWidth + at.x + px) * 4, 4));
            }
        }
    }
}
