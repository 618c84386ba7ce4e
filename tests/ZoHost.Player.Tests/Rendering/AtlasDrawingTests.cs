/*
 * Compares two renderings of one scene pixel by pixel, one from a bundle with an atlas and one
 * from a bundle without. Build writes a small content folder holding the same images twice and
 * runs ContentBuilder on it; the test loads both resulting bundles. Draw then lays out the same
 * scene from each in a world of its own and returns the headless renderer's picture. Both bundles
 * stay loaded until the comparison is over.
 */
using System.Numerics;
using ZoHost.Bundler;
using ZoHost.Engine;
using ZoHost.Engine.Tests.Content;

namespace ZoHost.Player.Tests;

/// <summary>
/// The same images built packed onto an atlas page and loose, drawn by the headless renderer in
/// the same places, magnified, shrunk and sliced under linear filtering: the pictures agree, so
/// nothing of a neighbour on the page bleeds in at a sprite's edges.
/// </summary>
public sealed class AtlasDrawingTests : IDisposable
{
    private const int Width = 200, Height = 120;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Each image has edges unlike its neighbours': a bright frame, a dark one, a see-through one.
    private static readonly (string name, byte[] png)[] Images =
    {
        ("frame", TestPng.Encode(6, 6, (x, y) => x is 0 or 5 || y is 0 or 5 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)200, (byte)0, (byte)0, (byte)255))),
        ("dark", TestPng.Encode(6, 6, (x, y) => x is 0 or 5 || y is 0 or 5 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)220, (byte)0, (byte)255))),
        ("glass", TestPng.Encode(5, 7, (x, y) => ((byte)(x * 50), (byte)(y * 30), (byte)255, (byte)(x is 0 or 4 ? 0 : 180)))),
        ("panel", TestPng.Encode(9, 9, (x, y) => ((byte)(x * 28), (byte)(255 - y * 28), (byte)128, (byte)255))),
    };

    /// <summary>
    /// Returns the packaged folder, in which each folder under bundles has become a bundle file
    /// under data, named after it.
    /// </summary>
    private string Build()
    {
        var content = _temp.Combine("content");
        void Write(string path, byte[] data)
        {
            var p = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, data);
        }
        Write("scripts/Main.lua", "function Main() end"u8.ToArray());
        Write("config.json", "{}"u8.ToArray());
        foreach (var folder in new[] { "packed", "loose" })
        {
            foreach (var (name, png) in Images) Write($"bundles/{folder}/{name}.png", png);
            // The border leaves a 3 by 3 centre in the 9 by 9 panel, so slicing has corners, edges
            // and a middle to sample.
            Write($"bundles/{folder}/panel.sprite.json", """{ "border": [3, 3, 3, 3] }"""u8.ToArray());
        }
        // Only the loose folder opts out of packing; the packed one has no atlas.json and relies
        // on the builder's default.
        Write("bundles/loose/atlas.json", """{ "pack": false }"""u8.ToArray());
        var packaged = _temp.Combine("packaged");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(content, packaged)));
        return packaged;
    }

    /// <summary>
    /// The world is made before the game objects and disposed on return, so the second picture
    /// starts without the first one's objects.
    /// </summary>
    private static Picture Draw(AssetBundle bundle)
    {
        using var world = new World(new AppSettings { screenWidth = Width, screenHeight = Height });
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        void Place(string name, float x, float y, float w, float h, Image.Type type = Image.Type.Simple, Sprite? sprite = null)
        {
            var go = new GameObject(name, rect: true);
            go.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)go.transform;
            // With anchors and pivot all at zero, the position is that of the image's corner and
            // sizeDelta is its full size, so the numbers below read as plain x, y, width and
            // height.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(x, y);
            rt.sizeDelta = new Vector2(w, h);
            var image = go.AddComponent<Image>();
            image.sprite = sprite ?? bundle.LoadAsset<Sprite>(name);
            image.type = type;
        }
        // Magnified at fractional places, shrunk, stretched, and sliced.
        Place("frame", 3.3f, 4.6f, 37.1f, 41.7f);
        Place("dark", 44.5f, 4.2f, 29.3f, 53.9f);
        Place("glass", 80.25f, 10.75f, 31.5f, 44.1f);
        Place("frame", 120.4f, 8.1f, 4.3f, 3.9f);
        // Stretched one way and shrunk the other: 6 pixels become 71 wide but 5.1 high. It ends at
        // x = 201.2, so the screen's edge at 200 cuts it off.
        Place("dark", 130.2f, 8.6f, 71f, 5.1f);
        Place("panel", 10.6f, 62.3f, 90.2f, 51.3f, Image.Type.Sliced);
        Place("panel", 110.1f, 64.7f, 23.3f, 47.9f);
        // A sprite a script makes of the loaded texture, as the sprite loader does.
        var glass = (Texture2D)bundle.LoadAsset("glass")!;
        // The border takes 1 column at each side and 2 rows at top and bottom, leaving a 3 by 3
        // centre of the 5 by 7 image.
        Place("glass", 140.3f, 60.2f, 55.6f, 55.1f, Image.Type.Sliced,
              Sprite.Create(glass, new Rect(0, 0, glass.width, glass.height), Vector2.Zero, 100, new Vector4(1, 2, 1, 2)));
        // One tick has to run before rendering, since the renderer only reads the draw list that
        // the world fills.
        world.Tick(1f / 60);
        return HeadlessRenderer.Render(world.DrawList, Width, Height);
    }

    [Fact]
    public void Packed_sprites_draw_the_same_pixels_as_the_loose_images()
    {
        var packaged = Build();
        var packed = AssetBundle.LoadFromFile(Path.Combine(packaged, "data", "packed"))!;
        var loose = AssetBundle.LoadFromFile(Path.Combine(packaged, "data", "loose"))!;
        try
        {
            // Proves that packing took place: two sprites share one page. Without this, two sets
            // of loose images could agree and the test would show nothing.
            Assert.Same(packed.LoadAsset<Sprite>("frame")!.texture, packed.LoadAsset<Sprite>("dark")!.texture);
            var fromPage = Draw(packed);
            var fromImages = Draw(loose);

            int worst = 0, drawn = 0;
            (int x, int y) worstAt = default;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var a = fromPage.At(x, y);
                    var b = fromImages.At(x, y);
                    // Opaque black is the empty background, so black pixels of the dark frame are
                    // not counted as drawn either.
                    if (b != (0, 0, 0, 255)) drawn++;
                    // The difference is the largest over red, green and blue: (200, 0, 0) against
                    // (198, 1, 0) gives 2, which still passes.
                    int d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                    if (d > worst) { worst = d; worstAt = (x, y); }
                }
            // Guards against two empty pictures agreeing: over a third of the 200 * 120 = 24000
            // pixels must be covered.
            Assert.True(drawn > 8000, $"only {drawn} pixels were drawn");
            // Rounding of the texture coordinates may differ by a step; a neighbour bleeding in differs by far more.
            Assert.True(worst <= 2, $"the packed sprites differ by {worst} at {worstAt}: {fromPage.At(worstAt.x, worstAt.y)} " +
                                    $"against the loose images' {fromImages.At(worstAt.x, worstAt.y)}");
        }
        finally
        {
            // Unloading sits in the finally block so that a failed assertion does not leave the
            // bundles loaded for later tests.
            packed.Unload(true);
            loose.Unload(true);
        }
    }
}
