namespace ZoHost.Engine;

/// <summary>Changes or extends a graphic's mesh each time it is rebuilt (effects, vertical text).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
