using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// A virtualized list whose entries each have their own size along the axis. A record starts
/// at the template's size; once its element is bound and laid out it is measured (through
/// <see cref="ListViewBase.onGetItemSizeEvent"/>, or the element's own size), the entries after
/// it move by the change and the content size follows.
/// </summary>
public class DListView : ListView
{
    [NonSerialized] protected bool m_IsItemDirty;

    public override void AddData(ListViewItemData data)
    {
        if (data == null)
        {
            base.AddData(data!);
            return;
        }
        data.cachedItemSize = fixedItemSize;
        data.cachedPosition = datas.Count == 0 ? 0 : End(datas[^1]);
        base.AddData(data);
    }

    private float End(ListViewItemData d) => d.cachedPosition + d.cachedItemSize + itemSpacing;

    protected override void Grow(int before, int after)
    {
        if (after > before) contentSize += fixedItemSize + itemSpacing;
    }

    protected override void UpdateContentSize()
    {
        // Positions follow the sizes known so far; records added before set-up take the template's.
        float at = 0;
        for (int i = 0; i < datas.Count; i++)
        {
            var d = datas[i];
            // Records added before set-up were sized before the template was measured.
            if (d.cachedItemSize <= 0) d.cachedItemSize = fixedItemSize;
            d.cachedPosition = at;
            at = End(d);
        }
        contentSize = at;
    }

    public override void RemoveData(int index)
    {
        if (index < 0 || index >= datas.Count)
        {
            base.RemoveData(index);
            return;
        }
        var removed = datas[index];
        float gone = removed.cachedItemSize + itemSpacing;
        base.RemoveData(index);
        for (int i = index; i < datas.Count; i++) datas[i].cachedPosition -= gone;
        contentSize = datas.Count == 0 ? 0 : End(datas[^1]);
        SetScrollOffsetFromInput(Math.Clamp(scrollOffset, EndOffset, 0));
        isViewDirty = true;
    }

    public override int GetDataIndexFromOffset(float offset)
    {
        int n = datas.Count;
        if (n == 0) return -1;
        // The entry whose start is at or before the offset and whose successor's is after it.
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (datas[mid].cachedPosition <= offset) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    public override void GetDataScrollOffset(int dataIndex, out float initialOffset, out float itemSize)
    {
        if (dataIndex < 0 || dataIndex >= datas.Count)
        {
            initialOffset = itemSize = 0;
            return;
        }
        initialOffset = datas[dataIndex].cachedPosition;
        itemSize = datas[dataIndex].cachedItemSize;
    }

    protected override float LeadingPosition(int index) => datas[index].cachedPosition;

    protected override void Bound(ListViewItem item)
    {
        LayoutRebuilder.MarkLayoutForRebuild(item.rectTransform);
        m_IsItemDirty = true;
    }

    protected override void PlaceItem(ListViewItem item)
    {
        var data = item.data!;
        float p = data.cachedPosition + scrollOffset + SizeOf(item) * 0.5f;
        item.rectTransform.anchoredPosition = m_LeftSide - axisVector2 * p;
    }

    private float SizeOf(ListViewItem item)
    {
        var size = onGetItemSizeEvent != null ? onGetItemSizeEvent(item.data!) : item.rectTransform.rect.size;
        return axis == 0 ? size.X : size.Y;
    }

    protected override void AfterFrame()
    {
        if (!m_IsItemDirty) return;
        m_IsItemDirty = false;
        // The bound elements are measured as their layout leaves them.
        for (int i = 0; i < usedItems.Count; i++) LayoutRebuilder.ForceRebuildLayoutImmediate(usedItems[i].rectTransform);
        float delta = 0;
        bool moved = false;
        for (int i = 0; i < datas.Count; i++)
        {
            var d = datas[i];
            d.cachedPosition += delta;
            moved |= delta != 0;
            if (d.item is not ListViewItem { data: not null } item || item.data != d) continue;
            float size = SizeOf(item);
            if (!float.IsFinite(size) || size < 0)
            {
                EngineLog.Warning($"{Describe()}: record {i} measures {size} along the axis; its size stays {d.cachedItemSize}.", this);
                continue;
            }
            moved |= size != d.cachedItemSize;
            delta += size - d.cachedItemSize;
            d.cachedItemSize = size;
        }
        if (MathF.Abs(delta) > float.Epsilon)
        {
            bool wasLonger = contentSize > viewSize;
            contentSize += delta;
            if (contentSize > viewSize && (!wasLonger || scrollOffset != 0))
                ShiftScrollOffset(MathF.Max(scrollOffset - delta, EndOffset));
        }
        // Sizes that cancel out still move the entries between them.
        if (!moved) return;
        isViewDirty = true;
        PlaceAll();
    }
}
