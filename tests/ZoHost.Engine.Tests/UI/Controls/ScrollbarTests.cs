namespace ZoHost.Engine.Tests.UI.Controls;

public sealed class ScrollbarTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly Pointer _pointer;
    private readonly Scrollbar _bar;

    // A bar over (100, 100)–(120, 300) going up, its handle a quarter of it (50 px) at the bottom.
    public ScrollbarTests()
    {
        _pointer = new Pointer(_ui);
        var track = _ui.Add<Image>("Bar", 100, 100, 20, 200);
        _bar = track.gameObject.AddComponent<Scrollbar>();
        _bar.direction = Scrollbar.Direction.BottomToTop;
        _bar.handleRect = _ui.Add<Image>("Handle", 0, 0, 0, 0, track.transform).rectTransform;
        _bar.size = 0.25f;
        _bar.value = 0;
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>The frames (counted from the press, 0) at which the value changed, with the value then.</summary>
    private List<(int Frame, float Value)> HoldFor(int frames, float x, float y)
    {
        var changes = new List<(int, float)>();
        int frame = 0;
        Action<float> heard = v => changes.Add((frame, v));
        _bar.onValueChanged.AddListener(heard);
        _pointer.MoveTo(x, y).Press();
        for (frame = 1; frame <= frames; frame++) _pointer.MoveTo(x, y);
        _bar.onValueChanged.RemoveListener(heard);
        return changes;
    }

    [Fact]
    public void APressOnTheTrackPagesTowardsItAndHoldingRepeatsUntilTheHandleIsUnderThePointer()
    {
        // 280 is above the handle: a page at once, another after half a second (30 frames), then
        // one every tenth of a second (6 frames) until the handle, at 1 (250–300), covers it.
        var changes = HoldFor(60, 110, 280);

        Assert.Equal([(0, 0.25f), (30, 0.5f), (36, 0.75f), (42, 1f)], changes);
    }

    [Fact]
    public void PagingStopsOnReleaseAndOnTheHandleAndGoesBothWays()
    {
        _bar.value = 1;                                   // the handle at 250–300
        var down = HoldFor(10, 110, 120);
        _pointer.Release();
        for (int i = 0; i < 60; i++) _pointer.MoveTo(110, 120);
        Assert.Equal([(0, 0.75f)], down);

        // A press on the handle does not page; one below it pages down until the handle covers it.
        _bar.value = 0.5f;                                // 175–225
        Assert.Empty(HoldFor(60, 110, 200));
        _pointer.Release();
        var below = HoldFor(60, 110, 160);
        Assert.Equal([(0, 0.25f)], below);                // 137.5–187.5 covers 160: no more pages
    }
}
