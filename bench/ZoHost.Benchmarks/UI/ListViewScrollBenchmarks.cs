using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using static ZoHost.Benchmarks.UIBox;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// One frame of a 720-unit view scrolled by a fixed step (going back and forth between the
/// ends): a virtualized <see cref="ListView"/> of 1,000 or 100,000 records whose rows (an image
/// and a label stand-in, 60 units high) are filled by a setup handler, against the baseline, a
/// <see cref="ScrollRect"/> over a vertical layout group of 1,000 real rows of the same kind.
/// The list's frame should cost the same for both record counts and allocate nothing once its
/// pool is warm.
/// </summary>
[MemoryDiagnoser]
public class ListViewScrollBenchmarks
{
    private const float Step = 7.25f;
    private const int RealRows = 1000;

    [Params(1_000, 100_000)]
    public int Records;

    private World _world = null!;
    private ListView _list = null!;
    private ScrollRect _scroll = null!;
    private float _direction = -1;
    private readonly Color[] _tints = [Color.white, Color.gray, Color.red, Color.green];

    private Transform NewCanvas()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World(new AppSettings { screenWidth = 1280, screenHeight = 720 });
        return new GameObject("Canvas", rect: true).AddComponent<Canvas>().transform;
    }

    private static GameObject Row(Transform parent, Texture2D atlas, Texture2D font)
    {
        var row = Box("row", parent, 0, 0, 400, 60);
        row.gameObject.AddComponent<Image>().sprite = Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        var label = Box("label", row, 60, 20, 300, 20).gameObject.AddComponent<RawImage>();
        label.texture = font;
        return row.gameObject;
    }

    [GlobalSetup(Target = nameof(ListViewScroll))]
    public void SetupList()
    {
        var canvas = NewCanvas();
        var atlas = new Texture2D(64, 64) { name = "atlas" };
        var font = new Texture2D(256, 256) { name = "font page" };
        var view = Box("List", canvas, 440, 0, 400, 720).gameObject;
        view.SetActive(false);
        var template = Row(view.transform, atlas, font);
        template.SetActive(false);
        _list = view.AddComponent<ListView>();
        _list.template = template;
        _list.itemSpacing = 4;
        view.SetActive(true);
        // A row is filled the way a script fills it: its label takes the record's colour.
        _list.onSetupEvent = d => ((ListViewItem)d.item!).gameObject.GetComponentInChildren<RawImage>()!.color = _tints[d.dataIndex & 3];
        for (int i = 0; i < Records; i++) _list.AddData(new ListViewItemData());
        // Warm: every element made, and a full pass each way so the pool has served every record kind.
        for (int i = 0; i < 40; i++) _world.Tick(1f / 60);
        for (int i = 0; i < 400; i++) ListViewScroll();
        int shown = _list.usedItems.Count(x => x.visible);
        Console.WriteLine($"// {Records} records, {shown} rows shown, {_world.DrawList.batches.Count} batches");
        // 720 / 64 units: 12 or 13 rows are in view at any offset.
        if (shown < 12) throw new InvalidOperationException($"the list shows {shown} rows");
    }

    [GlobalSetup(Target = nameof(ScrollRectScroll))]
    public void SetupScrollRect()
    {
        var canvas = NewCanvas();
        var atlas = new Texture2D(64, 64) { name = "atlas" };
        var font = new Texture2D(256, 256) { name = "font page" };
        var view = Box("Scroll", canvas, 440, 0, 400, 720);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Box("Content", view, 0, 0, 400, 0);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < RealRows; i++)
            Row(content, atlas, font).GetComponentInChildren<RawImage>()!.color = _tints[i & 3];
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.content = content;
        _scroll.horizontal = false;
        _scroll.inertia = false;
        for (int i = 0; i < 40; i++) _world.Tick(1f / 60);
        for (int i = 0; i < 400; i++) ScrollRectScroll();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The list moves its offset by the step and the frame runs.</summary>
    [Benchmark]
    public void ListViewScroll()
    {
        float next = _list.scrollOffset + _direction * Step;
        float end = -(_list.contentSize - _list.viewSize);
        if (next < end || next > 0)
        {
            _direction = -_direction;
            next = _list.scrollOffset + _direction * Step;
        }
        _list.scrollOffset = next;
        _world.Tick(1f / 60);
    }

    /// <summary>The scroll view's content moves by the same step and the frame runs.</summary>
    [Benchmark(Baseline = true)]
    public void ScrollRectScroll()
    {
        var content = _scroll.content!;
        float y = content.anchoredPosition.Y - _direction * Step;
        float end = content.rect.height - 720;
        if (y > end || y < 0)
        {
            _direction = -_direction;
            y = content.anchoredPosition.Y - _direction * Step;
        }
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
        _world.Tick(1f / 60);
    }
}
