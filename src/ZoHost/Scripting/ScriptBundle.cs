using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>A resource bundle of enciphered scripts as the script loader reads it.</summary>
internal sealed class ScriptBundle : IScriptBundle
{
    private readonly AssetBundle _bundle;

    public ScriptBundle(AssetBundle bundle) => _bundle = bundle;

    public byte[]? LoadAssetBytes(string assetName)
    {
        var asset = _bundle.LoadAsset<TextAsset>(assetName);
        if (asset == null) return null;
        var bytes = asset.bytes;
        // The script lives on in the VM; the text asset itself is not kept.
        EngineObject.DestroyImmediate(asset);
        return bytes;
    }

    public void Unload() => _bundle.Unload(true);
}
