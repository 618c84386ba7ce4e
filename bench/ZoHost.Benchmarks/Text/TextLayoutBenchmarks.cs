using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.Text;

/// <summary>
/// Lays out 1,000 labels of 20 characters, Chinese and Latin mixed (DejaVu Sans with the CJK
/// fallback), at 20 units on a canvas scaled 1.5. The setup lays them out once, rendering every
/// glyph, and checks a second layout renders none; the benchmarks then lay them out again, with
/// the same strings (markup and shaping kept) and with strings swapped each time (parsed and
/// shaped anew). Neither should allocate: the meshes are refilled in place. A third lays them
/// out into a new, empty atlas, rendering every glyph.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    public const int Labels = 1000;
    private const string Chinese = "的一是在不了有和人这中大为上个国我以要他时来用们生到作地于出就分对成会可也你说年过下心如后自能想发";
    private const string Latin = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789     ";

    private World _world = null!;
    private Font _font = null!;
    private ZoHost.Engine.Text[] _texts = null!;
    private string[] _first = null!, _second = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World();
        _font = new Font("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        Font.fallbackFonts.Add(new Font("DroidSansFallbackFull", File.ReadAllBytes("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf")));
        var canvasObject = new GameObject("Canvas", rect: true);
        canvasObject.AddComponent<Canvas>().scaleFactor = 1.5f;

        var random = new Random(7);
        string Label()
        {
            var chars = new char[20];
            for (int i = 0; i < chars.Length; i++)
                chars[i] = random.Next(2) == 0 ? Chinese[random.Next(Chinese.Length)] : Latin[random.Next(Latin.Length)];
            return new string(chars);
        }
        _first = new string[Labels];
        _second = new string[Labels];
        _texts = new ZoHost.Engine.Text[Labels];
        for (int i = 0; i < Labels; i++)
        {
            _first[i] = Label();
            _second[i] = Label();
            var go = new GameObject($"Label{i}", rect: true);
            go.transform.SetParent(canvasObject.transform, false);
            ((RectTransform)go.transform).sizeDelta = new Vector2(300, 60);
            var t = go.AddComponent<ZoHost.Engine.Text>();
            t.font = _font;
            t.fontSize = 20;
            t.text = _first[i];
            _texts[i] = t;
        }

        // Every glyph of both string sets is rendered on first use and never again.
        LayOut(_first);
        LayOut(_second);
        int rendered = _font.atlas.rasterizedCount;
        LayOut(_first);
        LayOut(_second);
        if (_font.atlas.rasterizedCount != rendered)
            throw new InvalidOperationException($"a second layout rendered {_font.atlas.rasterizedCount - rendered} glyphs again");
        Console.WriteLine($"// {rendered} glyphs rendered on first use, atlas {_font.atlas.texture.width}x{_font.atlas.texture.height}, {_font.atlas.pages.Count} page(s)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Font.fallbackFonts.Clear();
        _world.Dispose();
    }

    private void LayOut(string[] strings)
    {
        for (int i = 0; i < _texts.Length; i++)
        {
            _texts[i].text = strings[i];
            _texts[i].Rebuild();
        }
    }

    [IterationSetup(Target = nameof(LayOutWithAnEmptyAtlas))]
    public void NewFont()
    {
        var old = _font;
        _font = new Font("DejaVuSans", old.bytes);
        foreach (var t in _texts) t.font = _font;
        EngineObject.DestroyImmediate(old);
    }

    /// <summary>The first layout, rendering every glyph the labels use into a new atlas.</summary>
    [Benchmark]
    public void LayOutWithAnEmptyAtlas()
    {
        foreach (var t in _texts) t.Rebuild();
    }

    [Benchmark(Baseline = true)]
    public void LayOutAgain()
    {
        foreach (var t in _texts)
        {
            t.SetVerticesDirty();
            t.Rebuild();
        }
    }

    [Benchmark]
    public void LayOutChangedStrings()
    {
        _flip = !_flip;
        LayOut(_flip ? _second : _first);
    }
}
