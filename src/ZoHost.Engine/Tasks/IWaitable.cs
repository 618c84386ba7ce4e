namespace ZoHost.Engine;

/// <summary>Anything a task can wait on; <see cref="isDone"/> is polled once per frame.</summary>
public interface IWaitable
{
    bool isDone { get; }
}
