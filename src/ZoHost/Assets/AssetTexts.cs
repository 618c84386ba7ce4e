namespace ZoHost;

/// <summary>
/// Log texts of the asset subsystem that tools and players read, kept as the games expect them
/// (prefixes are followed by the value they name). Other asset messages are ours to word.
/// </summary>
internal static class AssetTexts
{
    /// <summary>Followed by the persistent "version.txt".</summary>
    public const string LocalVersion = "localVersionStr: ";

    /// <summary>Followed by the packaged "version.txt".</summary>
    public const string StreamVersion = "streamVersionStr: ";
}
