using System.Numerics;

namespace ZoHost.Engine;

/// <summary>One graphic under a screen point: what was hit, where, and its place front to back (0 is the top).</summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, int depth, Vector2 screenPosition);
