using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>A bound class with overloads of one argument and a field of each table-shaped value kind.</summary>
public class Slot
{
    public string last = "";

    public Vector2 offset;
    public Vector3 position;
    public Vector4 area;
    public Quaternion turn;
    public Color tint;

    public void Put(double value) => last = "number " + value;

    public void Put(string? text) => last = "string " + (text ?? "null");

    public void Put(Fruit? fruit) => last = "fruit " + (fruit?.name ?? "null");

    public void Scale(int steps) => last = "int " + steps;

    public void Scale(float factor) => last = "float " + factor;
}
