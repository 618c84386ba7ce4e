namespace ZoHost.Engine;

/// <summary>Resumes after the frame's late updates, before queued destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
