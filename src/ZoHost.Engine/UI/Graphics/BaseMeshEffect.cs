namespace ZoHost.Engine;

/// <summary>
/// A component that rewrites the mesh of the graphic on its own scene object. The graphic
/// calls <see cref="ModifyMesh"/> after it has populated its mesh, while the effect is active
/// and enabled; enabling, disabling or changing an effect marks the graphic's mesh changed.
/// </summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => graphic?.SetVerticesDirty();

    /// <summary>Call after changing a setting of the effect, so the mesh is rebuilt.</summary>
    protected void SetDirty() => graphic?.SetVerticesDirty();
}
