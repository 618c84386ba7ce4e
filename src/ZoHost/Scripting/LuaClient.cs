using System.Collections;
using System.Text;
using System.Text.Json;
using ZoClient;
using ZoHost.Engine;
using ZoHost.Scripting;
using ZoHost.Scripting.Modules;

namespace ZoHost;

/// <summary>
/// The script host: owns the script VM, makes the script bundles readable, opens the native
/// libraries, binds the host's classes, runs "Main.lua" and <c>Main</c>, forwards the app's
/// focus, pause, quit and scene-loaded events to the scripts and can rebuild the VM.
/// </summary>
public class LuaClient : Component
{
    /// <summary>The live script host of the running world.</summary>
    public static LuaClient? Instance => HostInstances.Current.luaClient;

    /// <summary>
    /// Opens the script debugger on each new VM while <see cref="LuaConst.openLuaDebugger"/> is
    /// set, after its libraries and before any script runs; the player serves it. Nothing is
    /// opened while it is unset.
    /// </summary>
    public static Action<LuaState>? OpenDebugger;

    public bool bInited;
    [NonSerialized] public LuaState? luaState;
    [NonSerialized] public LuaLooper? loop;
    [NonSerialized] public LuaFunction? levelLoaded;

    // The world's instances this host registered with when it was created.
    private HostInstances? _owner;
    private LuaScriptLoader? _loader;
    private AssetBundle? _manifestBundle;
    private bool _subscribed;
    private LuaScriptCalls? _scriptCalls;
    private bool _restarting;

    protected override void Awake()
    {
        _owner = HostInstances.Current;
        _owner.luaClient = this;
        if (TryInit()) Started();
    }

