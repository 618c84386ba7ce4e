namespace ZoHost.Engine;

/// <summary>The parts of a frame in the order <see cref="World.Tick"/> runs them, for <see cref="FrameTimings"/>.</summary>
public enum FramePhase
{
    Starts,
    Events,
    FixedSteps,
    Updates,
    Tasks,
    Tweens,
    Animation,
    LateUpdates,
    LateTweens,
    Layout,
    Draw,
    EndOfFrame,
    Destroys,
}
