using System.Reflection;

namespace ZoHost.Engine;

/// <summary>
/// A listener authored in a template: a parameterless public method of a component in the
/// same file, found by name when the template is read.
/// </summary>
public sealed class PersistentCall
{
    public PersistentCall(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.target = target;
        this.methodName = methodName;
        method = Find(target.GetType(), methodName)
                 ?? throw new ArgumentException($"{target.GetType().Name} has no public method {methodName}() without parameters");
    }

    private PersistentCall(Component target, string methodName, MethodInfo method)
    {
        this.target = target;
        this.methodName = methodName;
        this.method = method;
    }

    public Component target { get; }

    public string methodName { get; }

    internal MethodInfo method { get; }

    /// <summary>The same call on another target of the same type (the copy of a template's target).</summary>
    internal PersistentCall WithTarget(Component copy) => new(copy, methodName, method);

    internal void Invoke()
    {
        if (!EngineObject.IsAlive(target)) return;
        method.Invoke(target, null);
    }

    private static MethodInfo? Find(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is { ContainsGenericParameters: false } m ? m : null;
}
