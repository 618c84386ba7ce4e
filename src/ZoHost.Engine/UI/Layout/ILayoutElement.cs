namespace ZoHost.Engine;

/// <summary>
/// Something that has sizes for the layout: minimum, preferred and flexible per axis (a
/// negative value means "no opinion"), and a priority among the elements of one rectangle.
/// The horizontal inputs are calculated before the vertical ones, since heights may depend
/// on widths (wrapped text).
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}
