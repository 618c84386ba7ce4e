namespace ZoHost.Engine;

/// <summary>Whether lines below the rectangle's bottom edge are dropped or drawn anyway.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
