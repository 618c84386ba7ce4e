/*
 * Checks that per-world instances live and die with their world: one world's host, asset manager
 * and path singleton are taken, the host is disposed, and a second world must then hand out
 * different ones.
 */
using ZoHost.Engine;

namespace ZoHost.Tests.Util;

public class HostInstancesTests
{
    [Fact]
    public void Each_world_has_its_own_instances_and_disposing_them_ends_the_world()
    {
        var first = new World();
        var manager = AssetManager.instance;
        var paths = Singleton<AssetPath>.Instance;
        var host = HostInstances.Of(first);
        Assert.Same(host, HostInstances.Current);
        Assert.Same(manager, AssetManager.instance);

        host.Dispose();
        Assert.Null(World.Current);
        Assert.False(EngineObject.IsAlive(manager));

        var second = new World();
        try
        {
            Assert.NotSame(host, HostInstances.Current);
            Assert.NotSame(paths, Singleton<AssetPath>.Instance);
            Assert.NotSame(manager, AssetManager.instance);
        }
        finally
        {
            // Runs even when an assertion fails, so the second world is not left current for later
            // tests.
            HostInstances.Of(second).Dispose();
        }
    }
}
