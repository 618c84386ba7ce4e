using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Registers the whole script binding surface into a VM: the engine types, then the host's own
/// classes listed here. The registration units are generated from the attributes; a class that
/// becomes visible to the scripts is one more line.
/// </summary>
[LuaBind(typeof(AssetPath))]
[LuaBind(typeof(AssetPathType))]
[LuaBind(typeof(Singleton<AssetPath>), "Singleton_AssetPath")]
[LuaBind(typeof(Util))]
[LuaBind(typeof(LuaConst))]
[LuaBind(typeof(AssetManager))]
[LuaBind(typeof(UIManager))]
[LuaBind(typeof(ExternalInterface))]
[LuaBind(typeof(AudioManager))]
[LuaBind(typeof(ZoClient.NetClient), "ZoClient.NetClient")]
[LuaBind(typeof(Singleton<ZoClient.NetClient>), "Singleton_ZoClient_NetClient")]
[LuaBind(typeof(ZoClient.ByteBuffer))]
[LuaBind(typeof(ZoClient.HttpUtil))]
public static partial class LuaBinder
{
    public static void Bind(LuaState L)
    {
        EngineBinder.Bind(L);
        BindHost(L);
    }

    static partial void BindHost(LuaState L);
}
