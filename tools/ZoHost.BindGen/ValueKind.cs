namespace ZoHost.BindGen;

/// <summary>How a C# type crosses into Lua and back.</summary>
internal enum ValueKind
{
    Void,
    Bool,
    Number,   // any primitive number that fits a Lua number; cast on the way in
    Long,     // 64-bit integers, kept exact
    String,
    Bytes,    // byte[] as a Lua byte string
    Enum,     // as its number
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Function, // a script function reference
    Object,   // a handle to a C# object (boxed for value types)
    Any,      // System.Object: whatever the Lua value converts to
}
