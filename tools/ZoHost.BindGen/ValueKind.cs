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
    /// The runtime class (in ZoHost.Scripting.Values) that holds a kind's Is, Check and Push;
    /// the emitter calls these by name and decides nothing per kind itself.
    /// </summary>
    public static (string Class, KindArgument Argument) Runtime(ValueKind kind) => kind switch
    {
        ValueKind.Bool => ("BoolValue", KindArgument.None),
        ValueKind.Number => ("NumberValue", KindArgument.Type),
        ValueKind.Long => ("Int64Value", KindArgument.Type),
        ValueKind.String => ("StringValue", KindArgument.None),
        ValueKind.Bytes => ("BytesValue", KindArgument.None),
        ValueKind.Enum => ("EnumValue", KindArgument.Type),
        ValueKind.Vector2 => ("Vector2Value", KindArgument.None),
        ValueKind.Vector3 => ("Vector3Value", KindArgument.None),
        ValueKind.Vector4 => ("Vector4Value", KindArgument.None),
        ValueKind.Quaternion => ("QuaternionValue", KindArgument.None),
        ValueKind.Color => ("ColorValue", KindArgument.None),
        ValueKind.Type => ("TypeValue", KindArgument.None),
        ValueKind.Function => ("FunctionValue", KindArgument.None),
        ValueKind.Delegate => ("DelegateValue", KindArgument.Type),
        ValueKind.Array => ("ArrayValue", KindArgument.Element),
        ValueKind.List => ("ListValue", KindArgument.Element),
        ValueKind.Object => ("ObjectValue", KindArgument.Type),
        ValueKind.Boxed => ("BoxedValue", KindArgument.Type),
        _ => ("AnyValue", KindArgument.None),
    };
}
