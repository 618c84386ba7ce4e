using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZoClient;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// The boot component: shows the loading view, applies the frame settings, brings up the UI
/// and asset managers, runs the local resource check, reads the version, file list and
/// configuration, then adds the HTTP component, the script host and the native bridge.
/// Afterwards it ticks the network client every frame.
/// </summary>
public class ClientProxy : Component
{
    public bool fileOk;
    public bool versionOk;
    public bool configOk;

    /// <summary>The loading view found at start, shared by all boot tasks.</summary>
    public static LoadResourceView? loadResourceView
    {
        get => HostInstances.Current.loadResourceView;
        set => HostInstances.Current.loadResourceView = value;
    }

    protected override void Start()
    {
        loadResourceView = GameObject.Find("UILoadResource")?.GetComponent<LoadResourceView>();
        if (loadResourceView == null)
        {
            Fail("the boot scene has no active \"UILoadResource\" with a LoadResourceView");
            return;
        }
        StartCoroutine(Begin());
    }

    protected override void Update() => Singleton<NetClient>.Instance.Update(Time.deltaTime);

    protected override void OnDestroy() => Singleton<NetClient>.Instance.Disconnect();

    private IEnumerator Begin()
    {
        loadResourceView!.StartLoad();
        Application.targetFrameRate = 60;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (!Try(() => _ = UIManager.instance)) yield break;
        AssetManager.instance.init = false;
        yield return StartCoroutine(AssetManager.instance.WaitLoad());
        yield return StartLoadList();
    }

    private IEnumerator StartLoadList()
    {
        StartCoroutine(LoadVersion());
        StartCoroutine(LoadFileList());
        var config = Resources.Load("config");
        if (config == null)
        {
            Fail("the built-in resource \"config\" is missing (Resources/config.json in the packaged folder, built from the game's config.json)");
            yield break;
        }
        if (!Try(() => AssetManager.instance.configStr = Normalise(config.text))) yield break;
        configOk = true;
        while (!(fileOk && versionOk && configOk)) yield return null;
        loadResourceView!.End();
        gameObject.AddComponent<HttpUtil>();
        gameObject.AddComponent<LuaClient>();
        gameObject.AddComponent<ExternalInterface>();
        loadResourceView.closeView();
    }

    private IEnumerator LoadVersion()
    {
        yield return AssetManager.instance.LoadVersion();
        versionOk = true;
    }

    private IEnumerator LoadFileList()
    {
        yield return AssetManager.instance.LoadFileList();
        fileOk = true;
    }

    private static string Normalise(string json)
    {
        try { return JsonNode.Parse(json)?.ToJsonString() ?? "null"; }
        catch (JsonException e) { throw new InvalidDataException($"the built-in resource \"config\" is not valid JSON: {e.Message}", e); }
    }

    /// <summary>Runs a boot step; when it throws, the boot stops with the reason.</summary>
    private static bool Try(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return false;
        }
    }

    /// <summary>The boot cannot go on: the reason is logged and kept, and the app quits.</summary>
    internal static void Fail(string why)
    {
        DebugUtil.LogError("the game cannot start: " + why);
        HostInstances.Current.BootFailure = why;
        Application.Quit();
    }
}
