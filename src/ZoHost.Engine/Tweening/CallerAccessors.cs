namespace ZoHost.Engine;

/// <summary>
/// Caller-given accessors in the target-taking shape every tween uses. A tween keeps its one
/// holder across reuse from the pool, so a tween made from cached delegates allocates nothing.
/// </summary>
internal sealed class CallerAccessors<T>
{
    public static readonly Func<object?, T> Get = o => ((CallerAccessors<T>)o!)._getter!();
    public static readonly Action<object?, T> Set = (o, v) => ((CallerAccessors<T>)o!)._setter!(v);

    private Func<T>? _getter;
    private Action<T>? _setter;

    public void Hold(Func<T> getter, Action<T> setter)
    {
        _getter = getter;
        _setter = setter;
    }

    public void Clear()
    {
        _getter = null;
        _setter = null;
    }
}
