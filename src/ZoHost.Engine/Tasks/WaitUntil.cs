namespace ZoHost.Engine;

/// <summary>Waits until the predicate is true; checked once per frame.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public bool isDone => _predicate();
}
