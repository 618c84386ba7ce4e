/*
 * Steps a World with Tick and compares the exact order of component hooks against what the probe
 * components wrote to HookLog. Awake, OnEnable, OnDisable and OnDestroy are expected inside the
 * call that causes them, whereas Start and the update hooks appear only during a Tick. HookLog is
 * shared static state: Take is used to read what gathered since the last Take or Clear, so each
 * assertion covers just the steps before it. The private components at the end cause the awkward
 * cases, such as spawning, destroying or throwing in the middle of an update pass.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class ComponentLifecycleTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// The log is static and outlives a test, so entries left by an earlier one are dropped here.
    /// </summary>
    public ComponentLifecycleTests() => HookLog.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void NewComponentAwakesAndEnablesAtOnceThenStartsOnTheNextTickBeforeUpdate()
    {
        var go = new GameObject("A");
        go.AddComponent<FixedProbe>();
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, HookLog.Take());

        _world.Tick(0.02f);
        Assert.Equal(new[] { "A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate" }, HookLog.Take());

        // The first tick of 0.02 ran a fixed step. This 0.01 is too short for another, but the
        // remainder is kept and the next 0.01 completes it.
        _world.Tick(0.01f);
        Assert.Equal(new[] { "A:Update", "A:LateUpdate" }, HookLog.Take());

        _world.Tick(0.01f);
        Assert.Equal(new[] { "A:FixedUpdate", "A:Update", "A:LateUpdate" }, HookLog.Take());
    }

    [Fact]
    public void DisablingStopsFrameHooksAndEnablingResumesThem()
    {
        var probe = new GameObject("A").AddComponent<Probe>();
        _world.Tick(0.01f);
        HookLog.Clear();

        // OnDisable runs inside the property setter, with no tick needed.
        probe.enabled = false;
        Assert.Equal(new[] { "A:OnDisable" }, HookLog.Take());
        _world.Tick(0.01f);
        Assert.Empty(HookLog.Take());

        probe.enabled = true;
        Assert.Equal(new[] { "A:OnEnable" }, HookLog.Take());
        _world.Tick(0.01f);
        Assert.Equal(new[] { "A:Update", "A:LateUpdate" }, HookLog.Take());
    }

    [Fact]
    public void ComponentDisabledBeforeItsFirstFrameStartsOnlyOnceEnabled()
    {
        var probe = new GameObject("A").AddComponent<Probe>();
        // The component is already awake and was enabled once, but Start is still owed. It must
        // wait through the disabled tick and then run a single time, even though two ticks follow.
        probe.enabled = false;
        _world.Tick(0.01f);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:OnDisable" }, HookLog.Take());

        probe.enabled = true;
        _world.Tick(0.01f);
        _world.Tick(0.01f);
        Assert.Equal(new[] { "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate", "A:Update", "A:LateUpdate" }, HookLog.Take());
    }

    [Fact]
    public void DestroyingAComponentDisablesItThenDestroysIt()
    {
        var go = new GameObject("A");
        var probe = go.AddComponent<Probe>();
        _world.Tick(0.01f);
        HookLog.Clear();

        EngineObject.Destroy(probe);
        Assert.Equal(new[] { "A:OnDisable", "A:OnDestroy" }, HookLog.Take());
        Assert.False(EngineObject.IsAlive(probe));
        Assert.Null(go.GetComponent<Probe>());
        // A further tick shows that the destroyed component has also left the per-frame passes.
        _world.Tick(0.01f);
        Assert.Empty(HookLog.Take());
    }

    [Fact]
    public void ComponentOnAnInactiveObjectAwakesOnlyWhenTheObjectIsActivated()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        go.AddComponent<Probe>();
        _world.Tick(0.01f);
        Assert.Empty(HookLog.Take());

        go.SetActive(true);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, HookLog.Take());
        _world.Tick(0.01f);
        Assert.Equal(new[] { "A:Start", "A:Update", "A:LateUpdate" }, HookLog.Take());
    }

    [Fact]
    public void DisabledComponentOnAnActivatedObjectAwakesWithoutEnabling()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        // Disabled before it ever awoke. Activation still runs Awake, but OnEnable and Start wait
        // for the component itself to be enabled.
        go.AddComponent<Probe>().enabled = false;
        go.SetActive(true);
        _world.Tick(0.01f);
        Assert.Equal(new[] { "A:Awake" }, HookLog.Take());
    }

    [Fact]
    public void ObjectDestroyedBeforeActivationNeverRunsHooks()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        go.AddComponent<Probe>();
        // The probe never awoke, so destruction gives it neither OnDisable nor OnDestroy.
        EngineObject.Destroy(go);
        Assert.Empty(HookLog.Take());
    }

    [Fact]
    public void SetActiveOnAParentCascadesToActiveChildrenOnly()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        var sleeper = new GameObject("S");
        child.transform.SetParent(parent.transform);
        sleeper.transform.SetParent(parent.transform);
        // Switched off before its probe is added, so that probe stays silent for the whole test,
        // even when the parent comes back on.
        sleeper.SetActive(false);
        parent.AddComponent<Probe>();
        child.AddComponent<Probe>();
        sleeper.AddComponent<Probe>();
        _world.Tick(0.01f);
        HookLog.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "P:OnDisable", "C:OnDisable" }, HookLog.Take());
        // The child keeps its own flag and is only inactive through its parent, which is why
        // reactivating the parent brings it back.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        _world.Tick(0.01f);
        Assert.Empty(HookLog.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "P:OnEnable", "C:OnEnable" }, HookLog.Take());
        Assert.False(sleeper.activeInHierarchy);
        _world.Tick(0.01f);
        // Each pass runs over the components before the next pass begins, so both Updates come
        // before the first LateUpdate. Start is absent because it already ran.
        Assert.Equal(new[] { "P:Update", "C:Update", "P:LateUpdate", "C:LateUpdate" }, HookLog.Take());
    }

    [Fact]
    public void ParentingUnderAnInactiveObjectDisablesAndMovingOutEnablesAgain()
    {
        var off = new GameObject("Off");
        off.SetActive(false);
        var go = new GameObject("A");
        go.AddComponent<Probe>();
        HookLog.Clear();

        // Changing the parent changes whether the object is active in the hierarchy, so the hooks
        // run within SetParent itself.
        go.transform.SetParent(off.transform);
        Assert.Equal(new[] { "A:OnDisable" }, HookLog.Take());
        go.transform.SetParent(null);
        Assert.Equal(new[] { "A:OnEnable" }, HookLog.Take());
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsOnTheNextFrame()
    {
        var go = new GameObject("A");
        var spawner = go.AddComponent<Spawner>();
        // B is created in the middle of the Update pass. It awakes at once but gets no Start,
        // Update or LateUpdate until the next tick.
        _world.Tick(0.01f);
        Assert.Equal(new[] { "B:Awake", "B:OnEnable" }, HookLog.Take());
        Assert.NotNull(spawner.spawned);

        _world.Tick(0.01f);
        Assert.Equal(new[] { "B:Start", "B:Update", "B:LateUpdate" }, HookLog.Take());
    }

    [Fact]
    public void ComponentDestroyedDuringUpdateAfterTheListGrewIsNotUpdated()
    {
        // The frame's list holds 64 before it grows. 62 run the first frame; 60 of them sleep, and
        // 60 others join on the third, when the first component wakes the sleepers (the list moves
        // to a larger array) and then destroys the second.
        var crowd = new GameObject("Crowd").AddComponent<Crowder>();
        crowd.victim = new GameObject("Victim").AddComponent<Probe>();
        for (int i = 0; i < 60; i++) crowd.sleepers.Add(new GameObject("Sleeper" + i).AddComponent<Crowder>());
        _world.Tick(0.01f);
        // The sleepers are disabled and a frame is run so that they drop out of the list. That
        // leaves 2 + 60 late ones, still under 64, and waking 60 more in mid-pass forces the
        // growth.
        foreach (var s in crowd.sleepers) s.enabled = false;
        _world.Tick(0.01f);
        for (int i = 0; i < 60; i++) new GameObject("Late" + i).AddComponent<Crowder>();
        crowd.armed = true;
        // The victim was updated normally in the earlier frames, and those entries would fail the
        // check below.
        HookLog.Clear();
        _world.Tick(0.01f);
        Assert.DoesNotContain("Victim:Update", HookLog.Take());
    }

    [Fact]
    public void HookThatThrowsIsLoggedAndOtherComponentsStillRun()
    {
        using var log = EngineLog.Capture();
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Probe>();
        HookLog.Clear();
        _world.Tick(0.01f);
        _world.Tick(0.01f);
        Assert.Equal(new[] { "Good:Start", "Good:Update", "Good:LateUpdate", "Good:Update", "Good:LateUpdate" }, HookLog.Take());
        // Two ticks give two errors, so a component that throws stays in the passes and is tried
        // again in the next frame.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("Thrower on 'Bad' failed") && m.Contains("update broke")));
    }

    [Fact]
    public void FailuresAnywhereInAPassAreLoggedAndTheRestOfThePassRuns()
    {
        using var log = EngineLog.Capture();
        new GameObject("Bad1").AddComponent<Thrower>();
        new GameObject("Good1").AddComponent<Probe>();
        new GameObject("Gone").AddComponent<SelfDestroyingThrower>();
        new GameObject("Bad2").AddComponent<Thrower>();
        new GameObject("Good2").AddComponent<Probe>();
        _world.Tick(0.01f);
        Assert.Equal(new[] { "Good1:Update", "Good2:Update" }, HookLog.Take().Where(l => l.EndsWith(":Update")));
        var errors = log.Messages(LogLevel.Error).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.Contains(errors, m => m.Contains("Thrower on 'Bad1' failed"));
        Assert.Contains(errors, m => m.Contains("Thrower on 'Bad2' failed"));
        // This component is already destroyed when its exception arrives, and the expected message
        // is a general one that does not name its object.
        Assert.Contains(errors, m => m.Contains("a per-frame hook failed") && m.Contains("gone and broke"));
    }

    private sealed class SelfDestroyingThrower : Component
    {
        protected internal override void Update()
        {
            // Destroys itself before throwing, so the failure handling meets a component that is
            // no longer alive.
            DestroyImmediate(this);
            throw new InvalidOperationException("gone and broke");
        }
    }

    private sealed class Crowder : Component
    {
        public readonly List<Crowder> sleepers = new();
        public Probe? victim;
        public bool armed;

        protected internal override void Update()
        {
            if (!armed) return;
            // Disarmed first, so waking and destroying happen in one frame only.
            armed = false;
            foreach (var s in sleepers) s.enabled = true;
            // Destroy would wait for the end of the frame and the victim would rightly still be
            // updated, so only the immediate form tests the stale entry.
            DestroyImmediate(victim!);
        }
    }

    private sealed class Spawner : Component
    {
        public Probe? spawned;

        protected internal override void Update()
        {
            // Created once only; otherwise the second tick would add another B and its hooks to
            // the log.
            spawned ??= new GameObject("B").AddComponent<Probe>();
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update broke");
    }
}
