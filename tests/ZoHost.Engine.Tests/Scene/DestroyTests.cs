/*
 * Checks when destroyed objects really go and in which order their hooks run. Outside a Tick,
 * Destroy acts at once; during one it waits until the frame's hooks and end-of-frame coroutines
 * have run, while DestroyImmediate never waits. Killer issues the destroy from within Update, and
 * its log entries interleave with those of Probe in HookLog, so a single list shows the whole
 * sequence.
 */
using System.Collections;

namespace ZoHost.Engine.Tests.Core;

public sealed class DestroyTests : IDisposable
{
    private readonly World _world = new();

    public DestroyTests() => HookLog.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ObjectDestroyedDuringAFrameLivesToTheEndOfThatFrame()
    {
        var victim = new GameObject("V");
        victim.AddComponent<Probe>();
        var watcher = new GameObject("W").AddComponent<TaskHost>();
        var killer = new GameObject("K").AddComponent<Killer>();
        // Gets Start out of the way. The killer has no victim yet, so it does nothing in this
        // frame.
        _world.Tick(0.01f);
        HookLog.Clear();

        IEnumerator Watch()
        {
            yield return new WaitForEndOfFrame();
            HookLog.Add($"end of frame: alive={EngineObject.IsAlive(victim)} found={GameObject.Find("V") != null}");
        }
        // The coroutine resumes at the end of the next tick, after LateUpdate but before the
        // pending destruction, and records that the victim can still be found.
        watcher.StartCoroutine(Watch());
        killer.victim = victim;
        _world.Tick(0.01f);

        Assert.Equal(new[]
        {
            "V:Update", "killed V", "V:LateUpdate", "end of frame: alive=True found=True", "V:OnDisable", "V:OnDestroy",
        }, HookLog.Take());
        Assert.False(EngineObject.IsAlive(victim));
        Assert.False(victim.IsAlive());
        Assert.Null(GameObject.Find("V"));
        Assert.DoesNotContain(victim, _world.Roots);
    }

    [Fact]
    public void DestroyOutsideAFrameAndDestroyImmediateHappenAtOnce()
    {
        var a = new GameObject("A");
        a.AddComponent<Probe>();
        HookLog.Clear();
        EngineObject.Destroy(a);
        Assert.Equal(new[] { "A:OnDisable", "A:OnDestroy" }, HookLog.Take());
        Assert.False(EngineObject.IsAlive(a));

        var b = new GameObject("B");
        b.AddComponent<Probe>();
        new GameObject("K").AddComponent<Killer>().Configure(b, immediate: true);
        HookLog.Clear();
        _world.Tick(0.01f);
        // Killer's Update runs after B's Update (added later); B gets no LateUpdate.
        Assert.Equal(new[] { "B:Start", "B:Update", "B:OnDisable", "B:OnDestroy", "killed B" }, HookLog.Take());
    }

    [Fact]
    public void DestroyAfterSecondsWaitsForThatMuchGameTime()
    {
        var a = new GameObject("A");
        // Two ticks reach 0.04, short of 0.05; the third reaches 0.06 and the object goes.
        EngineObject.Destroy(a, 0.05f);
        for (int frame = 1; frame <= 2; frame++)
        {
            _world.Tick(0.02f);
            Assert.True(EngineObject.IsAlive(a), $"alive after frame {frame}");
        }
        _world.Tick(0.02f);
        Assert.False(EngineObject.IsAlive(a));
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsWholeTreeDisablingAllBeforeDestroyingAny()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        parent.AddComponent<Probe>();
        var childProbe = child.AddComponent<Probe>();
        HookLog.Clear();

        EngineObject.Destroy(parent);
        // Disabling goes from the parent down and destroying from the child up, so a parent's
        // OnDestroy runs after its children's.
        Assert.Equal(new[] { "P:OnDisable", "C:OnDisable", "C:OnDestroy", "P:OnDestroy" }, HookLog.Take());
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(childProbe));
        Assert.False(EngineObject.IsAlive(child.transform));
    }

    [Fact]
    public void DestroyingTwiceInAFrameRunsTheHooksOnce()
    {
        var a = new GameObject("A");
        a.AddComponent<Probe>();
        var k1 = new GameObject("K1").AddComponent<Killer>();
        var k2 = new GameObject("K2").AddComponent<Killer>();
        k1.victim = a;
        k2.victim = a;
        // Both killers destroy the same object in this tick. Single ignores the other hooks in the
        // log and demands exactly one OnDestroy.
        _world.Tick(0.01f);
        Assert.Single(HookLog.Take(), "A:OnDestroy");
    }

    [Fact]
    public void NullAndDestroyedObjectsAreNotAliveAndDestroyingThemIsHarmless()
    {
        Assert.False(EngineObject.IsAlive(null));
        var a = new GameObject("A");
        Assert.True(EngineObject.IsAlive(a));
        EngineObject.DestroyImmediate(a);
        EngineObject.Destroy(a);
        EngineObject.DestroyImmediate(a);
        EngineObject.Destroy(null);
        Assert.False(EngineObject.IsAlive(a));
    }

    [Fact]
    public void DestroyInOnDestroyDuringTheFrameEndStillHappensThatFrame()
    {
        var other = new GameObject("O");
        var chain = new GameObject("Chain").AddComponent<ChainDestroyer>();
        chain.next = other;
        var killer = new GameObject("K").AddComponent<Killer>();
        // The chain object dies at the end of the tick, and its OnDestroy then asks for another
        // destruction. That late request must be handled in the same tick.
        killer.victim = chain.gameObject;
        _world.Tick(0.01f);
        Assert.False(EngineObject.IsAlive(other));
    }

    /// <summary>Destroys its victim in the next Update and notes it.</summary>
    private sealed class Killer : Component
    {
        public GameObject? victim;
        private bool _immediate;

        public void Configure(GameObject v, bool immediate)
        {
            victim = v;
            _immediate = immediate;
        }

        protected internal override void Update()
        {
            if (victim == null) return;
            if (_immediate) DestroyImmediate(victim);
            else Destroy(victim);
            // Written after the call, so an immediate destroy logs the victim's hooks before this
            // line and a deferred one after it. The name stays readable on a destroyed object.
            HookLog.Add($"killed {victim.name}");
            // Forgets the victim, so one assignment leads to one destroy request.
            victim = null;
        }
    }

    private sealed class ChainDestroyer : Component
    {
        public GameObject? next;

        protected internal override void OnDestroy() => Destroy(next);
    }
}
