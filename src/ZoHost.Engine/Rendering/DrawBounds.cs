using System.Numerics;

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

    public bool isEmpty => known && (xMin > xMax || yMin > yMax);

    public static DrawBounds Of(Rect r) => new(r.xMin, r.yMin, r.xMax, r.yMax);

    public DrawBounds Union(in DrawBounds o) =>
        !known || !o.known ? Unknown
        : new(MathF.Min(xMin, o.xMin), MathF.Min(yMin, o.yMin), MathF.Max(xMax, o.xMax), MathF.Max(yMax, o.yMax));

    /// <summary>Whether <paramref name="o"/> lies inside this box.</summary>
    public bool Holds(in DrawBounds o) =>
        !known || o.isEmpty || o.known && o.xMin >= xMin && o.yMin >= yMin && o.xMax <= xMax && o.yMax <= yMax;

    /// <summary>Whether the open boxes share any point (an unknown box meets everything, an empty one nothing).</summary>
    public bool Meets(in DrawBounds o) =>
        !known || !o.known || xMax > o.xMin && xMin < o.xMax && yMax > o.yMin && yMin < o.yMax;

    /// <summary>The box around this one carried through <paramref name="m"/> (row vectors).</summary>
    public DrawBounds Through(in Matrix4x4 m)
    {
        if (!known || isEmpty) return this;
        var a = Vector2.Transform(new Vector2(xMin, yMin), m);
        var b = Vector2.Transform(new Vector2(xMin, yMax), m);
        var c = Vector2.Transform(new Vector2(xMax, yMax), m);
        var d = Vector2.Transform(new Vector2(xMax, yMin), m);
        return new(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