    private void Started()
    {
        bInited = true;
        SceneManager.sceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    /// <summary>
    /// Builds the VM and starts the scripts: the loader, the VM with its script bundles, the
    /// native libraries, the binding, the looper, "Main.lua", then <c>Main</c>.
    /// </summary>
    private void Init()
    {
        InitLoader();
        luaState = new LuaState { Loader = _loader };
        OpenScriptBundles();
        luaState.ScriptError += ReportClientError;
        // The network client and the HTTP component call into this host's VM; one object per
        // host, handed to both, taken back when the VM closes.
        _scriptCalls ??= new LuaScriptCalls(this);
        Singleton<NetClient>.Instance.Scripts = _scriptCalls;
        if (HttpUtil.Instance != null) HttpUtil.Instance.Scripts = _scriptCalls;
        ScriptModules.Open(luaState);
        NativeModules.Open(luaState);
        if (LuaConst.openLuaDebugger) OpenDebugger?.Invoke(luaState);
        LuaBinder.Bind(luaState);
        // The scripts' waits run as tasks of this component.
        luaState.TaskHost = this;
        luaState.Start();
        loop = gameObject.AddComponent<LuaLooper>();
        loop.luaState = luaState;
        luaState.DoFile("Main.lua");
        levelLoaded = luaState.GetFunction("OnLevelWasLoaded", logMissing: false);
        EngineLog.Info(ScriptingTexts.CallMain);
        using var main = luaState.GetFunction("Main")
                         ?? throw new LuaException("Main.lua defines no global function Main");
        main.Call();
    }

    /// <summary>
    /// <see cref="Init"/>; when the scripts cannot start (a script bundle that cannot be read,
    /// a Main.lua that does not compile or fails, no Main) the VM is closed and the boot fails
    /// with the reason, so the app quits instead of running a game without scripts.
    /// </summary>
    private bool TryInit()
    {
        try
        {
            Init();
            return true;
        }
        catch (Exception e)
        {
            CloseVm();
            if (e is LuaException { LuaTraceback.Length: > 0 } lua) EngineLog.Error("[Lua] " + lua.FullMessage);
            if (_owner!.AwaitScriptFix)
                EngineLog.Error("[Lua] the scripts could not start: " + e.Message + " (no scripts run until the next restart)");
            else
                ClientProxy.Fail("the scripts could not start: " + e.Message);
            return false;
        }
    }

    private void InitLoader()
    {
        _loader = _owner!.ScriptLoader;
        _loader.zip = LuaConst.zip && _owner.ScriptFolder == null;
        // A folder of loose scripts is read once per VM start (see ScriptSnapshot).
        if (_owner.ScriptFolder != null) _loader.Snapshot = new ScriptSnapshot(_owner.ScriptFolder);
        else if (!LuaConst.zip && !_loader.SearchFolders.Contains(LuaConst.luaResDir)) _loader.SearchFolders.Add(LuaConst.luaResDir);
        byte[] key = Encoding.UTF8.GetBytes(Util.luaInfo);
        _loader.Decrypt = bytes => Util.Decrypt(bytes, key);
    }

    /// <summary>The scene object's script bundles: the manifest first, each bundle from the persistent copy when there is one.</summary>
    private void OpenScriptBundles()
    {
        if (!_loader!.zip) return;
        string d = LuaConst.osDir;
        _manifestBundle = AssetBundle.LoadFromFile(Singleton<AssetPath>.Instance.NewestFile(d + "/" + d))
                          ?? throw new FileNotFoundException($"the script bundle manifest {d}/{d} is missing from the data folders");
        var manifest = _manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)
                       ?? throw new InvalidDataException($"the script bundle manifest {d}/{d} holds no {AssetBundleManifest.AssetName}");
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var bundle = AssetBundle.LoadFromFile(Singleton<AssetPath>.Instance.NewestFile(d + "/" + name));
            _loader!.AddBundle(name, bundle == null ? null : new ScriptBundle(bundle));
        }
    }

    /// <summary>Calls the global script function <paramref name="funcName"/>; skipped while no VM lives.</summary>
    public void CallLuaFunc(string funcName, params object?[] args)
    {
        var state = luaState;
        if (state == null || state.IsDisposed) return;
        using var f = state.GetFunction(funcName);
        f?.Call(args);
    }

    /// <summary>The global script function, or null (logged) when missing; the caller disposes it.</summary>
    public LuaFunction? GetFunction(string funcName) =>
        luaState == null || luaState.IsDisposed ? null : luaState.GetFunction(funcName);

    public static LuaState? GetMainState() => Instance?.luaState;

    public LuaLooper? GetLooper() => loop;

    /// <summary>True while a rebuild of the VM is under way (a further <see cref="Restart"/> is absorbed).</summary>
    public bool Restarting => _restarting;

    /// <summary>
    /// Starts the rebuild of the VM. A request while one is under way is absorbed: two rebuilds
    /// side by side would each start a VM, and only the last would ever be closed.
    /// </summary>
    public void Restart()
    {
        if (_restarting) return;
        _restarting = true;
        StartCoroutine(DoRestart());
    }

    protected override void OnApplicationFocus(bool focus)
    {
        EngineLog.Info(ScriptingTexts.OnApplicationFocus + (focus ? "True" : "False"));
        if (bInited) Instance?.CallLuaFunc(focus ? "OnApplicationForeground" : "OnApplicationBackground");
    }

    protected override void OnApplicationPause(bool pause)
    {
        EngineLog.Info(ScriptingTexts.OnApplicationPause + (pause ? "True" : "False"));
        if (bInited && pause) Instance?.CallLuaFunc("OnApplicationBackground");
    }

    protected override void OnApplicationQuit()
    {
        EngineLog.Info(ScriptingTexts.OnApplicationQuit);
        Destroy();
    }

    protected override void OnDestroy() => Destroy();

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => OnLevelLoaded(scene.buildIndex);

    private void OnLevelLoaded(int level)
    {
        if (levelLoaded is { IsValid: true }) levelLoaded.Call(level);
    }

    /// <summary>Tears the VM down for good: the scripts' OnApplicationQuit, then the VM is closed.</summary>
    public void Destroy()
    {
        var state = luaState;
        if (state == null || state.IsDisposed) return;
        if (_subscribed) SceneManager.sceneLoaded -= OnSceneLoaded;
        _subscribed = false;
        try
        {
            using var quit = state.GetFunction("OnApplicationQuit", logMissing: false);
            quit?.Call();
        }
        catch (LuaException e) { EngineLog.Error("[Lua] OnApplicationQuit failed: " + e.FullMessage); }
        bInited = false;
        CloseVm();
        if (_owner?.luaClient == this) _owner.luaClient = null;
    }

    /// <summary>Drops the VM, its looper and the references into it, then closes it.</summary>
    private void CloseVm()
    {
        var state = luaState;
        luaState = null;
        levelLoaded?.Dispose();
        levelLoaded = null;
        if (loop != null) EngineObject.Destroy(loop);
        loop = null;
        if (state == null) return;
        var net = Singleton<NetClient>.Instance;
        if (net.Scripts == _scriptCalls) net.Scripts = null;
        if (HttpUtil.Instance is { } http && http.Scripts == _scriptCalls) http.Scripts = null;
        state.ScriptError -= ReportClientError;
        state.Dispose();
        _manifestBundle?.Unload(true);
        _manifestBundle = null;
    }

    private IEnumerator DoRestart()
    {
        try
        {
            yield return new WaitForEndOfFrame();
            _owner!.DisposeScriptLoader();
            _loader = null;
            CloseVm();
            yield return new WaitForEndOfFrame();
            AssetManager.instance.Init();
            yield return StartCoroutine(AssetManager.instance.WaitLoad());
            yield return AssetManager.instance.LoadVersion();
            yield return AssetManager.instance.LoadFileList();
            // Scripts that failed to start at boot (a live-reload run) start fully once fixed.
            if (TryInit() && !bInited) Started();
        }
        finally
        {
            _restarting = false;
        }
    }

    /// <summary>Hands a script error to the scripts' OnExternalMessage as a "ReportClientError" message.</summary>
    private void ReportClientError(LuaException e)
    {
        if (Instance == null || luaState == null || luaState.IsDisposed) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(ExternalInterface.METHOD_NAME, ScriptingTexts.ReportClientError);
            w.WriteString(ExternalInterface.METHOD_PARAMS, e.FullMessage);
            w.WriteEndObject();
        }
        Instance.CallLuaFunc("OnExternalMessage", Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
