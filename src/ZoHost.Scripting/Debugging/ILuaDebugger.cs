namespace ZoHost.Scripting.Debugging;

/// <summary>
/// A debugger attached to a VM (<see cref="LuaState.AttachDebugger"/>). Called on the VM's
/// thread with the VM held where the event happened; the VM runs on when the call returns.
/// While held, <see cref="LuaState.DebugQuery"/> reads its stacks and variables.
/// </summary>
public interface ILuaDebugger
{
    void OnEvent(LuaState state, LuaDebugEvent what, int line);
}
