using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// A virtualized list of entries of one size along the scroll axis (the template's). It keeps
/// lightweight records, makes elements from <see cref="template"/> only for the records in
/// view (at most one new element a frame), sends elements that leave the view back to a pool
/// (or parks up to <see cref="ListViewBase.poolThreshold"/> per side, still bound) and tells the
/// scripts through its events when an element is bound, placed, shown or hidden. The elements
/// are clipped to the list's own rectangle; parked and pooled ones wait outside it, where the
/// pointer cannot reach them.
/// </summary>
public class ListView : ListViewBase
{
    private static readonly IComparer<ListViewItem> ByRecordIndex = Comparer<ListViewItem>.Create(
        static (a, b) => a.data!.dataIndex.CompareTo(b.data!.dataIndex));

    /// <summary>The scene object cloned for new elements.</summary>
    public GameObject? template;

    /// <summary>The records, in list order.</summary>
    [NonSerialized] public List<ListViewItemData> datas = new();

    /// <summary>The elements bound to records (shown or parked).</summary>
    [NonSerialized] public List<ListViewItem> usedItems = new(10);

    /// <summary>Size of an entry along the axis.</summary>
    [NonSerialized] protected float fixedItemSize;
    [NonSerialized] private Queue<ListViewItem> _pool = new(10);
    [NonSerialized] private HashSet<int> _usedDatas = new();
    [NonSerialized] private Queue<int> _delayItemCreateQueue = new(10);
    [NonSerialized] private int _cacheItemsLeft, _cacheItemsRight;
    [NonSerialized] protected bool isAwaken;
    [NonSerialized] protected bool shouldUpdateContentSize;
    [NonSerialized] private bool _templateReported;

    /// <summary>Distance from the start of one entry to the start of the next.</summary>
    protected float Step => fixedItemSize + itemSpacing;

    /// <summary>The padding before the first entry.</summary>
    protected virtual float LeadingPadding => isHorizontal ? padding.X : padding.Y;

    protected override void Awake()
    {
        if (template == null)
        {
            EngineLog.Error("Setup failed: Template cannot be null!", this);
            return;
        }
        axisVector2 = isHorizontal ? new Vector2(-1, 0) : new Vector2(0, 1);
        axis = isHorizontal ? 0 : 1;
        // The elements are seen through the list's own rectangle only.
        if (GetComponent<RectMask2D>() == null && GetComponent<Mask>() == null) gameObject.AddComponent<RectMask2D>();
        // A template inside the list would show as an entry of its own.
        if (template.transform.IsChildOf(transform) && template.activeSelf) template.SetActive(false);
        MeasureView();
        var size = template.transform is RectTransform rt ? rt.rect.size : Vector2.Zero;
        fixedItemSize = axis == 0 ? size.X : size.Y;
        SetUp();
        isAwaken = true;
    }

    /// <summary>What a kind of list settles once the template is measured.</summary>
    protected virtual void SetUp() { }

    protected override void LateUpdate()
    {
        if (!isAwaken) return;
        float before = viewSize;
        MeasureView();
        if (viewSize != before) isViewDirty = true;
        if (shouldUpdateContentSize)
        {
            shouldUpdateContentSize = false;
            UpdateContentSize();
            if (datas.Count > 0) isViewDirty = true;
        }
        if (datas.Count == 0) return;
        if (MathF.Abs(scrollOffset - lastScrollOffset) > 0.001f)
        {
            lastScrollOffset = scrollOffset;
            isViewDirty = true;
            onScrolling?.Invoke();
        }
        if (isViewDirty)
        {
            isViewDirty = false;
            ViewUpdate();
        }
        if (_delayItemCreateQueue.Count > 0) Bind(_delayItemCreateQueue.Dequeue());
        AfterFrame();
    }

    /// <summary>The end of a frame's work for a kind of list, after the elements are bound.</summary>
    protected virtual void AfterFrame() { }

