using System.Runtime.CompilerServices;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// The one owner of the host's "one instance" objects: the managers behind the fixed
/// <c>instance</c> members, the script host, the script loader, the loading view and the plain
/// singletons. Each world has its own set, so a new world starts clean; disposing the set (a
/// test's one tear-down) disposes its world, unloads the script loader's bundles and forgets
/// everything else.
/// </summary>
public sealed class HostInstances : IDisposable
{
    private static readonly ConditionalWeakTable<World, HostInstances> ByWorld = new();
    // Plain singletons asked for while no world runs (tools, plain-class tests) share one set.
    private static HostInstances? _noWorld;

    private readonly World? _world;
    private readonly Dictionary<Type, object> _plain = new();
    private LuaScriptLoader? _scriptLoader;

    private HostInstances(World? world) => _world = world;

    /// <summary>The set of the current world (or the world-less set while none runs).</summary>
    public static HostInstances Current => World.Current is { } w ? Of(w) : _noWorld ??= new HostInstances(null);

    public static HostInstances Of(World world) => ByWorld.GetValue(world, w => new HostInstances(w));

    internal AssetManager? assetManager;
    internal UIManager? uiManager;
    internal AudioManager? audioManager;
    internal ExternalInterface? externalInterface;
    internal LuaClient? luaClient;
    internal LoadResourceView? loadResourceView;

    /// <summary>Why the boot stopped, when it could not go on; the player then exits with a failure.</summary>
    public string? BootFailure { get; internal set; }

    /// <summary>
    /// A folder of loose scripts (a content folder's scripts/ layout) the script host reads
    /// instead of the script bundles; null reads the bundles. Set before the boot scene loads.
    /// </summary>
    public string? ScriptFolder { get; set; }

    /// <summary>
    /// Scripts that cannot start (at boot or on a restart) leave the host without a VM until the
    /// next restart instead of ending the boot: a live-reload run waits for the fix.
    /// </summary>
    public bool AwaitScriptFix { get; set; }

    /// <summary>The script loader of this world, created on first use.</summary>
    internal LuaScriptLoader ScriptLoader => _scriptLoader ??= new LuaScriptLoader();

    /// <summary>Unloads the script loader's bundles; the next use creates a new loader.</summary>
    internal void DisposeScriptLoader()
    {
        _scriptLoader?.Dispose();
        _scriptLoader = null;
    }

    internal T? Plain<T>() where T : class => _plain.TryGetValue(typeof(T), out var o) ? (T)o : null;

    internal void SetPlain<T>(T? value) where T : class
    {
        if (value == null) _plain.Remove(typeof(T));
        else _plain[typeof(T)] = value;
    }

    public void Dispose()
    {
        _world?.Dispose();
        DisposeScriptLoader();
        _plain.Clear();
        assetManager = null;
        uiManager = null;
        audioManager = null;
        externalInterface = null;
        luaClient = null;
        loadResourceView = null;
        if (_world != null) ByWorld.Remove(_world);
        else if (_noWorld == this) _noWorld = null;
    }
}
