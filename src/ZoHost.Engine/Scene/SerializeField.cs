namespace ZoHost.Engine;

/// <summary>Marks a non-public field as authored data: object files set it and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }
