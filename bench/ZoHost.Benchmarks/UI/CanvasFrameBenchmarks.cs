using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using static ZoHost.Benchmarks.UIBox;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// One frame of a canvas of <see cref="Graphics"/> graphics (2,000 unless said): rows of a sliced
/// image from one atlas and a label stand-in on a second texture (a font page), the label
/// overlapping its icon, in a grid that fills the screen at every count (more graphics, smaller
/// rows: the per-graphic cost should not grow with the count). Baseline:
/// the full frame (every mesh rebuilt, the canvas walked, the batch plan made, the list filled
/// again). Frames where nothing changed, where a tenth of the graphics changed colour, where a
/// tenth changed their vertex count, and where every mesh is rebuilt in its place; one that
/// walks the canvas again without rebuilding, and a resized window with every mesh rebuilt.
/// Nothing changed should cost next to nothing and allocate nothing; the rows should draw in
/// two batches.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmarks
{
    [Params(500, 2000, 8000)]
    public int Graphics = 2000;

    private int Rows => Graphics / 2;

    private World _world = null!;
    private Graphic[] _graphics = null!;
    private Color _tint = Color.white;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World(new AppSettings { screenWidth = 1920, screenHeight = 1080 });
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var atlas = new Texture2D(256, 256) { name = "atlas" };
        var font = new Texture2D(512, 512) { name = "font page" };
        var button = Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        _graphics = new Graphic[Rows * 2];
        // At 2,000 graphics 20 columns of 50 rows fill the screen; four times the graphics, twice
        // the columns and lines at half the size.
        float s = MathF.Sqrt(Graphics / 2000f);
        int columns = (int)MathF.Round(20 * s);
        for (int i = 0; i < Rows; i++)
        {
            var row = Box("row", canvas.transform, (i % columns) * 96 / s, (i / columns) * 21.6f / s, 92, 20);
            row.localScale = new Vector3(1 / s, 1 / s, 1);
            var icon = Box("icon", row, 0, 0, 40, 20).gameObject.AddComponent<Image>();
            icon.sprite = button;
            icon.type = Image.Type.Sliced;
            var label = Box("label", row, 30, 2, 60, 16).gameObject.AddComponent<RawImage>();
            label.texture = font;
            _graphics[i * 2] = icon;
            _graphics[i * 2 + 1] = label;
        }
        _world.Tick(1f / 60);
        _world.Tick(1f / 60);
        int batches = _world.DrawList.batches.Count;
        Console.WriteLine($"// {Rows * 2} graphics drawn in {batches} batches, {_world.DrawList.vertexCount} vertices");
        if (batches > 4) throw new InvalidOperationException($"the rows drew in {batches} batches");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>Every mesh rebuilt, the canvas walked, the batch plan made and the list filled again.</summary>
    [Benchmark(Baseline = true)]
    public void FullFrame()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        WalkAgainNextFrame();
        _world.Tick(1f / 60);
    }

    /// <summary>Every mesh rebuilt and written over its place in the list: no walk, no new list.</summary>
    [Benchmark]
    public void RebuildInPlace()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        _world.Tick(1f / 60);
    }

    /// <summary>Everything at once: a resized window (walk, placing, batch order, a new list) with every mesh changed.</summary>
    [Benchmark]
    public void ResizedAndRebuilt()
    {
        _world.App.screenWidth = _world.App.screenWidth == 1920 ? 1921 : 1920;
        foreach (var g in _graphics) g.SetVerticesDirty();
        _world.Tick(1f / 60);
    }

    [Benchmark]
    public void TenthChanged()
    {
        _tint = _tint == Color.white ? Color.gray : Color.white;
        // Icons and labels in turn: every tenth graphic.
        for (int i = 0; i < _graphics.Length; i += 10) _graphics[i + (i / 10) % 2].color = _tint;
        _world.Tick(1f / 60);
    }

    private bool _turned;

    /// <summary>One icon a quarter of the way in turns a little: placed again in its range of the list, with no walk and the batch plan kept.</summary>
    [Benchmark]
    public void OneTurned()
    {
        _turned = !_turned;
        _graphics[Graphics / 8 * 2].rectTransform!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _turned ? 0.04f : 0.02f);
        _world.Tick(1f / 60);
    }

    private bool _simple;

    /// <summary>A tenth of the graphics (icons) change their vertex count: sliced (36 vertices) to simple (4) and back.</summary>
    [Benchmark]
    public void TenthChangedVertexCount()
    {
        _simple = !_simple;
        for (int i = 0; i < _graphics.Length; i += 10) ((Image)_graphics[i]).type = _simple ? Image.Type.Simple : Image.Type.Sliced;
        _world.Tick(1f / 60);
    }

    private RectMask2D _elsewhere = null!;

    private void WalkAgainNextFrame()
    {
        _elsewhere ??= new GameObject("elsewhere", rect: true).AddComponent<RectMask2D>();
        _elsewhere.enabled = false;
        _elsewhere.enabled = true;
    }

    /// <summary>
    /// A change that is not a mesh of its own (here a mask off and on outside the canvas) makes
    /// the drawer walk every canvas again: the cost of the walk with nothing to rebuild.
    /// </summary>
    [Benchmark]
    public void WalkAgain()
    {
        WalkAgainNextFrame();
        _world.Tick(1f / 60);
    }

    [Benchmark]
    public void NothingChanged() => _world.Tick(1f / 60);
}
