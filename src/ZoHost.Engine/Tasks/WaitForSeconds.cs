namespace ZoHost.Engine;

/// <summary>Waits a number of seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
