/*
 * Checks how fonts from asset bundles enter and leave the fallback list, and that texts draw
 * Chinese through that list. FontsBundle builds a bundle from two real font files, and FontsFile
 * writes it to a temporary folder for the tests that load by path. Font.fallbackFonts is static
 * but shows the list of the current world, so the World field has to exist before a test loads
 * anything. Loading one font registers its whole bundle, and the tests then follow the list
 * through unloading, reloading and switching worlds.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Texts;

public sealed class FontFallbackTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("zohost-fonts-").FullName;

    /// <summary>
    /// Bundles are unloaded and the list emptied while the world is still there, and the folder
    /// goes last, once no loaded bundle needs its file.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        Font.fallbackFonts.Clear();
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Passing other bytes for the Latin font changes the content while its asset name stays the
    /// same, which is how the updated bundle is made.
    /// </summary>
    private static byte[] FontsBundle(byte[]? latin = null) => new BundleWriter("fonts")
        .Add("DejaVuSans", AssetKind.Font, "DejaVuSans.ttf", latin ?? File.ReadAllBytes(TextScene.DejaVuPath))
        .Add("DroidSansFallbackFull", AssetKind.Font, "DroidSansFallbackFull.ttf", File.ReadAllBytes(TextScene.DroidPath))
        .ToBytes();

    /// <summary>
    /// The path is the same on each call, so a second call in a test overwrites the file that an
    /// earlier bundle was loaded from.
    /// </summary>
    private string FontsFile(byte[]? latin = null)
    {
        var path = Path.Combine(_folder, "fonts");
        File.WriteAllBytes(path, FontsBundle(latin));
        return path;
    }

    /// <summary>
    /// Names come in list order, so comparing them checks the order of the fallbacks as well as
    /// their number.
    /// </summary>
    private static string[] FallbackNames => Font.fallbackFonts.Select(f => f.name).ToArray();

    [Fact]
    public void Using_one_font_of_a_bundle_makes_every_font_of_it_a_fallback_until_it_is_unloaded()
    {
        // Starting empty makes the exact comparison below count only what this bundle adds.
        Font.fallbackFonts.Clear();
        var bundle = AssetBundle.LoadFromMemory(FontsBundle())!;
        var latin = bundle.LoadAsset<Font>("DejaVuSans")!;
        Assert.Equal(new[] { "DejaVuSans", "DroidSansFallbackFull" }, FallbackNames);
        Assert.Same(latin, Font.fallbackFonts[0]);

        var text = new GameObject("T", rect: true).AddComponent<Text>();
        text.font = latin;
        text.text = "Hi 你好";
        text.Rebuild();
        // Four characters are drawn, since the space gets no quad: 4 quads of 4 vertices make 16.
        Assert.Equal(4 * 4, text.mesh.currentVertCount);

        bundle.Unload(true);
        Assert.Empty(Font.fallbackFonts);
    }

    [Fact]
    public void Reloading_a_font_bundle_gives_its_fonts_again_without_a_second_copy_and_unloading_it_without_objects_takes_them_out()
    {
        var path = FontsFile();
        Font? first = null;
        for (int i = 0; i < 5; i++)
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            var latin = bundle.LoadAsset<Font>("DejaVuSans")!;
            // The first pass sets the reference, and the later four must get that same object
            // back.
            first ??= latin;
            Assert.Same(first, latin);
            Assert.Equal(new[] { "DejaVuSans", "DroidSansFallbackFull" }, FallbackNames);

            var text = new GameObject("T", rect: true).AddComponent<Text>();
            text.font = latin;
            text.text = "Hi 你好";
            text.Rebuild();
            Assert.Equal(4 * 4, text.mesh.currentVertCount);
            EngineObject.DestroyImmediate(text.gameObject);

            // Unloading without objects empties the list but leaves the font alive, so the next
            // pass has to find the living font and list it again.
            bundle.Unload(false);
            Assert.Empty(Font.fallbackFonts);
            Assert.True(first.IsAlive());
        }
    }

    [Fact]
    public void A_font_bundle_with_changed_bytes_gives_a_new_font_that_takes_the_old_ones_place()
    {
        var old = AssetBundle.LoadFromFile(FontsFile())!;
        var oldLatin = old.LoadAsset<Font>("DejaVuSans")!;
        // Another font under the same asset name, as after an update of the bundle.
        var updated = AssetBundle.LoadFromFile(FontsFile(latin: File.ReadAllBytes(TextScene.DroidPath)))!;
        var newLatin = updated.LoadAsset<Font>("DejaVuSans")!;

        Assert.NotSame(oldLatin, newLatin);
        // The new font stands at index 0 and the list still holds two names, so the old one was
        // replaced and not pushed down.
        Assert.Same(newLatin, Font.fallbackFonts[0]);
        Assert.Equal(new[] { "DejaVuSans", "DroidSansFallbackFull" }, FallbackNames);
    }

    [Fact]
    public void Two_loaded_copies_of_a_font_bundle_share_their_fonts_until_the_last_is_unloaded()
    {
        var path = FontsFile();
        var a = AssetBundle.LoadFromFile(path)!;
        var b = AssetBundle.LoadFromFile(path)!;
        var font = a.LoadAsset<Font>("DejaVuSans")!;
        Assert.Same(font, b.LoadAsset<Font>("DejaVuSans"));

        // Unloading with objects would destroy the font, but the second copy still holds it; only
        // the unload of b below ends it.
        a.Unload(true);
        Assert.True(font.IsAlive());
        Assert.Equal(new[] { "DejaVuSans", "DroidSansFallbackFull" }, FallbackNames);

        b.Unload(true);
        Assert.False(font.IsAlive());
        Assert.Empty(Font.fallbackFonts);
    }

    [Fact]
    public void Each_world_has_its_own_fallback_fonts()
    {
        var path = FontsFile();
        var mine = AssetBundle.LoadFromFile(path)!.LoadAsset<Font>("DejaVuSans")!;

        // Creating a world also makes it current, so the static list is at once the new world's
        // empty one.
        using var other = new World();
        Assert.Empty(Font.fallbackFonts);
        var theirs = AssetBundle.LoadFromFile(path)!.LoadAsset<Font>("DejaVuSans")!;
        Assert.NotSame(mine, theirs);
        Assert.Same(theirs, Font.fallbackFonts[0]);
        Assert.Equal(2, Font.fallbackFonts.Count);

        // Switching back shows that loading in the other world left this world's list alone.
        _world.MakeCurrent();
        Assert.Same(mine, Font.fallbackFonts[0]);
        Assert.Equal(2, Font.fallbackFonts.Count);
    }

    [Fact]
    public void A_font_whose_bundle_was_unloaded_without_its_objects_still_draws_with_the_bundles_other_fonts()
    {
        // The asset manager releases a window's font bundle once the window is built; its texts
        // keep their font and must go on finding Chinese in the bundle's CJK font.
        var bundle = AssetBundle.LoadFromFile(FontsFile())!;
        var latin = bundle.LoadAsset<Font>("DejaVuSans")!;
        // Returns the vertex positions of a newly built text, so each call lays the string out
        // again with the fallbacks reachable at that moment.
        Vector3[] Drawn(string s)
        {
            var text = new GameObject("T", rect: true).AddComponent<Text>();
            text.font = latin;
            text.fontSize = 20;
            text.text = s;
            text.Rebuild();
            var v = text.mesh.vertices;
            var p = new Vector3[text.mesh.currentVertCount];
            for (int i = 0; i < p.Length; i++) p[i] = v[i].position;
            return p;
        }
        var loaded = Drawn("Hi 你好");
        bundle.Unload(false);
        // With the list empty, the Chinese glyphs below can only be found through the font itself.
        Assert.Empty(Font.fallbackFonts);
        Assert.Equal(loaded, Drawn("Hi 你好"));
        // If both characters fell back to one and the same placeholder shape, these two strings
        // would give equal positions, so this rules that out.
        Assert.NotEqual(Drawn("Hi 你你"), Drawn("Hi 你好"));
    }
}
