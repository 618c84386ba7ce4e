using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// A UI-shaped frame: for each of 1,000 objects a script sets the anchored position (a Vector2),
/// reads a number property and calls a method with one argument; the baseline makes three bare
/// calls into C# per object (<see cref="BareFunction"/>) over the same loop. Each object carries
/// an image. In <see cref="Frame"/> the method is <c>SetActive(true)</c> on an active object, which
/// returns at its first check (no hooks run); in <see cref="FrameTogglingActive"/> every frame
/// turns all objects off or on again (the other way each frame), so every call runs its
/// image's disable or enable hook. The frame should allocate nothing in C#.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private const int Objects = 1000;

    private World _world = null!;
    private LuaState _lua = null!;
    private LuaFunction _frame = null!, _toggling = null!, _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new AppSettings());
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        BareFunction.Register(_lua, "bare");
        _lua["ImageType"] = typeof(Image);
        _lua.DoString("""
            objects, rects = {}, {}
            for i = 1, 1000 do
              objects[i] = GameObject.New('item' .. i, true)
              rects[i] = objects[i].transform
              objects[i]:AddComponent(ImageType)
            end
            local function each(n, active)
              local total = 0
              for i = 1, n do
                local go = objects[i]
                rects[i].anchoredPosition = Vector2.New(i, -i)
                total = total + go.layer
                go:SetActive(active)
              end
              return total
            end
            function frame(n) return each(n, true) end
            shown = true
            function togglingFrame(n)
              shown = not shown
              return each(n, shown)
            end
            function threeBareCalls(n)
              local total = 0
              for i = 1, n do
                local go = objects[i]
                total = bare(total, i)
                total = bare(total, 1)
                total = bare(total, -1)
              end
              return total
            end
            """, "bench.lua");
        _frame = _lua.GetFunction("frame")!;
        _toggling = _lua.GetFunction("togglingFrame")!;
        _bare = _lua.GetFunction("threeBareCalls")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ThreeBareCallsPerObject() => _bare.Call(Objects);

    [Benchmark]
    public void Frame() => _frame.Call(Objects);

    [Benchmark]
    public void FrameTogglingActive() => _toggling.Call(Objects);
}
