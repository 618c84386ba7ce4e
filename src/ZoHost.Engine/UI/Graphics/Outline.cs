using System.Numerics;

namespace ZoHost.Engine;

/// <summary>A shadow copied four times, shifted diagonally each way by <see cref="Shadow.effectDistance"/>: an outline.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var d = effectDistance;
        Span<Vector2> offsets = stackalloc Vector2[] { new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y) };
        AddCopiesBeneath(vh, offsets);
    }
}
