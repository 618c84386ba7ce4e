using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// One frame of a vertical group of 1,000 rows that a content size fitter keeps as tall as
/// the rows: every row changing its preferred height (a full rebuild, which also moves every
/// row), one row in the middle changing it (the group is laid out again and the rows below
/// move), and nothing changing. Nothing changed should lay out nothing: no bytes, and under
/// 5% of the full rebuild.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    public const int Rows = 1000;

    private World _world = null!;
    private RectTransform _content = null!;
    private LayoutElement[] _rows = null!;
    private bool _taller;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World(new AppSettings { screenWidth = 1920, screenHeight = 1080 });
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var content = new GameObject("Content", rect: true);
        content.transform.SetParent(canvas.transform, false);
        _content = (RectTransform)content.transform;
        (_content.anchorMin, _content.anchorMax, _content.pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        _content.sizeDelta = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(8, 8, 8, 8);
        group.spacing = 2;
        group.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _rows = new LayoutElement[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = new GameObject("Row", rect: true);
            row.transform.SetParent(content.transform, false);
            _rows[i] = row.AddComponent<LayoutElement>();
            _rows[i].preferredHeight = 20;
        }
        _world.Tick(1f / 60);
        _world.Tick(1f / 60);
        float expected = 16 + Rows * 20 + (Rows - 1) * 2;
        if (_content.rect.height != expected) throw new InvalidOperationException($"the content is {_content.rect.height} tall, not {expected}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void FullRebuild()
    {
        _taller = !_taller;
        foreach (var row in _rows) row.preferredHeight = _taller ? 24 : 20;
        _world.Tick(1f / 60);
    }

    [Benchmark]
    public void OneRowChanged()
    {
        _taller = !_taller;
        _rows[Rows / 2].preferredHeight = _taller ? 24 : 20;
        _world.Tick(1f / 60);
    }

    /// <summary>The layout of the one-row change alone, without the frame that draws it.</summary>
    [Benchmark]
    public void OneRowLaidOutOnly()
    {
        _taller = !_taller;
        _rows[Rows / 2].preferredHeight = _taller ? 24 : 20;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
    }

    [Benchmark]
    public void NothingChanged() => _world.Tick(1f / 60);
}
