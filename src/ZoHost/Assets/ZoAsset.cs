using System.Collections;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// The handle of one requested bundle path. It fetches the bundle file, calls back whoever
/// waits for it, counts the batches that hold it and releases the bundle again once nothing
/// holds it. Only <see cref="AssetManager"/> creates handles; its lists are the only registry.
/// </summary>
public class ZoAsset
{
    /// <summary>
    /// Called once the load has finished; the manager's own function is the first entry. The
    /// host's entries stay after the call, the script functions are released.
    /// </summary>
    public AssetComplete? completeHandler;
    /// <summary>The request that fetched the bundle; kept after the load for its error and bundle.</summary>
    public WebRequest? www;
    public bool isDone;
    /// <summary>Set one second after the load has finished; a release needs it.</summary>
    [FixedName("a separate flag from AllowDelete; both names are read by the games")]
    public bool allowDelete;
    /// <summary>Holds by batches.</summary>
    public int refCount;
    /// <summary>Whether a release also destroys the objects already taken out of the bundle.</summary>
    public bool unloadAll;
    public bool loaded;
    public EngineObject[]? loadedObjs;
    /// <summary>A release task is pending, or has released the handle.</summary>
    public bool destroying;

    private string? mAssetUrl;
    private AssetResult mAssetResult;
    private long mPRI;
    private AssetPathType mPathType;
    private AssetType mAssetType;
    private bool mAllowDelete;

    public bool IsDone { get => isDone; set => isDone = value; }

    public int RefCount { get => refCount; set => refCount = value; }

    /// <summary>A flag of its own (not <see cref="allowDelete"/>); cleared when a request finds the handle loaded.</summary>
    [FixedName("a separate flag from allowDelete; both names are read by the games")]
    public bool AllowDelete { get => mAllowDelete; set => mAllowDelete = value; }

    /// <summary>The requested path: the key the manager finds the handle by.</summary>
    public string? assetUrl { get => mAssetUrl; set => mAssetUrl = value; }

    public AssetResult assetResult { get => mAssetResult; set => mAssetResult = value; }

    /// <summary>Sequence number of the latest request for this handle.</summary>
    public long PRI { get => mPRI; set => mPRI = value; }

    public AssetPathType pathType { get => mPathType; set => mPathType = value; }

    public AssetType assetType { get => mAssetType; set => mAssetType = value; }

    /// <summary>The request's error text; null without a request.</summary>
    public string? Error => www?.error;

    /// <summary>The fetched bundle; null until the request has finished without error, and once unloaded.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (www == null || !www.isDone || !string.IsNullOrEmpty(www.error)) return null;
            var bundle = www.assetBundle;
            return EngineObject.IsAlive(bundle) ? bundle : null;
        }
    }

    /// <summary>The load task; the manager starts it when the handle enters its loading list.</summary>
    public IEnumerator BeginLoad()
    {
        if (www != null)
        {
            UnLoad(false);
            www = null;
        }
        www = WebRequest.GetAssetBundle(Singleton<AssetPath>.Instance.BundleLocation(mAssetUrl!, mPathType)).SendWebRequest();
        yield return www;

        mAssetResult = string.IsNullOrEmpty(www.error) ? AssetResult.SUCCESS : AssetResult.FAILED;
        // Requesters only see the outcome; a window whose dependency failed would otherwise
        // report the missing bundle and never why it is missing.
        if (mAssetResult == AssetResult.FAILED) DebugUtil.LogError($"the bundle \"{mAssetUrl}\" did not load: {www.error}");
        isDone = true;
        // Nothing joins the chain while it runs: requests now find the handle done.
        completeHandler = CompletionChain.Run(completeHandler, f => f(this), $"asset '{mAssetUrl}'");

        yield return new WaitForSeconds(1f);
        allowDelete = true;
        DestoryAllAssets();
    }

    /// <summary>
    /// Releases the script functions waiting for this handle, also those of the batches waiting
    /// for it, when the load will not call them any more.
    /// </summary>
    internal void ReleaseScriptFunctions()
    {
        completeHandler = LuaDelegates.Release(completeHandler);
        if (completeHandler == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(completeHandler))
            if (d.Target is BatchAsset batch) batch.ReleaseScriptFunctions();
    }

    /// <summary>Takes every object out of the bundle once; later calls give the same array.</summary>
    public EngineObject[]? LoadAll()
    {
        if (loaded) return loadedObjs;
        var bundle = AssetBundle;
        if (bundle == null) return null;
        loadedObjs = bundle.LoadAllAssets();
        loaded = true;
        return loadedObjs;
    }

    public void UnLoad(bool unloadAllLoadedObjects) => AssetBundle?.Unload(unloadAllLoadedObjects);

    /// <summary>Starts the release when nothing holds the handle and it may be deleted.</summary>
    [FixedName("\"Destroy\"")]
    public void DestoryAllAssets()
    {
        if (refCount <= 0 && allowDelete && !destroying)
            AssetManager.instance.StartCoroutine(DestoryAll());
    }

    /// <summary>The release task: one more second of grace, then out of the manager and unloaded.</summary>
    [FixedName("\"Destroy\"")]
    public IEnumerator DestoryAll()
    {
        destroying = true;
        yield return new WaitForSeconds(1f);
        if (refCount <= 0 && allowDelete)
        {
            AssetManager.instance.DestroyLoadedAndUsedAsset(this);
            Clear();
        }
        else
        {
            destroying = false;
        }
    }

    public void Clear()
    {
        UnLoad(unloadAll);
        www?.Dispose();
        unloadAll = false;
        isDone = false;
        allowDelete = false;
        refCount = 0;
    }

    public void Dispose() => www?.Dispose();

    public override string ToString() => $"ZoAsset({mAssetUrl})";
}
