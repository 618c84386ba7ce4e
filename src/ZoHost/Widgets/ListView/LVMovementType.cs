namespace ZoHost;

/// <summary>How a dragged list behaves past its ends.</summary>
public enum LVMovementType
{
    /// <summary>It follows the pointer less and less past an end and springs back on release.</summary>
    Elastic = 0,
    /// <summary>It stops at the ends.</summary>
    Clamped = 1,
}
