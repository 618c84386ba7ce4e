namespace ZoHost.Engine;

/// <summary>A graphic the pointer may hit, with the screen clip of the masks above it.</summary>
internal readonly record struct HitTarget(Graphic graphic, RectInt clip);
