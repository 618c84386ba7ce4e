namespace ZoHost.Engine;

/// <summary>
/// A control's event: listeners added at run time, called in the order they were added. A
/// listener may add or remove listeners while it runs; the change counts from the next call.
/// </summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _calling = [];
    private bool _changed = true;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _changed = true;
    }

    public void RemoveListener(Action<T> call)
    {
        if (_listeners.Remove(call)) _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (_changed)
        {
            _calling = _listeners.ToArray();
            _changed = false;
        }
        foreach (var call in _calling) call(value);
    }
}
