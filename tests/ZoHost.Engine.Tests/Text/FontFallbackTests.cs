/*
 * Checks that loading one font of a bundle registers the bundle's fonts in Font.fallbackFonts, in
 * bundle order, and that unloading the bundle removes them. The list is static and outlives the
 * world, so it is cleared before and after the test.
 */
namespace ZoHost.Engine.Tests.Texts;

public sealed class FontFallbackTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        Font.fallbackFonts.Clear();
        _world.Dispose();
    }

    [Fact]
    public void Using_one_font_of_a_bundle_makes_every_font_of_it_a_fallback_until_it_is_unloaded()
    {
        Font.fallbackFonts.Clear();
        var bytes = new BundleWriter("fonts")
            .Add("DejaVuSans", AssetKind.Font, "DejaVuSans.ttf", File.ReadAllBytes(TextScene.DejaVuPath))
            .Add("DroidSansFallbackFull", AssetKind.Font, "DroidSansFallbackFull.ttf", File.ReadAllBytes(TextScene.DroidPath))
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var latin = bundle.LoadAsset<Font>("DejaVuSans")!;
        Assert.Equal(new[] { "DejaVuSans", "DroidSansFallbackFull" }, Font.fallbackFonts.Select(f => f.name));
        Assert.Same(latin, Font.fallbackFonts[0]);

        var text = new GameObject("T", rect: true).AddComponent<Text>();
        text.font = latin;
        text.text = "Hi 你好";
        text.Rebuild();
        // H, i, 你 and 好 give four vertices each; the space gives none, so the total is 16.
        Assert.Equal(4 * 4, text.mesh.currentVertCount);

        bundle.Unload(true);
        Assert.Empty(Font.fallbackFonts);
    }
}
