using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZoHost.Engine;

/// <summary>
/// An axis-aligned box around what a subtree draws, in some transform's local units, for the
/// canvas drawer's culling. Empty when nothing is drawn; unknown when the subtree holds what the
/// drawer cannot follow between walks (plain transforms), which is never culled.
/// </summary>
internal readonly record struct DrawBounds(float xMin, float yMin, float xMax, float yMax, bool known = true)
{
    public static readonly DrawBounds Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
    public static readonly DrawBounds Unknown = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity, false);

    public bool isEmpty
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => known && (xMin > xMax || yMin > yMax);
    }

    // The walk compares boxes at every rectangle: plain comparisons, inlined (boxes hold no NaNs).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Equals(DrawBounds o) => xMin == o.xMin && yMin == o.yMin && xMax == o.xMax && yMax == o.yMax && known == o.known;

    public override int GetHashCode() => HashCode.Combine(xMin, yMin, xMax, yMax, known);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DrawBounds Of(Rect r) => new(r.xMin, r.yMin, r.xMax, r.yMax);

    // Plain comparisons: MathF.Min and Max also order NaNs and signed zeros, which boxes never hold.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DrawBounds Union(in DrawBounds o) =>
        !known || !o.known ? Unknown
        : new(xMin < o.xMin ? xMin : o.xMin, yMin < o.yMin ? yMin : o.yMin, xMax > o.xMax ? xMax : o.xMax, yMax > o.yMax ? yMax : o.yMax);

    /// <summary>Whether the open boxes share any point (an unknown box meets everything, an empty one nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Meets(in DrawBounds o) =>
        !known || !o.known || xMax > o.xMin && xMin < o.xMax && yMax > o.yMin && yMin < o.yMax;

    /// <summary>The box around this one carried through <paramref name="m"/> (row vectors; its x and y part).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DrawBounds Through(in Matrix4x4 m) =>
        Through(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>
    /// The box around this one carried back through <paramref name="m"/>, to the space it places
    /// in; unknown when <paramref name="m"/> flattens the plane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DrawBounds Back(in Matrix4x4 m)
    {
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det == 0 || !float.IsFinite(det)) return Unknown;
        float r = 1 / det;
        float a = m.M22 * r, b = -m.M12 * r, c = -m.M21 * r, d = m.M11 * r;
        return Through(a, b, c, d, -(m.M41 * a + m.M42 * c), -(m.M41 * b + m.M42 * d));
    }

    // (x, y) goes to (x m11 + y m21 + dx, x m12 + y m22 + dy): the centre moves, the half sizes
    // spread by the absolute weights.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DrawBounds Through(float m11, float m12, float m21, float m22, float dx, float dy)
    {
        if (!known || isEmpty) return this;
        float cx = (xMin + xMax) * 0.5f, cy = (yMin + yMax) * 0.5f;
        float ex = (xMax - xMin) * 0.5f, ey = (yMax - yMin) * 0.5f;
        float x = cx * m11 + cy * m21 + dx, y = cx * m12 + cy * m22 + dy;
        float hx = ex * MathF.Abs(m11) + ey * MathF.Abs(m21), hy = ex * MathF.Abs(m12) + ey * MathF.Abs(m22);
        return new(x - hx, y - hy, x + hx, y + hy);
    }
}
