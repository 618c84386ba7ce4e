namespace ZoHost.Engine;

/// <summary>
/// A graphic the pointer may hit, with the screen area it can be hit in: its rectangle's
/// bounding box on the screen within the clip of the masks above it, and the innermost shaped
/// mask above it (null when none), whose shape it must be under too.
/// </summary>
internal readonly record struct HitTarget(Graphic graphic, Rect area, Mask? mask);
