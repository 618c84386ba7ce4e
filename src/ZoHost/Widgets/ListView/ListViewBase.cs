using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// What every virtualized list shares: its events, its measures along the scroll axis and its
/// scroll offset (0 at the start, negative when scrolled forward). The lists scroll by this
/// offset alone, not through a scroll view; input handlers and scripts move it. The list owns
/// the script functions put into its event slots: a replaced one is released, and so is every
/// one left when the list goes away.
/// </summary>
public abstract class ListViewBase : Component
{
    /// <summary>Size of an entry, asked of the scripts by lists whose entries have their own sizes.</summary>
    public delegate Vector2 OnGetSizeDelegate(ListViewItemData data);

    /// <summary>Where parked and pooled elements wait, outside the list's mask.</summary>
    public static readonly Vector2 FAR_POSITION = new(0, 10000);

    [NonSerialized] private Action<ListViewItemData>? _onSetupEvent, _onWillRecycleEvent, _onInstantiatedEvent,
        _onBecameVisibleEvent, _onBecameInvisibleEvent;
    [NonSerialized] private OnGetSizeDelegate? _onGetItemSizeEvent;
    [NonSerialized] private Action? _onStopAutoScroll, _onViewSizeChanged, _onScrolling, _onReloadDatas;
    [NonSerialized] private Action<RectTransform>? _onItemPlaced;

    /// <summary>Fill an element for a record: every time an element is bound to one.</summary>
    public Action<ListViewItemData>? onSetupEvent { get => _onSetupEvent; set => ScriptSlots.Replace(ref _onSetupEvent, value); }

    /// <summary>An element is about to be unbound from its record.</summary>
    public Action<ListViewItemData>? onWillRecycleEvent { get => _onWillRecycleEvent; set => ScriptSlots.Replace(ref _onWillRecycleEvent, value); }

    /// <summary>A new element was made from the template for this record.</summary>
    public Action<ListViewItemData>? onInstantiatedEvent { get => _onInstantiatedEvent; set => ScriptSlots.Replace(ref _onInstantiatedEvent, value); }

    /// <summary>The record's element came into view.</summary>
    public Action<ListViewItemData>? onBecameVisibleEvent { get => _onBecameVisibleEvent; set => ScriptSlots.Replace(ref _onBecameVisibleEvent, value); }

    /// <summary>The record's element left the view.</summary>
    public Action<ListViewItemData>? onBecameInvisibleEvent { get => _onBecameInvisibleEvent; set => ScriptSlots.Replace(ref _onBecameInvisibleEvent, value); }

    /// <summary>The size of a record's entry; without it the element's own size counts.</summary>
    public OnGetSizeDelegate? onGetItemSizeEvent { get => _onGetItemSizeEvent; set => ScriptSlots.Replace(ref _onGetItemSizeEvent, value); }

    /// <summary>A scroll ended: a scroll to an entry, a drag with its glide, a turn of the wheel.</summary>
    public Action? onStopAutoScroll { get => _onStopAutoScroll; set => ScriptSlots.Replace(ref _onStopAutoScroll, value); }

    /// <summary>The view's size along the axis changed.</summary>
    public Action? onViewSizeChanged { get => _onViewSizeChanged; set => ScriptSlots.Replace(ref _onViewSizeChanged, value); }

    /// <summary>The scroll offset changed (once per frame at most).</summary>
    public Action? onScrolling { get => _onScrolling; set => ScriptSlots.Replace(ref _onScrolling, value); }

    /// <summary>An element was positioned.</summary>
    public Action<RectTransform>? onItemPlaced { get => _onItemPlaced; set => ScriptSlots.Replace(ref _onItemPlaced, value); }

    /// <summary>The records were reloaded.</summary>
    public Action? onReloadDatas { get => _onReloadDatas; set => ScriptSlots.Replace(ref _onReloadDatas, value); }

    /// <summary>Size of the list's own rectangle along the axis.</summary>
    [NonSerialized] public float viewSize;

    /// <summary>Total size of all entries along the axis.</summary>
    [NonSerialized] public float contentSize;

    /// <summary>The visible set is recomputed at the end of the frame.</summary>
    [NonSerialized] public bool isViewDirty;

    /// <summary>(0, 1) for a vertical list, (−1, 0) for a horizontal one.</summary>
    [NonSerialized] public Vector2 axisVector2 = new(0, 1);

