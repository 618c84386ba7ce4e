namespace ZoHost;

/// <summary>
/// One entry of a virtualized list, owned by the list. The list stamps <see cref="dataIndex"/>
/// whenever it fetches the record; <see cref="item"/> is the element showing it while it is bound.
/// Game code may derive its own records; scripts keep their data beside it (a table keyed by the
/// record or by its index).
/// </summary>
public class ListViewItemData
{
    /// <summary>Position in the list, as of the last time the list fetched this record.</summary>
    public int dataIndex;

    /// <summary>The element showing this record, or null.</summary>
    public ListViewItemBase? item;

    /// <summary>Start of the entry along the axis (lists whose entries have their own sizes).</summary>
    public float cachedPosition;

    /// <summary>Size of the entry along the axis (lists whose entries have their own sizes).</summary>
    public float cachedItemSize;
}
