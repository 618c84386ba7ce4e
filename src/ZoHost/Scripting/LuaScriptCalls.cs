/*
 * Forwards calls into the scripts, either by name through the owner or through a function object
 * the caller holds. Such an object travels as plain object, so Call and Release cast it back and
 * throw on any other type; IsFunction tests for that beforehand.
 */
using ZoClient;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>The networking code's way into the scripts, through the live script host.</summary>
internal sealed class LuaScriptCalls : ScriptCalls
{
    public LuaScriptCalls(LuaClient owner) => Owner = owner;

    public LuaClient Owner { get; }

    public override void CallLuaFunc(string funcName) => Owner.CallLuaFunc(funcName);

    public override void CallLuaFunc(string funcName, int number)
    {
        // The looked-up function is disposed when this method exits, even if the call throws.
        using var f = Owner.GetFunction(funcName);
        f?.Call<int, object?>(number, null);
    }

    public override void CallLuaFunc(string funcName, int number, ReadOnlySpan<byte> bytes)
    {
        var state = Owner.luaState;
        // Without a live state the call is silently dropped.
        if (state != null && !state.IsDisposed) state.TryCall(funcName, number, bytes);
    }

    public override bool IsFunction(object? value) => value is LuaFunction;

    /// <summary>
    /// False for null, for other types and for a LuaFunction no longer valid.
    /// </summary>
    public override bool IsSet(object? function) => function is LuaFunction { IsValid: true };

    public override void Call(object function) => ((LuaFunction)function).Call();

    public override void Call(object function, string text) => ((LuaFunction)function).Call(text);

    public override void Call(object function, byte[] bytes) => ((LuaFunction)function).Call<byte[]>(bytes);

    public override void Release(object function) => ((LuaFunction)function).Dispose();
}
