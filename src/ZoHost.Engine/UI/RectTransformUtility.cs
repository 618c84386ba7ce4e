using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Screen points and layout rectangles. Canvases cover the screen, so world space is screen
/// pixels and the screen looks straight down the z axis: a screen point meets a rectangle's
/// plane where the rectangle's own x and y map onto it.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point of <paramref name="rect"/>'s plane (its local space) under <paramref name="screenPoint"/>; false when the plane is seen edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToLocalPoint(rect.localToWorldMatrix, screenPoint, out localPoint);
    }

    /// <summary>The point of the plane that <paramref name="m"/> places (local to world) under <paramref name="screenPoint"/>.</summary>
    internal static bool ScreenPointToLocalPoint(in Matrix4x4 m, Vector2 screenPoint, out Vector2 localPoint)
    {
        // screen = x·row1 + y·row2 + translation, in x and y; solve the 2×2 system for (x, y).
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < 1e-12f)
        {
            localPoint = Vector2.Zero;
            return false;
        }
        float px = screenPoint.X - m.M41, py = screenPoint.Y - m.M42;
        localPoint = new Vector2((px * m.M22 - py * m.M21) / det, (py * m.M11 - px * m.M12) / det);
        return true;
    }

    /// <summary>Whether <paramref name="screenPoint"/> falls inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.rect.Contains(local);

    /// <summary>The screen point of a world position.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>The world point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        bool hit = ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local);
        worldPoint = hit ? rect.TransformPoint(new Vector3(local, 0)) : Vector3.Zero;
        return hit;
    }
}
