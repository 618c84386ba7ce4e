using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// The shape the four "appear" tween components share: the settings a designer puts on the
/// template, the forward pass played on the first frame and on every later enable, and the
/// replays scripts ask for. A forward pass goes from <see cref="startValue"/> to
/// <see cref="endValue"/> (after <see cref="delay"/>), a backward pass back to the start value.
/// Disabling the object ends the running pass with its completion action.
/// </summary>
public abstract class TweenComponent<T> : Component
{
    /// <summary>Ease of every tween the component builds; none keeps the library's default.</summary>
    public AnimationCurve? curve;
    /// <summary>Loop count of each tween (-1: endless).</summary>
    public int loops = 1;
    /// <summary>Loop type, used only when <see cref="loops"/> is not 1.</summary>
    public LoopType loopway = LoopType.Restart;
    public float duration = 1;
    /// <summary>Start delay of forward passes.</summary>
    public float delay;
    public T startValue = default!;
    public T endValue = default!;

    /// <summary>The pass last built.</summary>
    [NonSerialized] public Tween? tw;

    // Not carried into copies: a copy has its own first frame.
    [NonSerialized] private bool _firstFrameDone;

    /// <summary>Looks up the property's owner on the first frame; false when there is none.</summary>
    protected abstract bool FindTarget();

    /// <summary>Whether the first frame found the property and later enables replay the pass.</summary>
    protected abstract bool Ready { get; }

    protected abstract void ResetToStart();

    /// <summary>
    /// Builds the forward tween; the base gives it the shared settings and keeps it in <see cref="tw"/>.
    /// <paramref name="replay"/> marks a replay asked for by a script.
    /// </summary>
    protected abstract Tween? MakeForward(bool replay);

    /// <summary>Builds the backward tween; the base gives it the shared settings (no delay).</summary>
    protected abstract Tween? MakeBackward();

    /// <summary>What the property shows while the object is disabled.</summary>
    protected virtual void ResetOnDisable() { }

    protected override void Start()
    {
        _firstFrameDone = true;
        if (!FindTarget()) return;
        ResetToStart();
        PlayForwardPass(replay: false);
    }

    protected override void OnEnable()
    {
        // The first enable comes before the first frame, which plays the pass itself.
        if (!_firstFrameDone || !Ready) return;
        ResetToStart();
        PlayForwardPass(replay: false);
    }

    protected override void OnDisable()
    {
        ResetOnDisable();
        tw?.Kill(complete: true);
    }

    /// <summary>Ends the running pass (with its completion action) and plays a fresh forward pass; <paramref name="func"/> runs when it completes.</summary>
    public void PlayForaward(LuaFunction? func)
    {
        tw?.Kill(complete: true);
        var t = PlayForwardPass(replay: true);
        if (t != null) CallOnComplete(t, func);
        else func?.Dispose();
    }

    /// <summary>Plays a pass back to <see cref="startValue"/>; <paramref name="func"/> runs when it completes.</summary>
    public void PlayBackAnim(LuaFunction? func)
    {
        var t = MakeBackward();
        if (t == null)
        {
            func?.Dispose();
            return;
        }
        Settle(t);
        tw = t;
        CallOnComplete(t, func);
    }

    private Tween? PlayForwardPass(bool replay)
    {
        var t = MakeForward(replay);
        if (t == null) return null;
        tw = SettleForward(t);
        return t;
    }

    /// <summary><see cref="Settle"/> and the start delay, for a forward tween.</summary>
    protected Tween SettleForward(Tween t)
    {
        Settle(t);
        t.SetDelay(delay);
        return t;
    }

    /// <summary>The settings every tween of the component gets: loops, ease, auto-kill.</summary>
    protected Tween Settle(Tween t)
    {
        if (loops != 1) t.SetLoops(loops, loopway);
        if (curve != null) t.SetEase(curve);
        t.SetAutoKill(true);
        return t;
    }

    // The pass owns the script function: it calls it on completion (while the function is live)
    // and releases it when the pass ends either way.
    private static void CallOnComplete(Tween t, LuaFunction? func)
    {
        if (func is not { IsValid: true })
        {
            func?.Dispose();
            return;
        }
        t.OnComplete(() =>
        {
            if (func.IsValid) func.Call();
        });
        t.OnKill(func.Dispose);
    }
}
