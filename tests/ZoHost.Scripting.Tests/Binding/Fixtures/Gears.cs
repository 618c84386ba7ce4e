using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>
/// Methods of every plain shape, bound twice: listed as direct methods (<see cref="DirectGears"/>)
/// and classic (<see cref="PlainGears"/>: its arguments then cross through the argument block),
/// so scripts can compare the two.
/// </summary>
public class Gears
{
    /// <summary>The VM <see cref="Ask"/> calls back into.</summary>
    public static LuaState? Vm;

    public float ratio = 2;
    public bool engaged;

    public float Scale(float by) => ratio * by;

    public int Teeth(short n) => n * 3;

    public void Engage(bool on) => engaged = on;

    public bool IsEngaged() => engaged;

    public Vector3 Shift(Vector3 by, float k) => by * k + new Vector3(ratio);

    public Vector2 Half(Vector2 v) => v / 2;

    public Vector4 Double(Vector4 v) => v * 2;

    public Quaternion Flip(Quaternion q) => new(q.W, q.Z, q.Y, q.X);

    public Color Dim(Color c) => new(c.r / 2, c.g / 2, c.b / 2, c.a);

    /// <summary>Refuses negative values, as a method guarding its range does.</summary>
    public float Guard(float v) => v >= 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), "the gear cannot turn backwards");

    /// <summary>
    /// Asks the script side, which calls a method of the classic twin: it must not be direct,
    /// and is listed to show what happens.
    /// </summary>
    public double Ask(double v) => (double)Vm!.DoString($"return pg:Scale({v}) + 1")[0]!;
}

public sealed class DirectGears : Gears;

public sealed class PlainGears : Gears;
