using System.Collections;
using System.Security.Cryptography;
using ZoHost.Engine;

namespace ZoHost;

// The local resource check: the persistent data folder must hold resources at least as new as
// the packaged ones. On the first run, or when the packaged version is newer, every file of the
// packaged file list is copied over (with "version.txt" and "files.txt"); on every other start
// the persistent files are checked against the persistent file list and damaged ones copied
// again; then the bundle manifest is requested. Also the file helpers the scripts use for their
// own updates.
public partial class AssetManager
{
    private const string VersionFile = "version.txt";
    private const string FileListFile = "files.txt";
    private const int CopyBufferSize = 5 * 1024 * 1024;
    // A file is written under this suffix beside its target and renamed over it when whole, so
    // an interrupted write never leaves a half-written target.
    private const string PartSuffix = ".part";

    // Some copy of the current unpacking failed.
    private bool _copyFailed;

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
            var entries = new List<FileListEntry>();
            foreach (var entry in FileList.Entries(listRequest.text))
            {
                if (FileList.StaysInside(entry.path)) entries.Add(entry);
                else DebugUtil.LogError($"{FileListFile}: the entry \"{entry.path}\" is not a relative path inside the persistent data folder (it is absolute, has a drive letter or a \"..\" step); it is not copied");
            }
            listRequest.Dispose();

            // Each unpacking counts its own copies: an earlier run in this process left
            // fileCopyOk set, which would otherwise end the wait before anything is written.
            current = 0;
            total = 0;
            fileCopyOk = false;
            _copyFailed = false;
            total += entries.Count;
            total += 2;
            foreach (var entry in entries) StartCoroutine(CopyFromPackage(entry.path, entry.md5));
            StartCoroutine(StartCopyFile(FileListFile));

