namespace ZoHost.Scripting.Modules.Pb;

/// <summary>The wire type in the low three bits of a field key.</summary>
public enum ProtoWireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}
