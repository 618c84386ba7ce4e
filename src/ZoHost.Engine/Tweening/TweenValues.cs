/*
 * Supplies the arithmetic that ValueTween reaches through its TValue type parameter; the structs
 * hold no state, so default(TValue) is enough to call them. Startup uses Subtract to get the
 * change and, for speed-based tweens, Length to turn a speed into a duration. Apply then calls
 * Evaluate with the eased progress. For incremental loops it also passes the loop index as t with
 * a default start, so t can exceed 1 and must not be clamped here.
 */
using System.Numerics;

namespace ZoHost.Engine;

/// <summary>The value kinds tweens animate, one arithmetic each.</summary>
public static class TweenValues
{
    public struct Float : ITweenValue<float>
    {
        public float Add(float a, float b) => a + b;
        public float Subtract(float a, float b) => a - b;
        public float Evaluate(float start, float change, float t) => start + change * t;
        public float Length(float change) => MathF.Abs(change);
    }

    public struct Int : ITweenValue<int>
    {
        public int Add(int a, int b) => a + b;
        public int Subtract(int a, int b) => a - b;
        /// <summary>
        /// Rounds from the exact start each time, so rounding errors don't build up over frames.
        /// Halves go to the even number: start 0, change 5, t 0.5 gives 2.5, which becomes 2.
        /// </summary>
        public int Evaluate(int start, int change, float t) => (int)MathF.Round(start + change * t);
        public float Length(int change) => Math.Abs(change);
    }

    public struct Vec2 : ITweenValue<Vector2>
    {
        public Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public Vector2 Evaluate(Vector2 start, Vector2 change, float t) => start + change * t;
        public float Length(Vector2 change) => change.Length();
    }

    public struct Vec3 : ITweenValue<Vector3>
    {
        public Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public Vector3 Evaluate(Vector3 start, Vector3 change, float t) => start + change * t;
        public float Length(Vector3 change) => change.Length();
    }

    public struct Vec4 : ITweenValue<Vector4>
    {
        public Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
        public Vector4 Evaluate(Vector4 start, Vector4 change, float t) => start + change * t;
        public float Length(Vector4 change) => change.Length();
    }

    public struct Rgba : ITweenValue<Color>
    {
        public Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
        public Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
        public Color Evaluate(Color s, Color c, float t) => new(s.r + c.r * t, s.g + c.g * t, s.b + c.b * t, s.a + c.a * t);
        /// <summary>
        /// Alpha counts as a fourth axis, so a pure fade still has a length and a speed-based fade
        /// gets a duration.
        /// </summary>
        public float Length(Color change) => new Vector4(change.r, change.g, change.b, change.a).Length();
    }
}
