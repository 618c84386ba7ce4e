using System.Numerics;

namespace ZoHost.Engine;

// The filled image: a strip cut along one axis, or a fan cut by angle around a corner, an
// edge's middle or the centre. Both work in the unit square of the drawn rectangle, which
// maps to positions and to the sprite's texture corners alike.
public partial class Image
{
    private void AddFilled(VertexHelper vh, Rect r)
    {
        float amount = _fillAmount;
        if (amount <= 0) return;
        r = Aspect(r);
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            int axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
            if (_fillOrigin == 1) Set(ref min, axis, 1 - amount);
            else Set(ref max, axis, amount);
            AddQuad(vh, Place(r, min), Place(r, max), Uv(min), Uv(max), color);
            return;
        }
        AddRadial(vh, r, amount);

        static void Set(ref Vector2 v, int axis, float value)
        {
            if (axis == 0) v.X = value;
            else v.Y = value;
        }
    }

    private static Vector2 Place(Rect r, Vector2 unit) => new(r.x + r.width * unit.X, r.y + r.height * unit.Y);

    private Vector2 Uv(Vector2 unit) => UvMin + (UvMax - UvMin) * unit;

    private void AddRadial(VertexHelper vh, Rect r, float amount)
    {
        int origin = ((_fillOrigin % 4) + 4) % 4;
        // The fan's centre in the unit square, and the span of directions it covers
        // (degrees, counter-clockwise from the right).
        Vector2 centre;
        float low, range;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                low = origin switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                range = 90;
                break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                low = origin switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                range = 180;
                break;
            default:
                // Unlike the half fan's, the full fan's origins go round: bottom, right, top, left.
                centre = new Vector2(0.5f, 0.5f);
                low = origin switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                range = 360;
                break;
        }
        // Clockwise starts from the high end of the span and turns the other way.
        float start = _fillClockwise ? low + range : low;
        float sweep = (_fillClockwise ? -range : range) * amount;

        Span<Vector2> outline = stackalloc Vector2[6];
        int n = 0;
        outline[n++] = Exit(centre, start);
        Span<float> turns = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        int k = 0;
        ReadOnlySpan<Vector2> square = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        foreach (var corner in square)
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            float a = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            float turn = (a - start) * MathF.Sign(sweep);
            turn = ((turn % 360) + 360) % 360;
            if (turn > 1e-3f && turn < MathF.Abs(sweep) - 1e-3f)
            {
                // Insertion keeps the corners in the order the fill reaches them.
                int at = k++;
                while (at > 0 && turns[at - 1] > turn) { turns[at] = turns[at - 1]; corners[at] = corners[at - 1]; at--; }
                turns[at] = turn;
                corners[at] = corner;
            }
        }
        for (int i = 0; i < k; i++) outline[n++] = corners[i];
        outline[n++] = Exit(centre, start + sweep);

        int c = vh.currentVertCount;
        vh.AddVert(new Vector3(Place(r, centre), 0), color, Uv(centre));
        for (int i = 0; i < n; i++) vh.AddVert(new Vector3(Place(r, outline[i]), 0), color, Uv(outline[i]));
        for (int i = 0; i < n - 1; i++) vh.AddTriangle(c, c + 1 + i, c + 2 + i);
    }

    /// <summary>Where a ray from <paramref name="from"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 Exit(Vector2 from, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float t = float.PositiveInfinity;
        if (d.X > 0) t = Math.Min(t, (1 - from.X) / d.X);
        else if (d.X < 0) t = Math.Min(t, -from.X / d.X);
        if (d.Y > 0) t = Math.Min(t, (1 - from.Y) / d.Y);
        else if (d.Y < 0) t = Math.Min(t, -from.Y / d.Y);
        var p = from + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }
}
