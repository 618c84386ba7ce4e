using System.Collections;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Several bundle requests waited for together, usually a bundle followed by its dependencies.
/// The batch holds each of its handles (their <see cref="ZoAsset.refCount"/>) until it is
/// done, so a handle finished early is not released while the rest still load.
/// </summary>
public class BatchAsset : IWaitable
{
    /// <summary>The handles in request order, each once.</summary>
    public List<ZoAsset> mAssetList = new();
    /// <summary>The batch's own hold count; above 0 at completion, it keeps its holds on the handles.</summary>
    public int mRefCount;
    public BatchComplete? completeHandler;

    // Completion is held back while CreateBatch is still requesting and holding handles, and
    // the holds on the handles are given up once only.
    private bool mBuilding;
    private bool mHolding;

    public bool isDone
    {
        get
        {
            foreach (var a in mAssetList)
                if (!a.isDone) return false;
            return true;
        }
    }

    public bool isError
    {
        get
        {
            foreach (var a in mAssetList)
                if (a.www != null && !string.IsNullOrEmpty(a.www.error)) return true;
            return false;
        }
    }

    public int assetCount => mAssetList.Count;

    public int refCount
    {
        get => mRefCount;
        set
        {
            if (value == mRefCount) return;
            mRefCount = value;
            if (value <= 0) CutAssetRefCount();
        }
    }

    /// <summary>
    /// Requests every path and builds the batch. A path listed more than once is requested
    /// once. When every handle is already done, the batch completes as soon as it is built.
    /// </summary>
    public static BatchAsset CreateBatch(List<string> paths, AssetPathType pathType, BatchComplete? completeFun, AssetType assetType)
    {
        var batch = new BatchAsset { mBuilding = true };
        var requested = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || !requested.Add(path)) continue;
            var asset = AssetManager.instance.LoadAsset(path, pathType, batch.CheckComplete, assetType);
            if (asset == null) continue;
            batch.AddAsset(asset);
            asset.refCount++;
            batch.mHolding = true;
        }
        batch.completeHandler += completeFun;
        batch.mBuilding = false;
        if (batch.assetCount > 0) batch.CheckComplete(null);
        return batch;
    }

    public void AddAsset(ZoAsset asset)
    {
        if (!mAssetList.Contains(asset)) mAssetList.Add(asset);
    }

    /// <summary>Each handle's completion function for this batch; the argument is not consulted.</summary>
    public void CheckComplete(ZoAsset? asset)
    {
        if (mBuilding || !isDone) return;
        completeHandler = CompletionChain.Run(completeHandler, f => f(this), "asset batch");
        CutAssetRefCount();
    }

    /// <summary>Gives up the holds once the batch is done and nothing holds the batch itself.</summary>
    public void CutAssetRefCount()
    {
        if (!isDone || mRefCount > 0 || !mHolding) return;
        mHolding = false;
        foreach (var a in mAssetList) a.refCount--;
    }

    /// <summary>Gives up one hold on every handle, whatever the batch's state.</summary>
    public void Reset()
    {
        mHolding = false;
        foreach (var a in mAssetList) a.refCount--;
    }

    /// <summary>Releases the script functions of <see cref="completeHandler"/>, for a batch that will not complete.</summary>
    internal void ReleaseScriptFunctions() => completeHandler = LuaDelegates.Release(completeHandler);

    public ZoAsset? GetAsset(int index) => index < 0 || index >= mAssetList.Count ? null : mAssetList[index];

    /// <summary>Takes the objects out of every finished handle, dependencies (listed last) first.</summary>
    public void LoadAll()
    {
        for (int i = mAssetList.Count - 1; i >= 0; i--)
            if (mAssetList[i].isDone) mAssetList[i].LoadAll();
    }

    [FixedName("\"Waiting\"")]
    public IEnumerator Wating()
    {
        while (!isDone) yield return null;
    }
}
