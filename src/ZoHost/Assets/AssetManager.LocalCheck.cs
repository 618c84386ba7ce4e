using System.Collections;
using ZoHost.Engine;

namespace ZoHost;

// The local resource check: the persistent data folder must hold resources at least as new as
// the packaged ones. On the first run, or when the packaged version is newer, every file of the
// packaged file list is copied over (with "version.txt" and "files.txt"); then the bundle
// manifest is requested. Also the file helpers the scripts use for their own updates.
public partial class AssetManager
{
    private const string VersionFile = "version.txt";
    private const string FileListFile = "files.txt";
    private const int CopyBufferSize = 5 * 1024 * 1024;

    /// <summary>Reads the newest "version.txt" into <see cref="versionStr"/> (boot and restart).</summary>
    internal IEnumerator LoadVersion() => ReadDataText(VersionFile, text => versionStr = text);

    /// <summary>Reads the newest "files.txt" into <see cref="fileListStr"/> (boot and restart).</summary>
    internal IEnumerator LoadFileList() => ReadDataText(FileListFile, text => fileListStr = text);

    /// <summary>Reads a root-level data text, the persistent copy when there is one; its URL is logged.</summary>
    private static IEnumerator ReadDataText(string fileName, Action<string> store)
    {
        string url = Singleton<AssetPath>.Instance.getVersionAndFileListPath(fileName);
        EngineLog.Info(url);
        using var request = WebRequest.Get(url).SendWebRequest();
        yield return request;
        store(request.text);
    }

    /// <summary>The local resource check; ends once the manifest is requested (not loaded).</summary>
    public IEnumerator checkLocalPath()
    {
        var paths = Singleton<AssetPath>.Instance;
        bool unpack = true;
        if (paths.LocalFileExistEx(VersionFile))
        {
            var localRequest = WebRequest.Get(paths.localPath + VersionFile).SendWebRequest();
            yield return localRequest;
            var localVersionStr = localRequest.text;
            localRequest.Dispose();
            DebugUtil.Log(AssetTexts.LocalVersion + localVersionStr);

            var streamRequest = WebRequest.Get(paths.streamingAssetsPath + VersionFile).SendWebRequest();
            yield return streamRequest;
            var streamVersionStr = streamRequest.text;
            streamRequest.Dispose();
            DebugUtil.Log(AssetTexts.StreamVersion + streamVersionStr);

            unpack = PackagedIsNewer(localVersionStr, streamVersionStr);
        }

        if (unpack)
        {
            var listRequest = WebRequest.Get(paths.streamingAssetsPath + FileListFile).SendWebRequest();
            yield return listRequest;
            var names = new List<string>();
            foreach (var name in FileList.Paths(listRequest.text))
            {
                if (FileList.StaysInside(name)) names.Add(name);
                else DebugUtil.LogError($"{FileListFile}: the entry \"{name}\" is not a relative path inside the persistent data folder (it is absolute, has a drive letter or a \"..\" step); it is not copied");
            }
            listRequest.Dispose();

            // Each unpacking counts its own copies: an earlier run in this process left
            // fileCopyOk set, which would otherwise end the wait before anything is written.
            current = 0;
            total = 0;
            fileCopyOk = false;
            total += names.Count;
            total += 2;
            foreach (var name in names) StartCoroutine(StartCopyFile(name));
            StartCoroutine(StartCopyFile(VersionFile));
            StartCoroutine(StartCopyFile(FileListFile));

            while (!fileCopyOk) yield return null;
        }

        LoadAsset("data", AssetPathType.Type_RunAssets, OnManifestLoaded, AssetType.Default);
    }

    /// <summary>
    /// Whether the packaged version is strictly newer than the persistent one. A persistent text
    /// that is no version counts as damaged (unpack again); a packaged one that is no version
    /// cannot be newer (keep what is there). Either way the check goes on to the manifest.
    /// </summary>
    private static bool PackagedIsNewer(string localVersionStr, string streamVersionStr)
    {
        if (!ResourceVersion.TryParse(streamVersionStr, out var packaged))
        {
            DebugUtil.LogError($"the packaged {VersionFile} holds \"{streamVersionStr}\", which is not a version (major.minor.patch); nothing is unpacked");
            return false;
        }
        if (!ResourceVersion.TryParse(localVersionStr, out var local))
        {
            DebugUtil.LogError($"the persistent {VersionFile} holds \"{localVersionStr}\", which is not a version (major.minor.patch); the packaged resources are unpacked again");
            return true;
        }
        return packaged > local;
    }

    private void OnManifestLoaded(ZoAsset asset)
    {
        var manifest = asset.AssetBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest == null)
        {
            DebugUtil.LogError($"the bundle manifest \"{AssetBundleManifest.AssetName}\" could not be loaded from the bundle \"data\": {(string.IsNullOrEmpty(asset.Error) ? "the bundle has no such asset" : asset.Error)}");
            return;
        }
        mainfest = manifest;
        init = true;
    }

    /// <summary>Copies one packaged file to the same relative name in the persistent data folder.</summary>
    public IEnumerator StartCopyFile(string name)
    {
        var target = Application.persistentDataPath + "/" + name;
        var request = WebRequest.Get(Singleton<AssetPath>.Instance.streamingAssetsPath + name).SendWebRequest();
        yield return request;
        if (string.IsNullOrEmpty(request.error))
        {
            yield return StartCoroutine(WriteFileAsync(target, request.bytes));
        }
        else
        {
            // Writing the empty result would replace a good persistent copy with nothing.
            DebugUtil.LogError($"unpacking \"{name}\": {request.error}; the persistent copy is left as it is");
        }
        request.Dispose();
        OnFileCopyEnd();
    }

    /// <summary>Writes the whole buffer to <paramref name="path"/> off the main thread; polled once per frame.</summary>
    public IEnumerator WriteFileAsync(string path, byte[] luaBuffer)
    {
        ArgumentNullException.ThrowIfNull(luaBuffer);
        var write = Task.Run(async () =>
        {
            CreateDirectoryOf(path);
            await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous);
            await file.WriteAsync(luaBuffer);
        });
        while (!write.IsCompleted) yield return null;
        if (write.IsFaulted)
            DebugUtil.LogError($"WriteFileAsync: '{path}' could not be written: {write.Exception!.GetBaseException().Message}");
    }

    public void OnFileCopyEnd()
    {
        current++;
        if (current >= total) fileCopyOk = true;
    }

    /// <summary>Writes the whole buffer to <paramref name="path"/> before returning; errors reach the caller.</summary>
    public void WriteFile(string path, byte[] luaBuffer)
    {
        ArgumentNullException.ThrowIfNull(luaBuffer);
        CreateDirectoryOf(path);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(luaBuffer);
    }

    /// <summary>Streams <paramref name="source"/> into <paramref name="target"/> (replaced); errors reach the caller.</summary>
    public void FileCopy(string source, string target)
    {
        // Creating the target would empty the source first.
        if (Path.GetFullPath(source) == Path.GetFullPath(target)) return;
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[CopyBufferSize];
        using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
    }

    private static void CreateDirectoryOf(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }
}
