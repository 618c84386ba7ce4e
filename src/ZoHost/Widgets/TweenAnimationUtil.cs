using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// The scripts' handle on a <see cref="TweenAnimation"/> set up on the same object's template:
/// play, pause, restart, and a temporary duration.
/// </summary>
public sealed class TweenAnimationUtil : Component
{
    public TweenAnimation? tweenAnimation;

    protected override void Start() => tweenAnimation = GetComponent<TweenAnimation>();

    public void DOPlay() => Animation.DOPlay();

    public void DOPause() => Animation.DOPause();

    /// <summary>Restarts the animation; <paramref name="rest"/> restarts it from the current value.</summary>
    public void DORest(bool rest) => Animation.DORestart(rest);

    /// <summary>Gives the animation a new duration and restarts it from the current value.</summary>
    public void putTempDuration(float time)
    {
        var a = Animation;
        a.duration = time;
        a.DORestart(true);
    }

    public float loadTempDuration() => Animation.duration;

    // Calls before the first frame find the animation too; without one the call fails.
    private TweenAnimation Animation => tweenAnimation ??= GetComponent<TweenAnimation>()
        ?? throw new InvalidOperationException($"TweenAnimationUtil on '{name}' needs a TweenAnimation component on the same object");
}
