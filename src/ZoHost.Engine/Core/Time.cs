/*
 * Forwards to whichever world is current at the moment of the call; with none, everything but the
 * constant fixedDeltaTime throws.
 */
namespace ZoHost.Engine;

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static World W => World.Current ?? throw new InvalidOperationException("no world is running");

    public static float deltaTime => W.deltaTime;
    public static float unscaledDeltaTime => W.unscaledDeltaTime;
    public static float time => (float)W.time;
    public static float unscaledTime => (float)W.unscaledTime;
    public static float realtimeSinceStartup => (float)W.unscaledTime;
    public static int frameCount => W.frameCount;
    public static float fixedDeltaTime => World.FixedStep;

    public static float timeScale
    {
        get => W.timeScale;
        // A negative scale is stored as 0, which halts scaled time while unscaled time runs on.
        set => W.timeScale = Math.Max(0f, value);
    }
}