    /// <summary>1 = vertical (y), 0 = horizontal (x).</summary>
    [NonSerialized] public int axis = 1;

    [NonSerialized] protected Vector2 m_LeftSide;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private float _scrollOffset;
    [NonSerialized] protected float lastScrollOffset;

    public bool isHorizontal;

    /// <summary>Gap between entries.</summary>
    public float itemSpacing;

    /// <summary>Padding before and after the entries.</summary>
    public Vector2 padding;

    /// <summary>Out-of-view elements kept parked on each side, still bound (0: back to the pool at once).</summary>
    public int poolThreshold;

    /// <summary>
    /// The scroll position. A value that is not a number is refused, and one past either end is
    /// brought back inside, each with a log line; input handlers may go past the ends for a
    /// moment (elastic movement) through <see cref="SetScrollOffsetFromInput"/>.
    /// </summary>
    public float scrollOffset
    {
        get => _scrollOffset;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineLog.Warning($"{Describe()}: scrollOffset {value} is not a finite number; it stays {_scrollOffset}.", this);
                return;
            }
            float end = -MathF.Max(0, contentSize - viewSize);
            if (value > 0.001f || value < end - 0.001f)
            {
                float inside = Math.Clamp(value, end, 0);
                EngineLog.Warning($"{Describe()}: scrollOffset {value} is outside 0 … {end}; it is set to {inside}.", this);
                value = inside;
            }
            _scrollOffset = value;
        }
    }

    /// <summary>The list's own rectangle.</summary>
    public RectTransform rectTransform => _rect ??= (RectTransform)transform;

    /// <summary>Anchored position of the leading edge.</summary>
    public Vector2 leftSide => m_LeftSide;

    /// <summary>How far the list is scrolled, 0 at the start and 1 at the end.</summary>
    public float normalizedOffset => contentSize > viewSize ? scrollOffset / -(contentSize - viewSize) : 0;

    /// <summary>The farthest the offset goes forward: −(contentSize − viewSize), or 0 when all fits.</summary>
    internal float EndOffset => -MathF.Max(0, contentSize - viewSize);

    /// <summary>
    /// How far the list moved its own offset since an input handler last asked (entries measured
    /// before the view keep their place on screen); a handler's scroll under way follows it.
    /// </summary>
    [NonSerialized] private float _ownShift;

    /// <summary>Moves the offset to keep the entries in view where they were, and remembers by how much.</summary>
    protected void ShiftScrollOffset(float value)
    {
        if (!float.IsFinite(value)) return;
        _ownShift += value - _scrollOffset;
        _scrollOffset = value;
    }

    /// <summary>The list's own moves since the last call, for the input handler.</summary>
    internal float TakeOwnShift()
    {
        float shift = _ownShift;
        _ownShift = 0;
        return shift;
    }

    /// <summary>Moves the offset for a drag, a glide or a snap; past the ends only as far as the handler allows.</summary>
    internal void SetScrollOffsetFromInput(float value)
    {
        if (float.IsFinite(value)) _scrollOffset = value;
    }

    /// <summary>
    /// Measures the view along the axis and remembers the leading edge; raises
    /// <see cref="onViewSizeChanged"/> when the size changed.
    /// </summary>
    protected virtual void MeasureView()
    {
        var size = rectTransform.rect.size;
        float along;
        if (axis == 0) along = size.X;
        else if (axis == 1) along = size.Y;
        else
        {
            EngineLog.Error("Invalid Vector2 index!", this);
            return;
        }
        m_LeftSide = axisVector2 * along * 0.5f;
        if (MathF.Abs(along - viewSize) > float.Epsilon)
        {
            viewSize = along;
            onViewSizeChanged?.Invoke();
        }
    }

    /// <summary>The list named for log lines: its type and its object's name.</summary>
    protected string Describe() => $"{GetType().Name} '{gameObject.name}'";

    protected override void OnDestroy()
    {
        onSetupEvent = onWillRecycleEvent = onInstantiatedEvent = onBecameVisibleEvent = onBecameInvisibleEvent = null;
        onGetItemSizeEvent = null;
        onStopAutoScroll = onViewSizeChanged = onScrolling = onReloadDatas = null;
        onItemPlaced = null;
    }
}
