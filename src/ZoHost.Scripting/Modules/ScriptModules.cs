using ZoHost.Scripting.Modules.Pb;

namespace ZoHost.Scripting.Modules;

/// <summary>
/// The Lua libraries written in C#: protocol buffers ("pb.io", "pb.conv", "pb.buffer",
/// "pb.slice", "pb") and "struct".
/// </summary>
public static class ScriptModules
{
    /// <summary>
    /// Opens them on a VM in this order, each stored in <c>package.loaded</c> under its name so
    /// <c>require</c> finds it without searching. The buffer and slice classes are registered
    /// first, since their open functions hand out the class tables.
    /// </summary>
    public static void Open(LuaState state)
    {
        PbBufferModule.Register(state);
        PbSliceModule.Register(state);
        state.OpenModule("pb.io", LuaOpener.Of(PbIoModule.luaopen_pb_io));
        state.OpenModule("pb.conv", LuaOpener.Of(PbConvModule.luaopen_pb_conv));
        state.OpenModule("pb.buffer", LuaOpener.Of(PbBufferModule.luaopen_pb_buffer));
        state.OpenModule("pb.slice", LuaOpener.Of(PbSliceModule.luaopen_pb_slice));
        state.OpenModule("pb", LuaOpener.Of(PbModule.luaopen_pb));
        state.OpenModule("struct", LuaOpener.Of(StructModule.luaopen_struct));
    }
}
