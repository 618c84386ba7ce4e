using ZoClient;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Registers the whole script binding surface into a VM: the engine types, then the host's own
/// classes listed here. The registration units are generated from the attributes; a class that
/// becomes visible to the scripts is one more line. Scripts construct only the plain objects
/// meant for them (New = false elsewhere); asset handles and batches come from the asset manager.
/// Call before <see cref="LuaState.Start"/>.
/// </summary>
[LuaBind(typeof(AssetPath))]
[LuaBind(typeof(AssetPathType))]
[LuaBind(typeof(Singleton<AssetPath>), "Singleton_AssetPath")]
[LuaBind(typeof(Util))]
[LuaBind(typeof(LuaConst))]
[LuaBind(typeof(AssetManager))]
[LuaBind(typeof(ZoAsset), New = false)]
[LuaBind(typeof(BatchAsset), New = false)]
[LuaBind(typeof(AssetType))]
[LuaBind(typeof(AssetResult))]
[LuaBind(typeof(ByteBuffer))]
[LuaBind(typeof(NetClient), "ZoClient.NetClient")]
[LuaBind(typeof(Singleton<NetClient>), "Singleton_ZoClient_NetClient")]
[LuaBind(typeof(NetStatus))]
[LuaBind(typeof(HttpUtil))]
[LuaBind(typeof(AudioManager))]
[LuaBind(typeof(UIManager))]
[LuaBind(typeof(ExternalInterface))]
public static partial class LuaBinder
{
    public static void Bind(LuaState L)
    {
        EngineBinder.Bind(L);
        BindHost(L);
    }

    static partial void BindHost(LuaState L);
}
