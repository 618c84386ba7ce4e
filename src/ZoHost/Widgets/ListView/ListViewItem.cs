namespace ZoHost;

/// <summary>A list element with the record it shows.</summary>
public class ListViewItem : ListViewItemBase
{
    /// <summary>The record this element shows, or null while it waits in the pool.</summary>
    public ListViewItemData? data;
}
