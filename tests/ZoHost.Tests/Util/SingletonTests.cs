/*
 * Follows Singleton<T> through creation, reuse and destruction by counting constructor runs in
 * Thing.Made. The count and the instance are static and outlive a test, so each test first
 * destroys any leftover instance and then measures from the count it reads.
 */
using ZoHost;

namespace ZoHost.Tests.Util;

public class SingletonTests
{
    public sealed class Thing
    {
        public static int Made;
        public Thing() => Made++;
    }

    [Fact]
    public void GetInstance_is_lazy_and_stable_until_destroyed()
    {
        Singleton<Thing>.DestroyInstance();
        int before = Thing.Made;
        var a = Singleton<Thing>.GetInstance();
        Assert.Same(a, Singleton<Thing>.Instance);
        Assert.Equal(before + 1, Thing.Made);

        // With an instance present this must construct nothing, which is why the final count is
        // two above the start, not three.
        Singleton<Thing>.CreateInstance();
        Assert.Same(a, Singleton<Thing>.GetInstance());

        Singleton<Thing>.DestroyInstance();
        var b = Singleton<Thing>.GetInstance();
        Assert.NotSame(a, b);
        Assert.Equal(before + 2, Thing.Made);
    }

    [Fact]
    public void CreateInstance_makes_one_when_absent()
    {
        Singleton<Thing>.DestroyInstance();
        int before = Thing.Made;
        Singleton<Thing>.CreateInstance();
        Assert.Equal(before + 1, Thing.Made);

        var first = Singleton<Thing>.Instance;
        Singleton<Thing>.CreateInstance();
        Assert.Same(first, Singleton<Thing>.Instance);
        Assert.Equal(before + 1, Thing.Made);
    }
}
