/*
 * Builds small bundle folders into real output, loads the bundles back and checks which texture
 * each image ends up in. A test writes its files to the content folder first, then calls Load,
 * which builds everything and opens one bundle; a second bundle is opened straight from that same
 * output. Images are made from a seed, so a test can compare what it gets back pixel by pixel with
 * what it wrote. Sprites are expected to share atlas pages, while a load as a texture must still
 * give the image's own pixels.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Engine.Tests.Content;

namespace ZoHost.Bundler.Tests;

/// <summary>Images of a bundle folder packed onto atlas pages, and every way they are still found.</summary>
public sealed class AtlasTests : IDisposable
{
    private readonly ContentFolder _dir = new();
    private readonly World _world = new();
    /// <summary>
    /// Bundles opened by the test. Loaded bundles are kept process-wide, so one left open would
    /// still be there for the next test.
    /// </summary>
    private readonly List<AssetBundle> _bundles = new();

    /// <summary>
    /// A build without scripts/Main.lua is refused, so each test starts with one that does nothing.
    /// </summary>
    public AtlasTests() => _dir.Write("scripts/Main.lua", "function Main() end");

    /// <summary>
    /// Bundles go first, with the assets loaded from them, and the folder their files lie in goes
    /// last.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in _bundles) b.Unload(true);
        _world.Dispose();
        _dir.Dispose();
    }

    // Every pixel different, so a shifted or flipped copy shows.
    private static (byte, byte, byte, byte) Pattern(int x, int y, int seed) => ((byte)(x * 17 + seed), (byte)(y * 29 + seed * 3), (byte)(x * y + seed), (byte)(255 - x - y));

    /// <summary>
    /// Different seeds keep two images apart even where they overlap: pixel (0, 0) is (1, 3, 1,
    /// 255) for seed 1 and (2, 6, 2, 255) for seed 2.
    /// </summary>
    private static byte[] Image(int w, int h, int seed) => TestPng.Encode(w, h, (x, y) => Pattern(x, y, seed));

    /// <summary>
    /// Call it after the last Write, since it builds the content as it stands at that moment. Any
    /// fault fails the test here, before a bundle is opened.
    /// </summary>
    private AssetBundle Load(string bundle)
    {
        Assert.Empty(_dir.Build());
        var b = AssetBundle.LoadFromFile(Path.Combine(_dir.Out, "data", bundle))!;
        _bundles.Add(b);
        return b;
    }

    /// <summary>
    /// The PNG goes through the engine's own decoder, so both sides have the same row order and the
    /// raw bytes can be compared whole.
    /// </summary>
    private static void SamePixels(byte[] png, Texture2D t)
    {
        var original = Texture2D.Decode("original", png);
        Assert.Equal((original.width, original.height), (t.width, t.height));
        Assert.Equal(original.rawData.ToArray(), t.rawData.ToArray());
    }

    [Fact]
    public void Packed_sprites_share_one_page_and_keep_their_names_settings_and_pixels()
    {
        var star = Image(12, 10, 1);
        var moon = Image(7, 9, 2);
        _dir.Write("bundles/icons/star.png", star)
            .Write("bundles/icons/star.sprite.json", """{ "rect": [1, 2, 8, 6], "pivot": [0.25, 0.75], "pixelsPerUnit": 200, "border": [1, 2, 3, 1] }""")
            .Write("bundles/icons/sub/moon.png", moon);
        var bundle = Load("icons");

        var s = bundle.LoadAsset<Sprite>("star")!;
        var m = bundle.LoadAsset<Sprite>("moon")!;
        Assert.Same(s.texture, m.texture);
        Assert.True(s.texture.width <= AtlasPacker.MaxPageSize && s.texture.height <= AtlasPacker.MaxPageSize);
        Assert.Equal(("star", "moon"), (s.name, m.name));
        // The sprite's rect stays in the image's coordinates, as the settings file gives it; only
        // textureRect speaks of the place on the page.
        Assert.Equal(new Rect(1, 2, 8, 6), s.rect);
        Assert.Equal((8f, 6f), (s.textureRect.width, s.textureRect.height));
        Assert.Equal(new Vector2(0.25f, 0.75f), s.normalizedPivot);
        Assert.Equal(200, s.pixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 1), s.border);
        // The moon has no settings file, so it gets the defaults: the whole image, 100 pixels per
        // unit and no border.
        Assert.Equal((7f, 9f, 100f, Vector4.Zero), (m.rect.width, m.rect.height, m.pixelsPerUnit, m.border));

        // The sprite's rectangle on the page shows the image's pixels there, and the ring around
        // the whole image repeats its edge.
        var original = Texture2D.Decode("star", star);
        var page = s.texture;
        // The sprite starts at (1, 2) within its image, so stepping back by that much from its
        // place on the page gives the page position of the image's own (0, 0).
        var imageOrigin = (x: (int)s.textureRect.x - 1, y: (int)s.textureRect.y - 2);
        // The loop runs past the image on all sides and counts on GetPixel giving the nearest edge
        // pixel there, which is what the ring on the page must hold.
        for (int y = -AtlasPacker.Extrude; y < original.height + AtlasPacker.Extrude; y++)
            for (int x = -AtlasPacker.Extrude; x < original.width + AtlasPacker.Extrude; x++)
                Assert.Equal(original.GetPixel(x, y), page.GetPixel(imageOrigin.x + x, imageOrigin.y + y));

        // Found by name or by file name as before: as a sprite, and (also of any type) as a texture of its own pixels.
        Assert.Same(s, bundle.LoadAsset("star.png", typeof(Sprite)));
        // The whole 12x10 image is expected, although the sprite of the same name shows only 8x6
        // of it.
        var texture = bundle.LoadAsset<Texture2D>("star")!;
        Assert.Equal("star", texture.name);
        SamePixels(star, texture);
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("star.png"));
        Assert.Same(texture, bundle.LoadAsset("star"));
        SamePixels(moon, bundle.LoadAsset<Texture2D>("moon")!);
        Assert.Contains(s, bundle.LoadAllAssets<Sprite>());
        Assert.Contains(texture, bundle.LoadAllAssets<Texture2D>());
    }

    [Fact]
    public void A_sprite_made_at_run_time_of_a_packed_images_texture_draws_from_its_page_until_the_pixels_change()
    {
        var star = Image(12, 10, 7);
        _dir.Write("bundles/icons/star.png", star).Write("bundles/icons/moon.png", Image(4, 4, 8));
        var bundle = Load("icons");
        // The moon is there only to get hold of the page, which the star must share.
        var page = bundle.LoadAsset<Sprite>("moon")!.texture;
        var texture = (Texture2D)bundle.LoadAsset("star")!;

        // As a script that makes a sprite of a loaded texture does (its pivot, pixels per unit and border its own).
        var made = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, 200, new Vector4(1, 1, 1, 1));
        // The sprite is asked for on the image's own texture but must come out on the page, with
        // rect and name still those of the image.
        Assert.Same(page, made.texture);
        Assert.Equal((new Rect(0, 0, 12, 10), "star", 200f), (made.rect, made.name, made.pixelsPerUnit));
        var place = made.textureRect;
        // Copies the sprite's area out of the page, so that it can be compared with the written
        // image as a whole.
        var drawn = new Texture2D((int)place.width, (int)place.height);
        for (int y = 0; y < place.height; y++)
            for (int x = 0; x < place.width; x++) drawn.SetPixel(x, y, page.GetPixel((int)place.x + x, (int)place.y + y));
        drawn.Apply();
        SamePixels(star, drawn);

        // After this change the page no longer shows what the texture holds, so a new sprite has
        // to draw from the texture itself.
        texture.SetPixel(0, 0, Color.red);
        texture.Apply();
        Assert.Same(texture, Sprite.Create(texture, new Rect(0, 0, 12, 10), Vector2.Zero).texture);
    }

    [Fact]
    public void Templates_find_packed_images_as_sprites_and_as_textures()
    {
        var star = Image(5, 5, 3);
        _dir.Write("bundles/icons/star.png", star)
            .Write("bundles/ui/Win.json", """
                { "name": "Win", "rect": true, "children": [
                  { "name": "Icon", "rect": true, "components": [ { "type": "Image", "sprite": { "bundle": "icons", "asset": "star" } } ] },
                  { "name": "Raw", "rect": true, "components": [ { "type": "RawImage", "texture": { "bundle": "icons", "asset": "star" } } ] } ] }
                """);
        // This one call builds both folders. The icons are open before the template is
        // instantiated, so its references have a loaded bundle to resolve in.
        var icons = Load("icons");
        var ui = AssetBundle.LoadFromFile(Path.Combine(_dir.Out, "data", "ui"))!;
        _bundles.Add(ui);

        var win = GameObject.Instantiate(ui.LoadAsset<GameObject>("Win")!);
        Assert.Same(icons.LoadAsset<Sprite>("star"), win.transform.Find("Icon")!.GetComponent<Image>()!.sprite);
        var raw = win.transform.Find("Raw")!.GetComponent<RawImage>()!.texture!;
        // A RawImage must get the image alone; given the page, it would show the neighbouring
        // images too.
        SamePixels(star, (Texture2D)raw);
    }

    [Fact]
    public void Images_with_texture_settings_or_in_a_folder_that_opts_out_keep_their_own_textures()
    {
        var tile = Image(4, 4, 4);
        var loose = Image(6, 3, 5);
        _dir.Write("bundles/icons/star.png", Image(3, 3, 6))
            .Write("bundles/icons/tile.png", tile)
            .Write("bundles/icons/tile.texture.json", """{ "filterMode": "Point", "wrapMode": "Repeat" }""")
            .Write("bundles/art/atlas.json", """{ "pack": false }""")
            .Write("bundles/art/photo.png", loose);
        // The star keeps this folder packed, so the tile stays out of the page only because of its
        // own texture settings.
        var icons = Load("icons");
        var art = AssetBundle.LoadFromFile(Path.Combine(_dir.Out, "data", "art"))!;
        _bundles.Add(art);

        var tileTexture = Assert.IsType<Texture2D>(icons.LoadAsset("tile"));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (tileTexture.filterMode, tileTexture.wrapMode));
        SamePixels(tile, tileTexture);
        Assert.Same(tileTexture, icons.LoadAsset<Sprite>("tile")!.texture);
        Assert.NotSame(tileTexture, icons.LoadAsset<Sprite>("star")!.texture);

        var photo = Assert.IsType<Texture2D>(art.LoadAsset("photo"));
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (photo.filterMode, photo.wrapMode));
        SamePixels(loose, photo);
        // With packing off the bundle must not hold a page at all, not even an unused one.
        Assert.DoesNotContain(art.GetAllAssetNames(), n => n.StartsWith(".atlas", StringComparison.Ordinal));
    }

    [Fact]
    public void Images_that_do_not_fit_one_page_go_on_further_pages()
    {
        // With their extruded edges two of these never share a page.
        int side = AtlasPacker.MaxPageSize / 2 + 1;
        for (int i = 0; i < 3; i++) _dir.Write($"bundles/big/b{i}.png", TestPng.Solid(side, side, (byte)(i * 80), 0, 0));
        var bundle = Load("big");
        var pages = Enumerable.Range(0, 3).Select(i => bundle.LoadAsset<Sprite>($"b{i}")!.texture).ToArray();
        Assert.Equal(3, pages.Distinct().Count());
        Assert.All(pages, p => Assert.True(p.width <= AtlasPacker.MaxPageSize && p.height <= AtlasPacker.MaxPageSize));
        // The red values are 0, 80 and 160, so 80 at the centre shows that b1 was not mixed up
        // with an image from another page.
        Assert.Equal(new Color(80 / 255f, 0, 0, 1), bundle.LoadAsset<Texture2D>("b1")!.GetPixel(side / 2, side / 2));
    }
}
