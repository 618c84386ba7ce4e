/*
 * Pins down when the engine resumes tasks (iterators given to StartCoroutine), in what order, and
 * what ends them early. Tests start tasks on _host, advance frames by hand through Tick, and
 * compare the entries written by Log, each stamped with its frame; frame 0 is the time before the
 * first Tick. HookLog is static state shared with the hook probes, so a test clears or takes it at
 * the point from which it wants to compare. The expected arrays are exact and ordered.
 */
using System.Collections;

namespace ZoHost.Engine.Tests.Core;

public sealed class TaskTests : IDisposable
{
    private readonly World _world = new();
    private readonly TaskHost _host;

    public TaskTests()
    {
        _host = new GameObject("H").AddComponent<TaskHost>();
        HookLog.Clear();
    }

    public void Dispose() => _world.Dispose();

    private static void Log(string what) => HookLog.Add($"{what}@{Time.frameCount}");

    /// <summary>
    /// The part up to the first wait runs inside StartCoroutine, which is why the start entry
    /// carries the frame of that call. Without waits the task ends right there.
    /// </summary>
    private static IEnumerator Steps(string name, params object?[] waits)
    {
        Log($"{name} start");
        foreach (var w in waits)
        {
            yield return w;
            Log($"{name} resumed");
        }
    }

    /// <summary>
    /// The array holds only nulls, and yielding null waits for the next frame, so a count of 2
    /// started in frame 0 resumes in frames 1 and 2.
    /// </summary>
    private static IEnumerator Frames(string name, int count) => Steps(name, new object?[count]);

