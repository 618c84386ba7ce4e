namespace ZoHost.Scripting;

/// <summary>A loaded script bundle as the script loader sees it.</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset <paramref name="assetName"/> (e.g. "Login.lua.bytes"), or null when absent.</summary>
    byte[]? LoadAssetBytes(string assetName);

    /// <summary>Releases the bundle; called once when the loader is disposed.</summary>
    void Unload();
}