    // ---- records ---------------------------------------------------------------------------

    public virtual void AddData(ListViewItemData data)
    {
        if (data == null)
        {
            EngineLog.Warning($"{Describe()}: AddData was given no record; nothing was added.", this);
            return;
        }
        data.dataIndex = datas.Count;
        datas.Add(data);
        if (!isAwaken) shouldUpdateContentSize = true;
        else Grow(datas.Count - 1, datas.Count);
        // The new record may be in view.
        isViewDirty = true;
    }

    /// <summary>Makes an empty record, adds it and gives it back, for scripts that keep their data beside it.</summary>
    public ListViewItemData AddLuaData()
    {
        var data = new ListViewItemData();
        AddData(data);
        return data;
    }

    public virtual void RemoveData(int index)
    {
        if (index < 0 || index >= datas.Count)
        {
            EngineLog.Warning($"{Describe()}: RemoveData({index}) is out of range: there are {datas.Count} records; nothing was removed.", this);
            return;
        }
        // The record's element goes back to the pool, and so do those of the records after it:
        // they move up one place and are bound again where they now are.
        for (int i = usedItems.Count - 1; i >= 0; i--)
        {
            var item = usedItems[i];
            if (item.data!.dataIndex < index) continue;
            usedItems.RemoveAt(i);
            Recycle(item);
        }
        for (int i = index; i <= datas.Count; i++) _usedDatas.Remove(i);
        datas.RemoveAt(index);
        if (!isAwaken) shouldUpdateContentSize = true;
        else Grow(datas.Count + 1, datas.Count);
        isViewDirty = true;
    }

    public virtual void ClearDatas()
    {
        RecycleAll();
        datas.Clear();
        contentSize = 0;
        SetScrollOffsetFromInput(0);
        lastScrollOffset = 0;
    }

    public virtual void ReloadDatas(bool resetScrollOffset)
    {
        if (!isAwaken)
        {
            EngineLog.Warning("ReloadDatas is called before Awake!", this);
            return;
        }
        RecycleAll();
        if (resetScrollOffset) SetScrollOffsetFromInput(0);
        UpdateContentSize();
        if (datas.Count > 0) isViewDirty = true;
        onReloadDatas?.Invoke();
    }

