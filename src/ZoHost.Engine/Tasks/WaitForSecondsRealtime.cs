namespace ZoHost.Engine;

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
