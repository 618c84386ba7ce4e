/*
 * Checks how UIManager.CreateWindow turns a window name and a layer index into an object under a
 * layer, using small bundles written to disk for each test. The constructor builds the canvas with
 * its layers, writes the manifest and bundles, and waits until the manager has read the manifest,
 * so each test starts ready to open windows. Windows appear some ticks after the call, so the
 * tests tick the world until the window or the error log shows up. The fonts bundle is left for
 * the tests that open the text window, which write it intact or broken first.
 */
using System.Numerics;
using System.Text;
using ZoHost.Engine;
using ZoHost.Tests.Assets;

namespace ZoHost.Tests.UI;

public sealed class CreateWindowTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public CreateWindowTests()
    {
        // Layer names count from 1 while CreateWindow and UIManager.layers count from 0, so index
        // 2 means "layer3".
        var root = new GameObject("Canvas", rect: true);
        root.AddComponent<Canvas>();
        for (int i = 1; i <= 7; i++) new GameObject("layer" + i, rect: true).transform.SetParent(root.transform, false);
        // Each entry pairs a bundle with the bundles it depends on; opening the text window
        // therefore also pulls in "fonts".
        _w.WriteManifest(("shoppanel", new[] { "common" }), ("common", Array.Empty<string>()), ("empty", Array.Empty<string>()),
            ("textpanel", new[] { "fonts" }), ("fonts", Array.Empty<string>()));
        new BundleWriter("textpanel").Add("TextPanel", AssetKind.Template, "TextPanel.json", Encoding.UTF8.GetBytes(
            """{"name": "TextPanel", "rect": true, "components": [{"type": "Text", "text": "Hi 你好", "font": {"bundle": "fonts", "asset": "DejaVuSans"}}]}"""))
            .Save(Path.Combine(_w.Packaged, "data", "textpanel"));
        // The order matters: the first template becomes the window, and "Second" must never
        // appear.
        WriteTemplateBundle("shoppanel", "ShopPanelTemplate", "Second");
        _w.WriteBundle("common");
        // A valid bundle with no assets, unlike "Missing", which has neither a file nor a manifest
        // entry.
        new BundleWriter("empty").Save(Path.Combine(_w.Packaged, "data", "empty"));
        _w.WritePackaged("version.txt", "1.0.0");
        _w.WritePackaged("files.txt", "");
        _w.Run(_w.Manager.WaitLoad(), "WaitLoad");
        _w.TickUntil(() => _w.Manager.init, "the manifest");
    }

    public void Dispose() => _w.Dispose();

    private void WriteTemplateBundle(string bundle, params string[] templates)
    {
        var w = new BundleWriter(bundle);
        // The anchored position (40, 50) is deliberately not zero, so a window found at zero
        // proves that its position was reset.
        foreach (var t in templates)
            w.Add(t, AssetKind.Template, t + ".json", Encoding.UTF8.GetBytes(
                $$"""{"name": "{{t}}", "rect": true, "rectTransform": {"anchoredPosition": [40, 50]}, "children": [{"name": "Child", "rect": true}]}"""));
        w.Save(Path.Combine(_w.Packaged, "data", bundle));
    }

    [Fact]
    public void A_window_is_a_copy_of_its_bundles_first_template_under_the_layer_container()
    {
        // The window takes the requested name, "ShopPanel", although the template is called
        // "ShopPanelTemplate" and the bundle "shoppanel".
        UIManager.instance.CreateWindow("ShopPanel", 2);
        _w.TickUntil(() => GameObject.Find("ShopPanel") != null, "the window");
        var window = GameObject.Find("ShopPanel")!;
        Assert.Equal("layer3", window.transform.parent!.name);
        Assert.Equal(Vector3.Zero, window.transform.localPosition);
        Assert.Equal(Vector3.One, window.transform.localScale);
        Assert.True(window.activeSelf);
        Assert.NotNull(window.GetComponent<UILuaBehaviour>());
        Assert.NotNull(window.transform.Find("Child"));
        Assert.Null(GameObject.Find("Second"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Empty")]
    public void A_window_that_cannot_be_built_is_logged_and_nothing_is_shown(string name)
    {
        UIManager.instance.CreateWindow(name, 0);
        _w.TickUntil(() => _w.Log.Entries.Any(e => e.Message.StartsWith("createError: ")), "the error");
        Assert.Equal(0, UIManager.instance.layers[0]!.childCount);
    }

    /// <summary>
    /// Reads real font files from fixed system paths, so both fonts must be installed on the
    /// machine running the test.
    /// </summary>
    private void WriteFontsBundle() => new BundleWriter("fonts")
        .Add("DejaVuSans", AssetKind.Font, "DejaVuSans.ttf", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
        .Add("DroidSansFallbackFull", AssetKind.Font, "DroidSansFallbackFull.ttf", File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"))
        .Save(Path.Combine(_w.Packaged, "data", "fonts"));

    [Fact]
    public void Opening_and_closing_a_text_window_again_and_again_keeps_one_copy_of_each_font()
    {
        WriteFontsBundle();
        var layer = UIManager.instance.layers[0]!;
        Font? first = null;
        for (int i = 0; i < 8; i++)
        {
            UIManager.instance.CreateWindow("TextPanel", 0);
            _w.TickUntil(() => layer.childCount == 1, "the window");
            var text = layer.GetChild(0).GetComponent<Text>()!;
            // The first round's font is kept, and each later round must get that same object, even
            // though the bundle was released and the fallback list emptied in between.
            first ??= text.font;
            Assert.Same(first, text.font);
            Assert.Equal(new[] { "DejaVuSans", "DroidSansFallbackFull" }, Font.fallbackFonts.Select(f => f.name));

            // Immediate destruction empties the layer at once, so the next round's wait for one
            // child cannot be met by the old window.
            EngineObject.DestroyImmediate(layer.GetChild(0).gameObject);
            // The batch lets go and the bundles are released after their grace period.
            _w.Step(3);
            Assert.DoesNotContain(_w.Manager.mAssetsLoaded, a => a.assetUrl == "fonts");
            Assert.Empty(Font.fallbackFonts);
        }
    }

    [Fact]
    public void A_window_whose_dependency_did_not_load_logs_why()
    {
        // Plain text in place of a bundle: the file exists, but it cannot be read as one.
        File.WriteAllText(Path.Combine(_w.Packaged, "data", "fonts"), "cut off");
        UIManager.instance.CreateWindow("TextPanel", 0);
        _w.TickUntil(() => _w.Log.Entries.Any(e => e.Message.StartsWith("createError: ")), "the error");

        var errors = _w.Log.Messages(LogLevel.Error).ToList();
        int cause = errors.FindIndex(e => e.Contains("\"fonts\" did not load") && e.Contains("is not an asset bundle"));
        // FindIndex gives -1 when nothing matches, so the range check fails both if the cause was
        // not logged and if it came after the "createError: " line. A cause at 0 with the error at
        // 1 passes.
        Assert.InRange(cause, 0, errors.FindIndex(e => e.StartsWith("createError: ")));
        Assert.Equal(0, UIManager.instance.layers[0]!.childCount);
    }

    [Fact]
    public void Two_calls_in_one_frame_make_two_windows()
    {
        // No tick runs between the calls, so the second request arrives before the first window
        // exists and must not be merged with it.
        UIManager.instance.CreateWindow("ShopPanel", 0);
        UIManager.instance.CreateWindow("ShopPanel", 0);
        var layer = UIManager.instance.layers[0]!;
        _w.TickUntil(() => layer.childCount == 2, "two windows");
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal("ShopPanel", layer.GetChild(i).name));
    }
}
