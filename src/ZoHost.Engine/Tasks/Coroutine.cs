using System.Collections;

namespace ZoHost.Engine;

/// <summary>
/// A resumable task running on a component. It yields null (next frame), a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, another <see cref="Coroutine"/>, a nested enumerator
/// (run in place) or any <see cref="IWaitable"/>.
/// </summary>
public sealed class Coroutine : IWaitable
{
    internal enum Wait { Frame, Seconds, Realtime, EndOfFrame, Fixed, Task, Poll }

    internal readonly Component owner;
    private readonly Stack<IEnumerator> _stack = new();
    internal Wait wait;
    internal int frameSet;
    internal bool setDuringEndOfFrame;
    internal int fixedSet;
    internal double resumeAt;
    private object? _target;
    private Coroutine? _waiter;
    private bool _done;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        _stack.Push(routine);
    }

    public bool isDone => _done;

    internal void Finish()
    {
        if (_done) return;
        _done = true;
        _stack.Clear();
        _target = null;
        owner.ForgetTask(this);
    }

    /// <summary>Whether the task's current wait is over, in the given phase.</summary>
    internal bool Ready(World w, Wait phase)
    {
        if (_done) return false;
        switch (wait)
        {
            case Wait.EndOfFrame:
                return phase == Wait.EndOfFrame && !(setDuringEndOfFrame && frameSet == w.frameCount);
            case Wait.Fixed:
                return phase == Wait.Fixed && w.fixedStepCount > fixedSet;
        }
        if (phase != Wait.Frame || frameSet >= w.frameCount) return false;
        return wait switch
        {
            Wait.Frame => true,
            Wait.Seconds => w.time >= resumeAt,
            Wait.Realtime => w.unscaledTime >= resumeAt,
            Wait.Task => ((Coroutine)_target!)._done,
            Wait.Poll => ((IWaitable)_target!).isDone,
            _ => false,
        };
    }

    /// <summary>
    /// A task waiting for this one goes on at once when this one runs to its end, whichever
    /// of the two comes first in the frame. (A stopped task releases its waiter at the next
    /// frame, through <see cref="Ready"/>.)
    /// </summary>
    private void ResumeWaiter(World w)
    {
        var waiter = _waiter;
        _waiter = null;
        if (waiter != null && !waiter._done && waiter.wait == Wait.Task && waiter._target == this) waiter.Step(w);
    }

    /// <summary>Runs the task to its next wait.</summary>
    internal void Step(World w)
    {
        while (!_done)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"task of {owner.GetType().Name} on '{owner.name}' failed: {e}");
                Finish();
                return;
            }
            if (_done) return; // stopped from inside itself
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    ResumeWaiter(w);
                    return;
                }
                continue;
            }
            var y = top.Current;
            frameSet = w.frameCount;
            setDuringEndOfFrame = w.InEndOfFrame;
            _target = null;
            switch (y)
            {
                case null:
                    wait = Wait.Frame;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other._done) continue;
                    wait = Wait.Task;
                    _target = other;
                    other._waiter = this;
                    return;
                case WaitForSeconds s:
                    wait = Wait.Seconds;
                    resumeAt = w.time + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    wait = Wait.Realtime;
                    resumeAt = w.unscaledTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    wait = Wait.Fixed;
                    fixedSet = w.fixedStepCount;
                    return;
                case IWaitable waitable:
                    wait = Wait.Poll;
                    _target = waitable;
                    return;
                default:
                    wait = Wait.Frame;
                    return;
            }
        }
    }
}
