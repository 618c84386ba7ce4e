/*
 * Fills ComponentRegistry with the host's component types in one static call, which a flag limits
 * to a single pass however often it is made.
 */
using ZoHost.Engine;

namespace ZoHost;

/// <summary>Registers every host component that object files may name.</summary>
public static class HostComponents
{
    /// <summary>
    /// Static and never reset, so the registration pass happens at most once per process.
    /// </summary>
    private static bool _done;

    /// <summary>
    /// The list is written out by hand, with no scan for types: a new component needs its own line
    /// here for this call to register it.
    /// </summary>
    public static void RegisterAll()
    {
        if (_done) return;
        // Set before the first registration, so a nested call made while the list is running
        // returns at once.
        _done = true;
        ComponentRegistry.Register<LoadResourceView>();
        ComponentRegistry.Register<UIManager>();
        ComponentRegistry.Register<UILuaBehaviour>();
        ComponentRegistry.Register<ButtonBehaviourScript>();
        ComponentRegistry.Register<AssetManager>();
        ComponentRegistry.Register<AudioManager>();
        // Qualified because HttpUtil is declared in ZoClient, which the using directive above does
        // not bring in.
        ComponentRegistry.Register<ZoClient.HttpUtil>();
        ComponentRegistry.Register<ClientProxy>();
        ComponentRegistry.Register<LuaClient>();
        ComponentRegistry.Register<ExternalInterface>();
        ComponentRegistry.Register<TweenColor>();
        ComponentRegistry.Register<TweenPosition>();
        ComponentRegistry.Register<TweenRotate>();
        ComponentRegistry.Register<TweenScale>();
        ComponentRegistry.Register<TweenAnimationUtil>();
        ComponentRegistry.Register<UGUIDoScale>();
        ComponentRegistry.Register<CircleLayoutGroup>();
        ComponentRegistry.Register<PageView>();
        ComponentRegistry.Register<RawImageWaterWave>();
        ComponentRegistry.Register<MeshTest>();
        ComponentRegistry.Register<UnderLine>();
        ComponentRegistry.Register<VirticalText>();
        ComponentRegistry.Register<UIDragEvent>();
        ComponentRegistry.Register<UGUIForDrag>();
        ComponentRegistry.Register<ListView>();
        ComponentRegistry.Register<GridView>();
        ComponentRegistry.Register<DListView>();
        ComponentRegistry.Register<ListViewInputHandler>();
        ComponentRegistry.Register<ListViewSwipeHandler>();
    }
}
