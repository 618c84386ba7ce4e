namespace ZoHost.Engine.Tests.Animation;

/// <summary>Moves its object in Update and reads where it is then and in LateUpdate.</summary>
public sealed class PlacementProbe : Component
{
    public float inUpdate, inLateUpdate;

    protected internal override void Update()
    {
        transform.localPosition = new System.Numerics.Vector3(99, 0, 0);
        inUpdate = transform.localPosition.X;
    }

    protected internal override void LateUpdate() => inLateUpdate = transform.localPosition.X;
}
