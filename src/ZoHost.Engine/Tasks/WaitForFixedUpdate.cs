namespace ZoHost.Engine;

/// <summary>Resumes after the next fixed-step update.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
