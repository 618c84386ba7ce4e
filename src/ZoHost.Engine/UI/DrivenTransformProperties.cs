namespace ZoHost.Engine;

/// <summary>The values of a layout rectangle that a layout controller sets, one flag per axis.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}
