namespace ZoHost.BindGen;

/// <summary>How a C# type crosses into Lua and back.</summary>
internal enum ValueKind
{
    Void,
    Bool,
    Number,   // any primitive number that fits a Lua number
    Long,     // 64-bit integers, kept exact
    String,
    Bytes,    // byte[] as a Lua byte string
    ByteArray, // byte[] as a byte-array object over the array (results marked [return: LuaByteArray])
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
    Object,   // a handle to a C# object
    Boxed,    // a handle to a boxed struct, read by reference
    Any,      // System.Object: whatever the Lua value converts to
}

/// <summary>What the emitted code's type argument of a conversion is.</summary>
internal enum KindArgument
{
    None,
    Type,     // the C# type itself: NumberValue.Check<float>
    Element,  // the element of a sequence: ListValue.Check<string>
}

internal static class ValueKinds
{
    /// <summary>
    /// One row per kind: the runtime class (in ZoHost.Scripting.Values) holding its Is, Check and
    /// Push, which the emitter calls by name, and its overload rank (lower is tried first, so a
    /// number overload is tested before a string one and <c>object</c> comes last; class handles
    /// rank by depth instead, see the model builder).
    /// </summary>
    public static (string Class, KindArgument Argument, int Rank) Row(ValueKind kind) => kind switch
    {
        ValueKind.Void => ("", KindArgument.None, 0),
        ValueKind.Bool => ("BoolValue", KindArgument.None, 0),
        ValueKind.Number => ("NumberValue", KindArgument.Type, 0),
        ValueKind.Long => ("Int64Value", KindArgument.Type, 1),
        ValueKind.String => ("StringValue", KindArgument.None, 1),
        ValueKind.Bytes => ("BytesValue", KindArgument.None, 2),
        ValueKind.ByteArray => ("ByteArrayValue", KindArgument.None, 2),
        ValueKind.Enum => ("EnumValue", KindArgument.Type, 0),
        ValueKind.Vector2 => ("Vector2Value", KindArgument.None, 3),
        ValueKind.Vector3 => ("Vector3Value", KindArgument.None, 3),
        ValueKind.Vector4 => ("Vector4Value", KindArgument.None, 3),
        ValueKind.Quaternion => ("QuaternionValue", KindArgument.None, 3),
        ValueKind.Color => ("ColorValue", KindArgument.None, 3),
        ValueKind.Type => ("TypeValue", KindArgument.None, 5),
        ValueKind.Function => ("FunctionValue", KindArgument.None, 5),
        ValueKind.Delegate => ("DelegateValue", KindArgument.Type, 5),
        ValueKind.Array => ("ArrayValue", KindArgument.Element, 20),
        ValueKind.List => ("ListValue", KindArgument.Element, 20),
        ValueKind.Object => ("ObjectValue", KindArgument.Type, 60),
        ValueKind.Boxed => ("BoxedValue", KindArgument.Type, 10),
        _ => ("AnyValue", KindArgument.None, 100),
    };
}
