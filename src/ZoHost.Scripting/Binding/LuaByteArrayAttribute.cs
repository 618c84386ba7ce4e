namespace ZoHost.Scripting;

/// <summary>
/// Put on the result of a bound method returning <c>byte[]</c> (<c>[return: LuaByteArray]</c>):
/// scripts get a byte-array object over the array (<see cref="Values.ByteArrayValue"/>) instead
/// of the default Lua string.
/// </summary>
[AttributeUsage(AttributeTargets.ReturnValue, Inherited = false)]
public sealed class LuaByteArrayAttribute : Attribute
{
}
