using System.Collections;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>Owns the UI root "Canvas" and its seven layer containers.</summary>
public class UIManager : Component
{
    public Transform?[] layers = new Transform?[7];
    public Canvas? canvas;
    public CanvasScaler? canvasScaler;

    /// <summary>The single instance; on first read it takes the UI root of the scene.</summary>
    public static UIManager instance
    {
        get
        {
            var owner = HostInstances.Current;
            if (IsAlive(owner.uiManager)) return owner.uiManager!;
            var root = GameObject.Find("Canvas")
                       ?? throw new InvalidOperationException("the scene has no active object named \"Canvas\" (the UI root)");
            SceneManager.DontDestroyOnLoad(root);
            root.transform.localScale = System.Numerics.Vector3.One;
            var manager = owner.uiManager = root.AddComponent<UIManager>();
            manager.Init();
            return manager;
        }
    }

    public Canvas? Canvas => canvas;

    public CanvasScaler? CanvasScaler => canvasScaler;

    public void Init()
    {
        canvas = GetComponent<Canvas>();
        canvasScaler = GetComponent<CanvasScaler>();
        for (int i = 0; i < layers.Length; i++) layers[i] = transform.Find("layer" + (i + 1));
    }

    /// <summary>Starts building the window <paramref name="name"/> on layer index <paramref name="layer"/> (0 is layer1) and returns at once.</summary>
    public void CreateWindow(string name, int layer) => StartCoroutine(LoadPerfebAsync(name, layer));

    /// <summary>
    /// Loads the window's bundle with its dependencies as one batch, copies the bundle's first
    /// asset under the layer container and shows it. A window that cannot be built is reported
    /// to the scripts as uiFuncCall("createError", name).
    /// </summary>
    public IEnumerator LoadPerfebAsync(string name, int layer)
    {
        var paths = AssetManager.instance.GetResourceDependencies(name.ToLowerInvariant());
        var batchAsset = AssetManager.instance.LoadBatchAsset(paths, AssetPathType.Type_RunAssets, null, AssetType.Default);
        while (!batchAsset.isDone) yield return null;
        batchAsset.LoadAll();
        var asset = batchAsset.GetAsset(0);

        GameObject window;
        try
        {
            var bundle = asset?.AssetBundle ?? throw new InvalidOperationException($"the bundle of window '{name}' did not load: {asset?.Error ?? "no bundle named"}");
            var names = bundle.GetAllAssetNames();
            if (names.Length == 0) throw new InvalidOperationException($"the bundle '{bundle.name}' holds no asset");
            var template = bundle.LoadAsset(names[0]) as GameObject
                           ?? throw new InvalidOperationException($"the first asset '{names[0]}' of bundle '{bundle.name}' is not an object template");
            window = GameObject.Instantiate(template);
        }
        catch (Exception e)
        {
            DebugUtil.LogError("createError: " + e);
            LuaClient.Instance?.CallLuaFunc("uiFuncCall", "createError", name);
            yield break;
        }

        window.name = name;
        var container = layer >= 0 && layer < layers.Length ? layers[layer] : null;
        if (container == null)
        {
            DebugUtil.LogError($"window '{name}' asks for layer {layer}, but the UI root has no container layer{layer + 1}");
            Destroy(window);
            yield break;
        }
        window.transform.SetParent(container, false);
        window.transform.localPosition = System.Numerics.Vector3.Zero;
        window.transform.localScale = System.Numerics.Vector3.One;
        window.SetActive(true);
        // Added to an active window: its enable comes now and reports nothing; its first frame reports "Start" and "OnShow".
        window.AddComponent<UILuaBehaviour>();
    }

    /// <summary>Does nothing; scripts may call it.</summary>
    public void pass() { }
}
