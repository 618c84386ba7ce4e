/*
 * Reuses the list's pooling and scrolling by treating a whole row as one entry: sizes along the
 * axis count rows, while records keep their flat indices. ListView's frame pass asks for the
 * visible index range, binds elements to it and has each placed. Range, placement and scroll
 * targets all split an index by the same row length and step, so they must change together.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// A virtualized grid: cells of <see cref="cellSize"/> in rows of <see cref="constraintCount"/>
/// (columns of a horizontal grid), scrolled along the list's axis, the rows centred across it.
/// </summary>
public class GridView : ListView
{
    /// <summary>Entries per row of a vertical grid, per column of a horizontal one.</summary>
    public int constraintCount = 1;

    /// <summary>Gap between the cells of a row.</summary>
    public float constraintSpacing;

    public Vector2 cellSize = new(100, 100);

    /// <summary>
    /// At least 1, so dividing by it works when the field is 0 or negative.
    /// </summary>
    private int PerRow => Math.Max(1, constraintCount);

    private int Rows(int count) => count < 1 ? 0 : (count - 1) / PerRow + 1;

    protected override float LeadingPadding => padding.X;

    /// <summary>
    /// Taken once, from Awake: changing cellSize later moves cells across the axis but leaves the
    /// row step.
    /// </summary>
    protected override void SetUp() => fixedItemSize = axis == 0 ? cellSize.X : cellSize.Y;

    protected override void MeasureView()
    {
        base.MeasureView();
        // From the row's centre to its first cell: 3 cells of 100 with gaps of 10 shift by 110.
        if (isHorizontal) m_LeftSide.Y += (cellSize.Y + constraintSpacing) * (PerRow - 1) * 0.5f;
        else m_LeftSide.X += (cellSize.X + constraintSpacing) * (PerRow - 1) * -0.5f;
    }

    protected override float ContentSizeFor(int count) => base.ContentSizeFor(Rows(count));

    public override int GetDataIndexFromOffset(float offset)
    {
        int last = datas.Count - 1;
        if (last < 0) return -1;
        return Math.Min(last, FirstRow(offset) * PerRow);
    }

    private int FirstRow(float offset)
    {
        float step = Step;
        if (step <= 0) return 0;
        float at = MathF.Floor((offset - LeadingPadding) / step);
        // Compared as a float before the cast, so a far offset cannot overflow the int.
        return at <= 0 ? 0 : at >= Rows(datas.Count) - 1 ? Rows(datas.Count) - 1 : (int)at;
    }

    public override void GetVisibleDataRange(out int startIndex, out int endIndex)
    {
        int last = datas.Count - 1;
        int row = FirstRow(-scrollOffset);
        int inView = Step > 0 ? (int)MathF.Ceiling(viewSize / Step) : Rows(datas.Count);
        startIndex = Math.Clamp(PerRow * row, 0, Math.Max(0, last));
        // One row extra, since a view can cut a row at both ends: 3 per row, first row 2 and 3 in
        // view end at 17.
        endIndex = Math.Clamp(PerRow * (row + inView + 1) - 1, 0, Math.Max(0, last));
        if (last < 0) startIndex = endIndex = -1;
    }

    public override void GetDataScrollOffset(int dataIndex, out float initialOffset, out float itemSize)
    {
        initialOffset = LeadingPadding + GetOffsetFromIndex(dataIndex);
        itemSize = fixedItemSize;
    }

    /// <summary>Start of the row holding <paramref name="dataIndex"/>, from the first row's start.</summary>
    public float GetOffsetFromIndex(int dataIndex) => Step * (Math.Max(0, dataIndex) / PerRow);

    /// <summary>
    /// Leaves out the padding, so ScrollTo keeps it showing before the row.
    /// </summary>
    protected override float LeadingPosition(int index) => GetOffsetFromIndex(index);

    protected override void PrepareElement(RectTransform rect)
    {
        // Centred on both axes because PlaceItem sets both coordinates.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
    }

    protected override void PlaceItem(ListViewItem item)
    {
        int index = item.data!.dataIndex;
        int row = index / PerRow, column = index % PerRow;
        float p = scrollOffset + padding.X + row * Step + fixedItemSize * 0.5f;
        var position = m_LeftSide - axisVector2 * p;
        if (isHorizontal) position.Y -= column * (cellSize.Y + constraintSpacing);
        else position.X += column * (cellSize.X + constraintSpacing);
        item.rectTransform.anchoredPosition = position;
        onItemPlaced?.Invoke(item.rectTransform);
    }
}
