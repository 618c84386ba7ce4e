namespace ZoHost.Engine;

/// <summary>
/// What a track of a clip animates, named in clip files by the text beside each member:
/// the local placement of a transform, the anchored position of a layout rectangle, a graphic's
/// colour, a canvas group's alpha, an image's sprite, and whether the object is active.
/// </summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerAnglesX, LocalEulerAnglesY, LocalEulerAnglesZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    AnchoredPositionX, AnchoredPositionY,
    ColorR, ColorG, ColorB, ColorA,
    Alpha,
    Sprite,
    Active,
}
