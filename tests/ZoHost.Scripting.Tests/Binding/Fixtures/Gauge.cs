namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>A bound class with a field of each number kind and an enum.</summary>
public class Gauge
{
    public ushort level;
    public uint total;
    public ulong id;
    public float ratio;
    public Shade shade;
}
