using ZoHost.Engine;

namespace ZoHost.Scripting;

/// <summary>
/// One LuaJIT VM with the binding layer set up: standard libraries, <c>int64</c>, the value
/// types (Vector2/3/4, Quaternion, Color), the class machinery for C# objects, and absolute
/// <c>package.path</c>/<c>package.cpath</c>. Main thread only.
/// <para>
/// Errors: every call into Lua runs under <c>lua_pcall</c> with a traceback handler; a failure
/// raises <see cref="ScriptError"/> and is then thrown as <see cref="LuaException"/>.
/// </para>
/// <para>
/// Host start-up order: <c>new LuaState()</c> → C# modules (<see cref="OpenModule"/>)
/// → <see cref="Modules.NativeModules.Open"/> → class registration (<see cref="RegisterClass(Type, string)"/>) → <see cref="Start"/>
/// (beats, <c>Time</c>, coroutine waits, <c>Debugger</c>) → run "Main.lua" with <see cref="DoFile"/>.
/// </para>
/// The parts live by concern: lifetime and memory, calls, globals, registration, modules and
/// the script runtime.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The loader that <see cref="DoFile"/> and <c>require</c> read game scripts through.</summary>
    public LuaScriptLoader? Loader { get; set; }

    /// <summary>The looper driving this VM's beats, once one is attached.</summary>
    public LuaLooper? Looper { get; internal set; }

    /// <summary>
    /// The component the scripts' coroutine waits run on as resumable tasks: the script host.
    /// They stop when it is destroyed or disabled, and go on whatever becomes of the looper.
    /// </summary>
    public Component? TaskHost { get; set; }
}
