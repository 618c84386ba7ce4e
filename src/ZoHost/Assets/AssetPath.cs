using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Turns a relative resource name into the URL or path to read. Each base is computed on
/// first read and then kept for the life of the object; every base ends with "/".
/// </summary>
public class AssetPath : Singleton<AssetPath>
{
    public string? mStreamingAssetsPath;
    public string? mStreamingAssetsBundlePath;
    public string? mLocalPath;
    public string? mLocalBundlePath;
    public string? mServerPath;
    public string? mLocalNoWWWPath;

    public string streamingAssetsPath
    {
        get
        {
            if (string.IsNullOrEmpty(mStreamingAssetsPath)) mStreamingAssetsPath = string.Format("{0}/", Application.streamingAssetsPath);
            return mStreamingAssetsPath;
        }
    }

    public string streamingAssetsBundlePath
    {
        get
        {
            if (string.IsNullOrEmpty(mStreamingAssetsBundlePath)) mStreamingAssetsBundlePath = string.Format("{0}{1}/", streamingAssetsPath, "data");
            return mStreamingAssetsBundlePath;
        }
    }

    public string localPath
    {
        get
        {
            if (string.IsNullOrEmpty(mLocalPath)) mLocalPath = string.Format("file://{0}/", Application.persistentDataPath);
            return mLocalPath;
        }
    }

    public string localBundlePath
    {
        get
        {
            if (string.IsNullOrEmpty(mLocalBundlePath)) mLocalBundlePath = string.Format("{0}{1}/", localPath, "data");
            return mLocalBundlePath;
        }
    }

    /// <summary>Never filled by the host: a server base would have to be configured from outside.</summary>
    public string? serverPath => mServerPath;

    public string localNoWWWPath
    {
        get
        {
            if (string.IsNullOrEmpty(mLocalNoWWWPath)) mLocalNoWWWPath = string.Format("{0}/", Application.persistentDataPath);
            return mLocalNoWWWPath;
        }
    }

    public string? GetBasePath(AssetPathType pathType) => pathType switch
    {
        AssetPathType.Type_StreamingAssets => streamingAssetsPath,
        AssetPathType.Type_StreamingAssetsBundle => streamingAssetsBundlePath,
        AssetPathType.Type_Local => localPath,
        AssetPathType.Type_LocalBundle => localBundlePath,
        AssetPathType.Type_Server => serverPath,
        AssetPathType.Type_LocalNoWWW => localNoWWWPath,
        _ => null,
    };

    /// <summary>The persistent copy of a root-level file when there is one, else the packaged one.</summary>
    public string getVersionAndFileListPath(string filePath) =>
        LocalFileExistEx(filePath) ? string.Format("{0}{1}", localPath, filePath) : string.Format("{0}{1}", streamingAssetsPath, filePath);

    /// <summary>Whether persistent data folder + "/" + filePath exists.</summary>
    public bool LocalFileExistEx(string filePath) => File.Exists(LocalFile(filePath));

    /// <summary>Whether persistent data folder + "/data/" + filePath exists.</summary>
    public bool LocalFileExist(string filePath) => File.Exists(LocalFile("data/" + filePath));

    /// <summary>
    /// Where to read the bundle <paramref name="name"/> of the given location kind. For
    /// <see cref="AssetPathType.Type_RunAssets"/> the persistent file that the existence test
    /// looks at is itself the location read, so the path is not turned into a URL and back.
    /// </summary>
    internal string BundleLocation(string name, AssetPathType pathType)
    {
        if (pathType != AssetPathType.Type_RunAssets) return string.Format("{0}{1}", GetBasePath(pathType), name);
        var local = LocalFile("data/" + name);
        return File.Exists(local) ? local : string.Format("{0}{1}", streamingAssetsBundlePath, name);
    }

    /// <summary>
    /// The file to open directly for a root-level resource (such as a script bundle under the
    /// platform folder): the persistent copy when there is one, else the packaged one.
    /// </summary>
    internal string NewestFile(string relative)
    {
        var local = LocalFile(relative);
        return File.Exists(local) ? local : Application.streamingAssetsPath + "/" + relative;
    }

    private static string LocalFile(string relative) => Application.persistentDataPath + "/" + relative;
}
