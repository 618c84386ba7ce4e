namespace ZoHost.Scripting.Tests;

/// <summary>Stopping script code from outside: the time limit of a call, and interruption from another thread.</summary>
public class StopScriptTests
{
    // jit.off keeps the loops in the interpreter: compiled loops run no hooks.
    private const string Spin = "function spin() local n = 0 while true do n = n + 1 end end jit.off(spin)";

    [Fact]
    public void A_call_past_its_time_limit_fails_naming_the_running_function_and_the_next_call_runs()
    {
        using var s = new LuaState { CallTimeLimit = TimeSpan.FromMilliseconds(50) };
        s.DoString(Spin + "\nfunction update() spin() end", "spin.lua");

        var e = Assert.Throws<LuaException>(() => s.Call("update"));

        Assert.StartsWith("spin.lua:1: the script call ran longer than the time limit of 50 ms (in function 'spin')", e.Message);
        Assert.Equal(2.0, s.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void An_interrupted_call_cannot_carry_on_by_catching_the_error_and_later_calls_run()
    {
        using var s = new LuaState();
        s.DoString(Spin + "\nfunction stubborn() while true do pcall(spin) end end jit.off(stubborn)", "spin.lua");
        // From another thread, as soon as the call is under way.
        var stopper = new Thread(() => { while (!s.Interrupt()) Thread.Yield(); });
        stopper.Start();

        var e = Assert.Throws<LuaException>(() => s.Call("stubborn"));

        stopper.Join();
        Assert.Contains("script code interrupted: the player is quitting", e.Message);
        Assert.Equal(2.0, s.DoString("return 1 + 1")[0]);
    }
}
