/*
 * Checks how focus, pause and quit events travel from the World to components, with Probe lines in
 * the static HookLog as evidence. A quit has two stages: Application.Quit only records a request,
 * and World.Quit runs the hooks and marks the world as ended.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class AppEventTests : IDisposable
{
    private readonly World _world = new();

    public AppEventTests() => HookLog.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FocusPauseAndQuitReachEveryActiveEnabledComponentAndQuitRunsOnce()
    {
        new GameObject("A").AddComponent<Probe>();
        var off = new GameObject("Off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        new GameObject("Disabled").AddComponent<Probe>().enabled = false;
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        // Drops the Awake, enable and disable lines written during set-up.
        HookLog.Clear();

        _world.SetFocus(false);
        _world.SetPause(true);
        _world.Quit();
        _world.Quit();

        // Each event visits A and then the nested C before the next event starts. The inactive and
        // disabled probes add nothing, and neither does the second Quit.
        Assert.Equal(new[] { "A:Focus(False)", "C:Focus(False)", "A:Pause(True)", "C:Pause(True)", "A:Quit", "C:Quit" }, HookLog.Take());
        Assert.False(Application.isFocused);
        Assert.True(_world.App.isPaused);
        Assert.True(_world.HasQuit);
    }

    [Fact]
    public void ApplicationQuitOnlyAsksThePlayerToQuit()
    {
        new GameObject("A").AddComponent<Probe>();
        HookLog.Clear();
        Application.Quit();
        Assert.True(_world.QuitRequested);
        Assert.False(_world.HasQuit);
        Assert.Empty(HookLog.Take());
    }
}
