/*
 * Invokes authored calls first, then run-time actions, logging failures without stopping.
 */
namespace ZoHost.Engine;

/// <summary>An event without arguments (a button's click).</summary>
public class UIEvent : UIEventBase
{
    public void AddListener(Action call) => AddDelegate(call);

    /// <summary>
    /// A call added twice needs removing twice.
    /// </summary>
    public void RemoveListener(Action call) => RemoveDelegate(call);

    public void Invoke()
    {
        InvokePersistent();
        // Walks a snapshot, so a listener removed mid-loop still gets its turn.
        foreach (var d in Listeners())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Report(d, e); }
        }
    }
}
