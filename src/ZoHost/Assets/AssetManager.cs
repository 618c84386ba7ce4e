using System.Collections;
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// The single entry point for resource bundles: one handle per requested path, at most
/// <see cref="mMaxCount"/> loads at once with the rest queued, requesters called back when their
/// bundle is ready, and dependency answers from the bundle manifest loaded at boot. The local
/// resource check and unpacking live in AssetManager.LocalCheck.cs. Every task of the asset
/// subsystem runs on this component.
/// </summary>
public partial class AssetManager : Component
{
    [FixedName("\"manifest\"")]
    [NonSerialized] public AssetBundleManifest? mainfest;
    [NonSerialized] public string? fileListStr;
    [NonSerialized] public string? versionStr;
    [NonSerialized] public string? configStr;
    [FixedName("\"Waiting\"")]
    [NonSerialized] public List<ZoAsset> mAssetsWating = new();
    [NonSerialized] public List<ZoAsset> mAssetsLoading = new();
    [NonSerialized] public List<ZoAsset> mAssetsLoaded = new();
    [NonSerialized] public int mCurrentPRI;
    [NonSerialized] public int mMaxCount = 4;
    [NonSerialized] public long mPRI;
    [NonSerialized] public bool init;
    [NonSerialized] public int current;
    [NonSerialized] public int total;
    [NonSerialized] public bool fileCopyOk;

    // Every handle of the three lists by its path (paths are unique across them), so finding
    // a handle does not scan lists that grow with the number of requests.
    private readonly Dictionary<string, ZoAsset> mByUrl = new(StringComparer.Ordinal);

    /// <summary>The single instance, on a scene object of its own that survives scene changes.</summary>
    public static AssetManager instance
    {
        get
        {
            var owner = HostInstances.Current;
            if (IsAlive(owner.assetManager)) return owner.assetManager!;
            var go = new GameObject("AssetManager");
            SceneManager.DontDestroyOnLoad(go);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localEulerAngles = Vector3.Zero;
            go.transform.localScale = Vector3.One;
            var manager = owner.assetManager = go.AddComponent<AssetManager>();
            manager.init = false;
            return manager;
        }
    }

    public void Init() => init = false;

    /// <summary>Boot step: the local resource check, then one frame more if the manifest has not arrived.</summary>
    public IEnumerator WaitLoad()
    {
        yield return StartCoroutine(checkLocalPath());
        if (!init) yield return null;
    }

    /// <summary>
    /// <paramref name="name"/> followed by every bundle it needs, directly or not, in the
    /// manifest's order. Before the manifest is in place only the name itself is known.
    /// </summary>
    public List<string> GetResourceDependencies(string name)
    {
        var list = new List<string> { name };
        if (mainfest == null)
        {
            DebugUtil.LogWarning($"GetResourceDependencies(\"{name}\"): the bundle manifest is not loaded, so no dependencies are known");
            return list;
        }
        list.AddRange(mainfest.GetAllDependencies(name));
        return list;
    }

    /// <summary>
    /// Requests one bundle; <paramref name="completeFun"/> runs at once when it is already done
    /// (and a script function given is released right after).
    /// </summary>
    public ZoAsset? LoadAsset(string? path, AssetPathType pathType, AssetComplete? completeFun, AssetType assetType)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var asset = FindAsset(path, pathType)!;
        asset.PRI = mPRI++;
        asset.assetType = assetType;
        if (asset.isDone)
        {
            CompletionChain.Run(completeFun, f => f(asset), $"asset '{path}'");
        }
        else
        {
            asset.completeHandler += completeFun;
        }
        return asset;
    }

    /// <summary>The handle for <paramref name="path"/>, found in the loaded, loading or waiting list, or made and queued.</summary>
    public ZoAsset? FindAsset(string? path, AssetPathType pathType)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (mByUrl.TryGetValue(path, out var known))
        {
            // A finished handle is in the loaded list until it is forgotten (and unindexed).
            if (known.isDone) known.AllowDelete = false;
            return known;
        }

        var asset = new ZoAsset { assetUrl = path, pathType = pathType };
        asset.completeHandler += LoadNext;
        mByUrl.Add(path, asset);
        if (mAssetsLoading.Count < mMaxCount)
        {
            StartCoroutine(asset.BeginLoad());
            mAssetsLoading.Add(asset);
        }
        else
        {
            mAssetsWating.Add(asset);
        }
        return asset;
    }

    public BatchAsset LoadBatchAsset(List<string> paths, AssetPathType pathType, BatchComplete? completeFun, AssetType assetType) =>
        BatchAsset.CreateBatch(paths, pathType, completeFun, assetType);

    /// <summary>First in every handle's chain: moves it to the loaded list and starts the next waiting load.</summary>
    public void LoadNext(ZoAsset? asset)
    {
        if (asset == null) return;
        mAssetsLoading.Remove(asset);
        mAssetsLoaded.Add(asset);
        if (mAssetsWating.Count == 0) return;
        // The first in pick order, found in one pass: sorting the whole queue at every
        // finished load would cost the frame more as the queue grows.
        int first = 0;
        for (int i = 1; i < mAssetsWating.Count; i++)
            if (ComesBefore(mAssetsWating[i], mAssetsWating[first])) first = i;
        var next = mAssetsWating[first];
        mAssetsWating.RemoveAt(first);
        mAssetsLoading.Add(next);
        StartCoroutine(next.BeginLoad());
    }

    // UI before Default; within a type, the most recently requested first (PRIs are unique).
    private static bool ComesBefore(ZoAsset a, ZoAsset b) =>
        a.assetType != b.assetType ? a.assetType > b.assetType : a.PRI > b.PRI;

    /// <summary>The loads still pending never finish now: the script functions waiting for them go.</summary>
    protected override void OnDestroy()
    {
        foreach (var a in mAssetsWating) a.ReleaseScriptFunctions();
        foreach (var a in mAssetsLoading) a.ReleaseScriptFunctions();
    }

    /// <summary>Forgets a loaded handle; a later request for its path loads afresh.</summary>
    public void DestroyLoadedAndUsedAsset(ZoAsset? asset)
    {
        if (asset != null && mAssetsLoaded.Remove(asset)) mByUrl.Remove(asset.assetUrl!);
    }

    /// <summary>
    /// Lets unreferenced asset objects go. Assets are managed objects here, so this asks for a
    /// background collection and does not wait for it.
    /// </summary>
    public void CleanSystemGC() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);

    public string? ReadConfig() => instance.configStr;
}
