/*
 * Measures UI frame cost for an icon grid whose sprites come from a bundle built on the spot.
 * Setup writes PNG files into a temporary content tree, runs the content builder on it, loads the
 * resulting bundle and places one image per sprite under a canvas. Both benchmarks then tick that
 * same world, so they depend on the state Setup leaves behind.
 */
using BenchmarkDotNet.Attributes;
using ZoHost.Bundler;
using ZoHost.Engine;
using static ZoHost.Benchmarks.UIBox;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// A grid of 500 icons (25 × 20, 32 × 32 pixels each, all different), built by the content
/// builder once packed onto an atlas page and once as loose images (a folder with
/// {"pack": false}). A frame with every icon's mesh rebuilt, and one where nothing changed. The
/// setup prints the draw batches: one per texture for loose icons, at most 2 from the atlas.
/// </summary>
[MemoryDiagnoser]
public class AtlasGridBenchmarks
{
    public const int Icons = 500;

    /// <summary>
    /// Setup runs once per value. The string doubles as the source folder and the bundle's file
    /// name, and Setup compares against it, so rename all of them together.
    /// </summary>
    [Params("packed", "loose")]
    public string Bundle { get; set; } = "packed";

    private string _folder = null!;
    private World _world = null!;
    private AssetBundle _bundle = null!;
    private Image[] _images = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("zohost-atlas-bench").FullName;
        var content = Path.Combine(_folder, "content");
        var icons = Path.Combine(content, "bundles", Bundle);
        Directory.CreateDirectory(icons);
        File.WriteAllText(Path.Combine(content, "config.json"), "{}");
        Directory.CreateDirectory(Path.Combine(content, "scripts"));
        File.WriteAllText(Path.Combine(content, "scripts", "Main.lua"), "function Main() end");
        // Only the loose run writes this file; the packed run relies on the builder's default.
        if (Bundle == "loose") File.WriteAllText(Path.Combine(icons, "atlas.json"), """{ "pack": false }""");
        var rgba = new byte[32 * 32 * 4];
        for (int i = 0; i < Icons; i++)
        {
            for (int p = 0; p < rgba.Length; p++) rgba[p] = (byte)(p * 7 + i * 13);
            var t = new Texture2D(32, 32);
            t.LoadRawTextureData(rgba);
            File.WriteAllBytes(Path.Combine(icons, $"icon{i:D3}.png"), t.EncodeToPNG());
            EngineObject.DestroyImmediate(t);
        }
        var packaged = Path.Combine(_folder, "packaged");
        // The builder returns its faults as a list, so they are turned into an exception here
        // before anything is loaded.
        var faults = ContentBuilder.Build(new BuildOptions(content, packaged));
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("\n", faults));

        _world = new World(new AppSettings { screenWidth = 1280, screenHeight = 720 });
        _bundle = AssetBundle.LoadFromFile(Path.Combine(packaged, "data", Bundle))!;
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        _images = new Image[Icons];
        for (int i = 0; i < Icons; i++)
        {
            // Integer division gives the row: icon 499 falls in column 24, row 19, at offsets 1200
            // and 684.
            var image = Box($"icon{i}", canvas.transform, (i % 25) * 50, (i / 25) * 36, 48, 34).gameObject.AddComponent<Image>();
            image.sprite = _bundle.LoadAsset<Sprite>($"icon{i:D3}");
            _images[i] = image;
        }
        // One tick fills the draw list before its batches are counted, and keeps first-frame work
        // out of the measurements.
        _world.Tick(1f / 60);
        int batches = _world.DrawList.batches.Count;
        Console.WriteLine($"// {Bundle}: {Icons} icons drawn in {batches} batches");
        if (Bundle == "packed" && batches > 2) throw new InvalidOperationException($"the icons of one atlas drew in {batches} batches");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The world goes first because its images use the bundle's sprites.
        _world.Dispose();
        _bundle.Unload(true);
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public void EveryIconRebuilt()
    {
        foreach (var image in _images) image.SetVerticesDirty();
        _world.Tick(1f / 60);
    }

    [Benchmark]
    public void NothingChanged() => _world.Tick(1f / 60);
}