            // The persistent "version.txt" says the copy is complete, so it comes last, and only
            // when every other copy succeeded: after a failed or interrupted copy the old version
            // (or none) stays, and the next start unpacks again.
            while (current < total - 1) yield return null;
            if (_copyFailed)
            {
                DebugUtil.LogError($"unpacking failed for at least one file (see above); the persistent {VersionFile} is not replaced, so the next start unpacks again");
            }
            else
            {
                StartCoroutine(StartCopyFile(VersionFile));
                while (!fileCopyOk) yield return null;
            }
        }
        else yield return StartCoroutine(RepairPersistentFiles());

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

    /// <summary>
    /// The persistent files against the persistent file list (a start that unpacks nothing): a
    /// damaged one (see <see cref="PersistentFileCheck"/>) is copied again from the package,
    /// logged once, when the package holds that same file (its packaged entry lists the same
    /// digest and size); otherwise it is left for the game's own update, with an error. An entry
    /// that lists no size (a list not written by the content builder) is measured against the
    /// packaged file of the same entry.
    /// </summary>
    private IEnumerator RepairPersistentFiles()
    {
        string root = Application.persistentDataPath, packagedRoot = Application.streamingAssetsPath;
        string listPath = Path.Combine(root, FileListFile);
        var check = Task.Run(() => File.Exists(listPath) ? PersistentFileCheck.Run(root, FileList.Entries(File.ReadAllText(listPath))) : default);
        BackgroundWork.Track("persistent file check", check);
        while (!check.IsCompleted) yield return null;
        if (check.IsFaulted)
        {
            DebugUtil.LogError($"the persistent files could not be checked: {check.Exception!.GetBaseException().Message}");
            yield break;
        }
        var (damaged, unsized) = check.Result;
        if (damaged == null)
        {
            // The unpacking always writes it: something else took it away.
            DebugUtil.LogWarning($"the persistent {FileListFile} is missing, so the persistent files are not checked");
            yield break;
        }
        if (damaged.Count == 0 && unsized.Count == 0) yield break;

        var listRequest = WebRequest.Get(Singleton<AssetPath>.Instance.streamingAssetsPath + FileListFile).SendWebRequest();
        yield return listRequest;
        var packaged = new Dictionary<string, FileListEntry>(StringComparer.Ordinal);
        foreach (var e in FileList.Entries(listRequest.text)) packaged.TryAdd(e.path, e);
        listRequest.Dispose();

        foreach (var e in unsized)
        {
            var packagedFile = new FileInfo(Path.Combine(packagedRoot, e.path));
            var file = new FileInfo(Path.Combine(root, e.path));
            if (packaged.TryGetValue(e.path, out var p) && p.fields == e.fields && packagedFile.Exists
                && packagedFile.Length != file.Length && PersistentFileCheck.IsCutOffBundle(e.path, file))
                damaged.Add(e);
        }

        var copies = new List<FileListEntry>();
        foreach (var e in damaged)
        {
            var file = new FileInfo(Path.Combine(root, e.path));
            string state = file.Exists ? $"has {file.Length} bytes, not {e.size?.ToString() ?? "those of the packaged copy"}" : "is missing";
            if (packaged.TryGetValue(e.path, out var p) && p.fields == e.fields)
            {
                DebugUtil.LogError($"the persistent \"{e.path}\" {state}; copied again from the package");
                copies.Add(e);
            }
            else
            {
                DebugUtil.LogError($"the persistent \"{e.path}\" {state}, and the package holds {(packaged.ContainsKey(e.path) ? "another version of it" : "no copy of it")}; it is left for the game's update to fetch again");
            }
        }
        if (copies.Count == 0) yield break;
        current = 0;
        total = copies.Count;
        fileCopyOk = false;
        _copyFailed = false;
        foreach (var e in copies) StartCoroutine(CopyFromPackage(e.path, e.md5));
        while (!fileCopyOk) yield return null;
    }

    /// <summary>Copies one packaged file to the same relative name in the persistent data folder.</summary>
    public IEnumerator StartCopyFile(string name) => CopyFromPackage(name, null);

    // A copy with a digest (from the packaged file list) writes nothing when the packaged bytes
    // do not match it, so a damaged package never replaces a persistent copy.
    private IEnumerator CopyFromPackage(string name, string? md5)
    {
        var target = Application.persistentDataPath + "/" + name;
        var request = WebRequest.Get(Singleton<AssetPath>.Instance.streamingAssetsPath + name).SendWebRequest();
        yield return request;
        if (string.IsNullOrEmpty(request.error))
        {
            var write = WriteReplacingAsync(target, request.bytes, md5);
            while (!write.IsCompleted) yield return null;
            if (write.IsFaulted)
            {
                LogWriteFailure(target, write);
                _copyFailed = true;
            }
        }
        else
        {
            // Writing the empty result would replace a good persistent copy with nothing.
            DebugUtil.LogError($"unpacking \"{name}\": {request.error}; the persistent copy is left as it is");
            _copyFailed = true;
        }
        request.Dispose();
        OnFileCopyEnd();
    }

    /// <summary>Writes the whole buffer to <paramref name="path"/> off the main thread; polled once per frame.</summary>
    public IEnumerator WriteFileAsync(string path, byte[] luaBuffer)
    {
        ArgumentNullException.ThrowIfNull(luaBuffer);
        var write = WriteReplacingAsync(path, luaBuffer, null);
        while (!write.IsCompleted) yield return null;
        if (write.IsFaulted) LogWriteFailure(path, write);
    }

    // Tracked as background work, so a fast run waits for it before its next frame.
    private static Task WriteReplacingAsync(string path, byte[] bytes, string? md5) => BackgroundWork.Track($"file write {path}", Task.Run(() =>
    {
        if (md5 != null && Convert.ToHexStringLower(MD5.HashData(bytes)) is var actual && actual != md5)
            throw new InvalidDataException($"the packaged copy has the MD5 digest {actual}, but {FileListFile} lists {md5}; the persistent copy is left as it is");
        CreateDirectoryOf(path);
        ReplaceFile(path, file => file.Write(bytes));
    }));

    private static void LogWriteFailure(string path, Task write) =>
        DebugUtil.LogError($"WriteFileAsync: '{path}' could not be written: {write.Exception!.GetBaseException().Message}");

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
        ReplaceFile(path, file => file.Write(luaBuffer));
    }

    /// <summary>Streams <paramref name="source"/> into <paramref name="target"/> (replaced); errors reach the caller.</summary>
    public void FileCopy(string source, string target)
    {
        // Creating the target would empty the source first.
        if (Path.GetFullPath(source) == Path.GetFullPath(target)) return;
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[CopyBufferSize];
        ReplaceFile(target, output =>
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        });
    }

    /// <summary>Writes <paramref name="path"/> through its part file, renamed over it once whole; errors reach the caller.</summary>
    private static void ReplaceFile(string path, Action<FileStream> write)
    {
        var part = path + PartSuffix;
        try
        {
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write)) write(file);
            File.Move(part, path, overwrite: true);
        }
        catch
        {
            // A full disk is the usual cause: what was written of the part only takes more space.
            DeletePart(part);
            throw;
        }
    }

    private static void DeletePart(string part)
    {
        try { File.Delete(part); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugUtil.LogError($"the unfinished '{part}' could not be removed: {e.Message}");
        }
    }

    private static void CreateDirectoryOf(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }
}
