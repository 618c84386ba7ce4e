namespace ZoHost.Engine;

/// <summary>An event with the new value (a toggle's state, a slider's value); authored calls take no argument.</summary>
public class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> call) => AddDelegate(call);

    public void RemoveListener(Action<T> call) => RemoveDelegate(call);

    public void Invoke(T arg)
    {
        InvokePersistent();
        foreach (var d in Listeners())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Report(d, e); }
        }
    }
}
