using System.Reflection;

namespace ZoHost.Engine;

/// <summary>
/// An event of a control with two kinds of listeners: those authored in the template
/// (<see cref="PersistentCall"/>s, kept by copies of the template) and those added at run time
/// (plain delegates, which copies do not carry and <see cref="RemoveAllListeners"/> drops).
/// Authored calls run first. A failing listener is logged and the others still run.
/// </summary>
public abstract class UIEventBase
{
    private readonly List<PersistentCall> _persistentCalls = new();
    private readonly List<Delegate> _listeners = new();
    // Invoking walks a snapshot so listeners may add or remove listeners; remade only after a change.
    private Delegate[] _snapshot = Array.Empty<Delegate>();
    private bool _snapshotValid = true;

    public int GetPersistentEventCount() => _persistentCalls.Count;

    public PersistentCall GetPersistentCall(int index) => _persistentCalls[index];

    public string GetPersistentMethodName(int index) => _persistentCalls[index].methodName;

    public Component GetPersistentTarget(int index) => _persistentCalls[index].target;

    /// <summary>Adds an authored listener (what a template's call list holds).</summary>
    public void AddPersistentListener(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _persistentCalls.Add(call);
    }

    /// <summary>Removes every listener added at run time; the authored ones stay.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotValid = false;
    }

    /// <summary>How many listeners were added at run time.</summary>
    public int runtimeListenerCount => _listeners.Count;

    protected void AddDelegate(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotValid = false;
    }

    protected void RemoveDelegate(Delegate listener)
    {
        int at = _listeners.LastIndexOf(listener);
        if (at < 0) return;
        _listeners.RemoveAt(at);
        _snapshotValid = false;
    }

    protected void InvokePersistent()
    {
        for (int i = 0; i < _persistentCalls.Count; i++)
        {
            var call = _persistentCalls[i];
            try { call.Invoke(); }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } x } ? x : e;
                EngineLog.Error($"{call.target.GetType().Name}.{call.methodName} on '{call.target.name}' failed: {inner}");
            }
        }
    }

    protected Delegate[] Listeners()
    {
        if (_snapshotValid) return _snapshot;
        _snapshot = _listeners.ToArray();
        _snapshotValid = true;
        return _snapshot;
    }

    protected static void Report(Delegate listener, Exception e) =>
        EngineLog.Error($"a listener ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}) failed: {e}");

    /// <summary>A new event of the same type with the authored calls, their targets mapped to the copy's.</summary>
    internal UIEventBase CopyAuthored(Func<Component, Component> map)
    {
        var copy = (UIEventBase)Activator.CreateInstance(GetType())!;
        foreach (var call in _persistentCalls)
        {
            var target = map(call.target);
            copy._persistentCalls.Add(target == call.target ? call : call.WithTarget(target));
        }
        return copy;
    }
}
