namespace ZoHost.Engine;

/// <summary>Something that sets layout rectangles: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
