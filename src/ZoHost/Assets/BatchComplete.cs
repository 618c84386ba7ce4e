namespace ZoHost;

/// <summary>
/// Called when every handle of a batch has finished. A chain: functions run in the order they
/// were added. The script host makes one from a Lua function.
/// </summary>
public delegate void BatchComplete(BatchAsset batch);
