using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>
/// A bound class whose number, boolean and vector members are reached by direct calls (its
/// setters listed as direct), with members that throw or call back into Lua.
/// </summary>
public class Dial
{
    /// <summary>The VM the members that call back into Lua use.</summary>
    public static LuaState? Vm;

    public float angle { get; set; }
    public ushort level;
    public int steps;
    public bool lit { get; set; }
    public Vector2 offset { get; set; }
    public Vector3 place { get; set; }
    public Quaternion turn { get; set; }
    public Color tint { get; set; }

    /// <summary>Refuses negative values, as a setter guarding its range does.</summary>
    public float limit
    {
        get => _limit;
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(limit), "the limit cannot be negative");
    }

    private float _limit;

    /// <summary>A getter that asks the script side.</summary>
    public double asked => (double)Vm!.DoString("return 40 + 2")[0]!;

    /// <summary>A setter that tells the script side: it must not be direct, and is listed to show what happens.</summary>
    public double told { get => _told; set { _told = value; Vm!.DoString("told = " + value); } }

    private double _told;

    // Static getters of numbers and vectors are direct too.
    public static float gain { get; set; }
    public static Vector3 origin { get; set; }
    public static double askedStatically => (double)Vm!.DoString("return 40 + 2")[0]!;
    public static float broken => throw new InvalidOperationException("the gain is broken");
}

/// <summary>A bound subclass: its objects carry their own class, which finds the base's members.</summary>
public class Knob : Dial
{
    public int clicks;
}

/// <summary>The same range guard as <see cref="Dial.limit"/>, reached the classic way only.</summary>
public class PlainDial
{
    private float _limit;

    public float limit
    {
        get => _limit;
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(limit), "the limit cannot be negative");
    }
}