    /// <summary>
    /// The default dt gives one FixedUpdate per frame; a test that wants a frame without one passes
    /// 0.01.
    /// </summary>
    private void Tick(int frames = 1, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) _world.Tick(dt);
    }

    /// <summary>
    /// The probe's hooks mark the phases: fixed waits resume after FixedUpdate, frame waits between
    /// Update and LateUpdate, and end waits after LateUpdate.
    /// </summary>
    [Fact]
    public void EachWaitResumesInItsOwnPhaseOfTheFrame()
    {
        new GameObject("A").AddComponent<FixedProbe>();
        HookLog.Clear();
        _host.StartCoroutine(Frames("frame", 2));
        _host.StartCoroutine(Steps("fixed", new WaitForFixedUpdate()));
        _host.StartCoroutine(Steps("end", new WaitForEndOfFrame(), new WaitForEndOfFrame()));
        Assert.Equal(new[] { "frame start@0", "fixed start@0", "end start@0" }, HookLog.Take());

        Tick();
        Assert.Equal(new[]
        {
            "A:Start", "A:FixedUpdate", "fixed resumed@1", "A:Update", "frame resumed@1", "A:LateUpdate", "end resumed@1",
        }, HookLog.Take());
        Tick();
        Assert.Equal(new[] { "A:FixedUpdate", "A:Update", "frame resumed@2", "A:LateUpdate", "end resumed@2" }, HookLog.Take());
        Tick();
        Assert.Equal(new[] { "A:FixedUpdate", "A:Update", "A:LateUpdate" }, HookLog.Take());
    }

    /// <summary>
    /// The routines start inside Update of frame 1, after its fixed step. The end of that frame is
    /// still to come, so the end wait resumes in it, while the null wait goes to frame 2.
    /// </summary>
    [Fact]
    public void WaitsAskedForDuringAFrameAreForTheNextOne()
    {
        var spawner = new GameObject("S").AddComponent<UpdateStarter>();
        spawner.routines = new[]
        {
            Frames("frame", 1),
            Steps("end", new WaitForEndOfFrame()),
            Steps("fixed", new WaitForFixedUpdate()),
        };
        Tick();
        Assert.Equal(new[] { "frame start@1", "end start@1", "fixed start@1", "end resumed@1" }, HookLog.Take());
        // Half a fixed step: frame 2 has no FixedUpdate, and the fixed wait resumes in frame 3,
        // when 0.01 + 0.01 has filled the step.
        Tick(dt: 0.01f);
        Assert.Equal(new[] { "frame resumed@2" }, HookLog.Take());
        Tick(dt: 0.01f);
        Assert.Equal(new[] { "fixed resumed@3" }, HookLog.Take());
    }

    /// <summary>
    /// The second wait is asked for while end waits are being resumed. Serving it in the same pass
    /// would log both entries in frame 1.
    /// </summary>
    [Fact]
    public void WaitAskedForAtTheEndOfAFrameIsForTheEndOfTheNextFrame()
    {
        IEnumerator Twice()
        {
            yield return new WaitForEndOfFrame();
            Log("first end");
            yield return new WaitForEndOfFrame();
            Log("second end");
        }
        _host.StartCoroutine(Twice());
        Tick(2);
        Assert.Equal(new[] { "first end@1", "second end@2" }, HookLog.Take());
    }

    /// <summary>
    /// Time scale, wait, and the frame of resumption, where -1 means it does not resume. With 0.02
    /// s a frame, 0.045 s is passed in frame 3 (0.06); at half speed a frame adds 0.01 and it takes
    /// until frame 5 (0.05). Real time ignores the scale but is still counted from the dt given to
    /// Tick, not from a clock.
    /// </summary>
    public static TheoryData<float, object, int> TimedWaits => new()
    {
        { 1f, new WaitForSeconds(0.045f), 3 },
        { 0.5f, new WaitForSeconds(0.045f), 5 },
        { 0f, new WaitForSeconds(0.045f), -1 },
        { 1f, new WaitForSeconds(0f), 1 },
        { 1f, new WaitForSecondsRealtime(0.045f), 3 },
        { 0.5f, new WaitForSecondsRealtime(0.045f), 3 },
        { 0f, new WaitForSecondsRealtime(0.045f), 3 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void SecondsAreCountedInGameTimeOrRealTime(float timeScale, object wait, int resumeFrame)
    {
        Time.timeScale = timeScale;
        _host.StartCoroutine(Steps("t", wait));
        HookLog.Clear();
        Tick(8);
        Assert.Equal(resumeFrame < 0 ? Array.Empty<string>() : new[] { $"t resumed@{resumeFrame}" }, HookLog.Take());
    }

    /// <summary>
    /// Starting the task does not poll. Frames 1 to 3 poll once each, frame 4 finds the flag done,
    /// and after that it is left alone, so the count stays at 4.
    /// </summary>
    [Fact]
    public void WaitableIsPolledOncePerFrameUntilDone()
    {
        var flag = new Flag();
        _host.StartCoroutine(Steps("w", flag));
        Assert.Equal(0, flag.polls);
        Tick(3);
        Assert.Equal(3, flag.polls);
        Assert.Equal(new[] { "w start@0" }, HookLog.Take());

        flag.done = true;
        Tick();
        Assert.Equal(4, flag.polls);
        Assert.Equal(new[] { "w resumed@4" }, HookLog.Take());
        Tick();
        Assert.Equal(4, flag.polls);
    }

    [Fact]
    public void WaitUntilChecksItsConditionEachFrame()
    {
        int frames = 0;
        // The condition is true on its third call only, so a second check within a frame, or one
        // at the start, would move the resumption away from frame 3.
        _host.StartCoroutine(Steps("u", new WaitUntil(() => ++frames == 3)));
        HookLog.Clear();
        Tick(5);
        Assert.Equal(new[] { "u resumed@3" }, HookLog.Take());
    }

    [Fact]
    public void TaskWaitingForAnotherResumesOnceThatOneEnds()
    {
        IEnumerator Inner()
        {
            Log("inner start");
            yield return null;
            yield return null;
            Log("inner end");
        }
        IEnumerator Outer()
        {
            Log("outer start");
            yield return _host.StartCoroutine(Inner());
            Log("outer resumed");
        }
        _host.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer start@0", "inner start@0" }, HookLog.Take());
        Tick(2);
        Assert.Equal(new[] { "inner end@2", "outer resumed@2" }, HookLog.Take());
    }

    /// <summary>
    /// Here the awaited task is older than the waiter, the reverse of a task that starts the one it
    /// waits for. The order of starting must not cost the waiter a frame.
    /// </summary>
    [Fact]
    public void TaskWaitingForAnEarlierTaskResumesInTheSameFrameToo()
    {
        var earlier = _host.StartCoroutine(Frames("earlier", 2));
        IEnumerator Later()
        {
            yield return earlier;
            Log("later resumed");
        }
        _host.StartCoroutine(Later());
        HookLog.Clear();
        Tick(2);
        Assert.Equal(new[] { "earlier resumed@1", "earlier resumed@2", "later resumed@2" }, HookLog.Take());
    }

    [Fact]
    public void TaskWaitingForAStoppedTaskGoesOnAtTheNextFrame()
    {
        var other = _host.StartCoroutine(Frames("other", 5));
        IEnumerator Waiter()
        {
            yield return other;
            Log("waiter resumed");
        }
        _host.StartCoroutine(Waiter());
        Tick();
        HookLog.Clear();
        _host.StopCoroutine(other);
        Assert.Empty(HookLog.Take());
        Tick();
        Assert.Equal(new[] { "waiter resumed@2" }, HookLog.Take());
    }

    /// <summary>
    /// With no waits the quick task is over before StartCoroutine returns. Yielding its handle
    /// costs no frame, so both entries come from frame 0 without a Tick.
    /// </summary>
    [Fact]
    public void WaitingForATaskThatHasAlreadyEndedGoesStraightOn()
    {
        var done = _host.StartCoroutine(Steps("quick"));
        Assert.True(done.isDone);
        IEnumerator After()
        {
            yield return done;
            Log("after");
        }
        _host.StartCoroutine(After());
        Assert.Equal(new[] { "quick start@0", "after@0" }, HookLog.Take());
    }

    /// <summary>
    /// Outer yields the bare iterator, not a handle from StartCoroutine, so both run as one task.
    /// The end of Inner is no wait in itself: "outer b" comes in the same frame as "inner b".
    /// </summary>
    [Fact]
    public void NestedRoutineRunsInPlaceAndTheOuterGoesOnWhenItEnds()
    {
        IEnumerator Inner()
        {
            Log("inner a");
            yield return null;
            Log("inner b");
        }
        IEnumerator Outer()
        {
            Log("outer a");
            yield return Inner();
            Log("outer b");
            yield return null;
            Log("outer c");
        }
        var task = _host.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer a@0", "inner a@0" }, HookLog.Take());
        Tick();
        Assert.Equal(new[] { "inner b@1", "outer b@1" }, HookLog.Take());
        Assert.False(task.isDone);
        Tick();
        Assert.Equal(new[] { "outer c@2" }, HookLog.Take());
        Assert.True(task.isDone);
    }

    [Fact]
    public void StoppedTaskNeverResumesAndItsNestedRoutineStopsWithIt()
    {
        IEnumerator Inner()
        {
            yield return null;
            Log("inner resumed");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            Log("outer resumed");
        }
        var nested = _host.StartCoroutine(Outer());
        var plain = _host.StartCoroutine(Frames("plain", 2));
        var other = _host.StartCoroutine(Frames("other", 1));
        HookLog.Clear();

        // At this point the nested task is paused inside Inner, so neither Inner nor Outer may log
        // again. The third task shows that the rest keep running.
        _host.StopCoroutine(nested);
        _host.StopCoroutine(plain);
        Assert.True(nested.isDone);
        Tick(3);
        Assert.Equal(new[] { "other resumed@1" }, HookLog.Take());
        Assert.True(other.isDone);
    }

    [Fact]
    public void TaskCanStopItselfAndEndsAtItsNextWait()
    {
        Coroutine? self = null;
        IEnumerator Quitter()
        {
            yield return null;
            // Stopping from inside does not cut the running step short: it goes on to its next
            // yield and is not resumed after that.
            _host.StopCoroutine(self);
            Log("after stop");
            yield return null;
            Log("never");
        }
        self = _host.StartCoroutine(Quitter());
        Tick(3);
        Assert.Equal(new[] { "after stop@1" }, HookLog.Take());
        Assert.True(self.isDone);
    }

    [Fact]
    public void StoppingEveryTaskOfAComponentStopsThemAll()
    {
        var a = _host.StartCoroutine(Frames("a", 1));
        var b = _host.StartCoroutine(Frames("b", 1));
        HookLog.Clear();
        _host.StopAllCoroutines();
        Tick();
        Assert.Empty(HookLog.Take());
        Assert.True(a.isDone && b.isDone);
    }

    public static TheoryData<string> WaysToEndAComponent => new()
    {
        "disable component", "deactivate object", "deactivate parent", "destroy component", "destroy object",
        "destroy object during a frame",
    };

    /// <summary>
    /// After one Tick each of the three tasks has one wait left, due in frame 2: the second null,
    /// 0.03 s passed at 0.04, and the second end of frame. A task that survived would therefore
    /// show in the ticks that follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToEndAComponent))]
    public void TasksOfAComponentStopWhenItIsDisabledOrDestroyed(string how)
    {
        var parent = new GameObject("P");
        _host.transform.SetParent(parent.transform);
        var tasks = new[]
        {
            _host.StartCoroutine(Frames("frame", 2)),
            _host.StartCoroutine(Steps("seconds", new WaitForSeconds(0.03f))),
            _host.StartCoroutine(Steps("end", new WaitForEndOfFrame(), new WaitForEndOfFrame())),
        };
        Tick();
        Assert.Equal(new[] { "frame start@0", "seconds start@0", "end start@0", "frame resumed@1", "end resumed@1" }, HookLog.Take());

        switch (how)
        {
            case "disable component": _host.enabled = false; break;
            case "deactivate object": _host.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy component": EngineObject.Destroy(_host); break;
            case "destroy object": EngineObject.Destroy(_host.gameObject); break;
            case "destroy object during a frame": new GameObject("K").AddComponent<Killer>().victim = _host.gameObject; break;
        }
        Tick(3);
        // An object destroyed during a frame lives, tasks included, to the end of that frame.
        Assert.Equal(how == "destroy object during a frame"
            ? new[] { "frame resumed@2", "seconds resumed@2", "end resumed@2" }
            : Array.Empty<string>(), HookLog.Take());
        Assert.All(tasks, t => Assert.True(t.isDone));

        if (how is "disable component" or "deactivate object" or "deactivate parent")
        {
            // Coming back does not bring the stopped tasks back.
            _host.enabled = true;
            _host.gameObject.SetActive(true);
            parent.SetActive(true);
            Tick(3);
            Assert.Empty(HookLog.Take());
        }
    }

    /// <summary>
    /// StartCoroutine returns a handle that is already done instead of throwing, and not even the
    /// first step of the routine runs. The warning tells which component and object were inactive.
    /// </summary>
    [Fact]
    public void TaskOnAnInactiveComponentDoesNotStartAndSaysSo()
    {
        using var log = EngineLog.Capture();
        _host.enabled = false;
        var task = _host.StartCoroutine(Frames("never", 1));
        Assert.True(task.isDone);
        Assert.Empty(HookLog.Take());
        Assert.Contains("Coroutine couldn't be started because the component TaskHost on 'H' is inactive", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The exception must not leave Tick, as that would keep the good task from resuming. It
    /// becomes an error entry with the component, its object and the exception's message.
    /// </summary>
    [Fact]
    public void FailingTaskIsLoggedAndEndsWhileOthersGoOn()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        using var log = EngineLog.Capture();
        var bad = _host.StartCoroutine(Failing());
        _host.StartCoroutine(Frames("good", 2));
        HookLog.Clear();
        Tick(2);
        Assert.True(bad.isDone);
        Assert.Equal(new[] { "good resumed@1", "good resumed@2" }, HookLog.Take());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("task of TaskHost on 'H' failed") && m.Contains("task broke"));
    }

    /// <summary>
    /// A waitable that the test finishes by hand. Reading isDone counts as a poll, so a test looks
    /// at polls and sets done instead.
    /// </summary>
    private sealed class Flag : IWaitable
    {
        public bool done;
        public int polls;

        public bool isDone
        {
            get
            {
                polls++;
                return done;
            }
        }
    }

    /// <summary>Starts the given routines in its first Update.</summary>
    private sealed class UpdateStarter : Component
    {
        public IEnumerator[] routines = Array.Empty<IEnumerator>();

        protected internal override void Update()
        {
            foreach (var r in routines) StartCoroutine(r);
            // Emptied so that the next Update does not hand the same, already advanced iterators
            // to StartCoroutine again.
            routines = Array.Empty<IEnumerator>();
        }
    }

    /// <summary>Destroys its victim in its first Update.</summary>
    private sealed class Killer : Component
    {
        public GameObject? victim;

        protected internal override void Update()
        {
            if (victim != null) Destroy(victim);
            victim = null;
        }
    }
}
