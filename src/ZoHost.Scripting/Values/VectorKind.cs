namespace ZoHost.Scripting.Values;

/// <summary>The table-shaped value kinds; the number is the kind's slot among the VM's value metatables.</summary>
public enum VectorKind
{
    Vector2 = VectorTable.Vector2,
    Vector3 = VectorTable.Vector3,
    Vector4 = VectorTable.Vector4,
    Quaternion = VectorTable.Quaternion,
    Color = VectorTable.Color,
}
