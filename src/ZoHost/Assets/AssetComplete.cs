namespace ZoHost;

/// <summary>
/// Called once when a handle's load has finished. A chain: functions run in the order they
/// were added. The script host makes one from a Lua function.
/// </summary>
public delegate void AssetComplete(ZoAsset asset);
