namespace ZoHost.Scripting.Modules.Pb;

/// <summary>Field cardinality, numbered as in the descriptor format.</summary>
public enum ProtoLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}
