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
    Type,     // a bound class table (or a handle holding a Type)
    Function, // a script function reference
    Delegate, // a script function wrapped into the delegate
    Array,    // T[] as a Lua sequence
    List,     // List<T> and IReadOnlyList<T> as a Lua sequence
    Object,   // a handle to a C# object (boxed for value types)
    Any,      // System.Object: whatever the Lua value converts to
}