    /// <summary>The record at <paramref name="dataIndex"/>, its index stamped anew, or null.</summary>
    public ListViewItemData? GetData(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= datas.Count) return null;
        var data = datas[dataIndex];
        data.dataIndex = dataIndex;
        return data;
    }

    /// <summary>The element showing the record at <paramref name="dataIndex"/>, or null.</summary>
    public ListViewItemBase? GetItem(int dataIndex) =>
        dataIndex >= 0 && dataIndex < datas.Count ? datas[dataIndex].item : null;

    /// <summary>Gives the record at <paramref name="dataIndex"/> an element, or fills its element again when it has one.</summary>
    public void UpdateData(int dataIndex)
    {
        if (GetData(dataIndex) is { item: ListViewItem { data: not null } } bound)
        {
            onSetupEvent?.Invoke(bound);
            return;
        }
        Bind(dataIndex);
    }

    // ---- measures ----------------------------------------------------------------------------

    /// <summary>Content size for <paramref name="count"/> records.</summary>
    protected virtual float ContentSizeFor(int count) =>
        count < 1 ? 0 : Step * count - itemSpacing + padding.X + padding.Y;

    /// <summary>Content size after the record count went from <paramref name="before"/> to <paramref name="after"/>.</summary>
    protected virtual void Grow(int before, int after) => contentSize += ContentSizeFor(after) - ContentSizeFor(before);

    protected virtual void UpdateContentSize() => contentSize = ContentSizeFor(datas.Count);

    /// <summary>The record index at a position along the content, not below 0 and not past the last record.</summary>
    public virtual int GetDataIndexFromOffset(float offset)
    {
        int last = datas.Count - 1;
        if (last < 0) return -1;
        float step = Step;
        if (step <= 0) return 0;
        float at = MathF.Floor((offset - LeadingPadding) / step);
        return at <= 0 ? 0 : at >= last ? last : (int)at;
    }

    /// <summary>The first and last record indices in view.</summary>
    public virtual void GetVisibleDataRange(out int startIndex, out int endIndex)
    {
        startIndex = GetDataIndexFromOffset(-scrollOffset);
        endIndex = GetDataIndexFromOffset(viewSize - scrollOffset);
    }

    /// <summary>Where the record's entry starts along the content, and its size.</summary>
    public virtual void GetDataScrollOffset(int dataIndex, out float initialOffset, out float itemSize)
    {
        initialOffset = LeadingPadding + Step * dataIndex;
        itemSize = fixedItemSize;
    }

    /// <summary>The start of the record's entry, as far as <see cref="ScrollTo"/> brings it to the view's start.</summary>
    protected virtual float LeadingPosition(int index) => Step * index;

    /// <summary>Scrolls so the record's entry starts at the view's start, as far as the content goes.</summary>
    public virtual void ScrollTo(int index)
    {
        int n = datas.Count;
        if (n == 0) EngineLog.Warning($"{Describe()}: ScrollTo({index}) on a list without records.", this);
        else if (index < 0 || index >= n)
            EngineLog.Warning($"{Describe()}: ScrollTo({index}) is past the records 0 … {n - 1}; it scrolls to {Math.Clamp(index, 0, n - 1)}.", this);
        if (n > 0 && contentSize > viewSize)
        {
            index = Math.Clamp(index, 0, n - 1);
            SetScrollOffsetFromInput(Math.Clamp(-LeadingPosition(index), EndOffset, 0));
        }
        onStopAutoScroll?.Invoke();
    }

    // ---- the visible set -----------------------------------------------------------------------

    private void ViewUpdate()
    {
        GetVisibleDataRange(out int start, out int end);
        UpdateRange(start, end);
    }

    private void UpdateRange(int start, int end)
    {
        _delayItemCreateQueue.Clear();
        int left = 0;
        if (poolThreshold >= 1)
        {
            _cacheItemsLeft = _cacheItemsRight = 0;
            // In record order, so the parked elements kept on each side are the nearest ones.
            usedItems.Sort(ByRecordIndex);
            for (int i = 0; i < usedItems.Count; i++)
                if (usedItems[i].data!.dataIndex < start) left++;
        }
        for (int i = 0; i < usedItems.Count; i++)
        {
            var item = usedItems[i];
            int index = item.data!.dataIndex;
            if (index >= start && index <= end)
            {
                _usedDatas.Add(index);
                BecomeVisible(item);
                continue;
            }
            if (item.visible)
            {
                item.visible = false;
                onBecameInvisibleEvent?.Invoke(item.data);
            }
            _usedDatas.Remove(index);
            if (poolThreshold < 1) Recycle(item);
            else if (index < start)
            {
                // The farthest ones go first.
                if (left-- > poolThreshold) Recycle(item);
                else Park(item, ref _cacheItemsLeft);
            }
            else if (_cacheItemsRight < poolThreshold) Park(item, ref _cacheItemsRight);
            else Recycle(item);
        }
        usedItems.RemoveAll(static x => x.data == null);
        for (int i = start; i <= end && i >= 0; i++)
        {
            if (_usedDatas.Contains(i)) continue;
            if (_pool.Count > 0) Bind(i);
            else _delayItemCreateQueue.Enqueue(i);
        }
    }

    private static void Park(ListViewItem item, ref int count)
    {
        item.rectTransform.anchoredPosition = FAR_POSITION;
        count++;
    }

    private void Bind(int index)
    {
        var data = GetData(index);
        if (data == null)
        {
            EngineLog.Warning(string.Format("Invalid data index = {0}.", index), this);
            return;
        }
        if (_usedDatas.Contains(index) && data.item != null) return;
        bool made = false;
        ListViewItem? item;
        // Elements a script destroyed while they waited are dropped.
        item = null;
        while (_pool.Count > 0 && item == null)
        {
            var pooled = _pool.Dequeue();
            if (IsAlive(pooled.gameObject)) item = pooled;
        }
        if (item == null)
        {
            item = CreateItem(index);
            if (item == null) return;
            made = true;
        }
        item.data = data;
        data.item = item;
        if (made) onInstantiatedEvent?.Invoke(data);
        onSetupEvent?.Invoke(data);
        // A script may have cleared or reloaded the list from inside its handler.
        if (item.data != data) return;
        BecomeVisible(item);
        usedItems.Add(item);
        _usedDatas.Add(index);
        Bound(item);
    }

    /// <summary>What a kind of list does with an element just bound to its record.</summary>
    protected virtual void Bound(ListViewItem item) { }

    private ListViewItem? CreateItem(int index)
    {
        if (!IsAlive(template))
        {
            if (!_templateReported)
                EngineLog.Error($"{Describe()}: its template is missing or destroyed; record {index} and the others get no element.", this);
            _templateReported = true;
            return null;
        }
        var go = GameObject.Instantiate(template!, rectTransform);
        if (!go.activeSelf) go.SetActive(true);
        var rect = (RectTransform)go.transform;
        PrepareElement(rect);
        return new ListViewItem { gameObject = go, rectTransform = rect };
    }

    /// <summary>
    /// Elements are placed from the list's centre: along the axis they are anchored there and
    /// centred on their position.
    /// </summary>
    protected virtual void PrepareElement(RectTransform rect)
    {
        var min = rect.anchorMin;
        var max = rect.anchorMax;
        var pivot = rect.pivot;
        if (axis == 0) { min.X = max.X = pivot.X = 0.5f; }
        else { min.Y = max.Y = pivot.Y = 0.5f; }
        rect.anchorMin = min;
        rect.anchorMax = max;
        rect.pivot = pivot;
    }

    private void BecomeVisible(ListViewItem item)
    {
        if (!item.visible)
        {
            item.visible = true;
            onBecameVisibleEvent?.Invoke(item.data!);
            if (item.data == null) return;
        }
        PlaceItem(item);
    }

    /// <summary>Positions a bound element for its record and the scroll offset.</summary>
    protected virtual void PlaceItem(ListViewItem item)
    {
        float p = scrollOffset + Step * item.data!.dataIndex + LeadingPadding + fixedItemSize * 0.5f;
        item.rectTransform.anchoredPosition = m_LeftSide - axisVector2 * p;
        onItemPlaced?.Invoke(item.rectTransform);
    }

    /// <summary>Places every element in use again.</summary>
    protected void PlaceAll()
    {
        for (int i = 0; i < usedItems.Count; i++)
            if (usedItems[i].visible) PlaceItem(usedItems[i]);
    }

    private void Recycle(ListViewItem item)
    {
        var data = item.data;
        if (data == null) return;
        _usedDatas.Remove(data.dataIndex);
        if (item.visible)
        {
            item.visible = false;
            onBecameInvisibleEvent?.Invoke(data);
        }
        onWillRecycleEvent?.Invoke(data);
        if (data.item == item) data.item = null;
        item.data = null;
        if (IsAlive(item.gameObject))
        {
            item.rectTransform.anchoredPosition = FAR_POSITION;
            _pool.Enqueue(item);
        }
    }

    private void RecycleAll()
    {
        // Handlers may add or remove elements; take the list as it is now.
        while (usedItems.Count > 0)
        {
            var item = usedItems[^1];
            usedItems.RemoveAt(usedItems.Count - 1);
            Recycle(item);
        }
        _usedDatas.Clear();
        _delayItemCreateQueue.Clear();
        _cacheItemsLeft = _cacheItemsRight = 0;
    }
}
