namespace ZoHost.Engine;

/// <summary>The arithmetic a value tween needs for one value type, as a struct so the calls inline.</summary>
public interface ITweenValue<T>
{
    T Add(T a, T b);
    T Subtract(T a, T b);
    /// <summary><paramref name="start"/> + <paramref name="change"/> × <paramref name="t"/>.</summary>
    T Evaluate(T start, T change, float t);
    /// <summary>The distance of a change, for speed-based tweens.</summary>
    float Length(T change);
}
