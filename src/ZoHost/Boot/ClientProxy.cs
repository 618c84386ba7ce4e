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
        loadResourceView = GameObject.Find("UILoadResource")?.GetComponent<LoadResourceView>()
                           ?? throw new InvalidOperationException("the boot scene has no active \"UILoadResource\" with a LoadResourceView");
        StartCoroutine(Begin());
    }

    protected override void Update() => Singleton<NetClient>.Instance.Update(Time.deltaTime);

    protected override void OnDestroy() => Singleton<NetClient>.Instance.Disconnect();

    private IEnumerator Begin()
    {
        loadResourceView!.StartLoad();
        Application.targetFrameRate = 60;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        _ = UIManager.instance;
        AssetManager.instance.init = false;
        yield return StartCoroutine(AssetManager.instance.WaitLoad());
        yield return StartLoadList();
    }

    private IEnumerator StartLoadList()
    {
        StartCoroutine(LoadVersion());
        StartCoroutine(LoadFileList());
        var config = Resources.Load("config") ?? throw new InvalidOperationException("the built-in resource \"config\" is missing");
        AssetManager.instance.configStr = Normalise(config.text);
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

    private static string Normalise(string json) => JsonNode.Parse(json)?.ToJsonString() ?? "null";
}
