namespace ZoHost.Engine;

/// <summary>
/// Marks a non-public field as authored data: object files set it and copies carry it. A
/// field behind a property (one whose setter marks something changed) gives the name object
/// files use for it, so templates keep writing "color" while the code keeps "_color".
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute
{
    public SerializeField(string? name = null) => this.name = name;

    /// <summary>The name in object files; null means the field's own name.</summary>
    public string? name { get; }
}
