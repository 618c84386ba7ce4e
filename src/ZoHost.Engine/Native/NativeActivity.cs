namespace ZoHost.Engine;

/// <summary>
/// The app's native side as the host sees it: methods called by name with one string
/// argument, with or without a string result.
/// </summary>
public abstract class NativeActivity
{
    /// <summary>Calls the method <paramref name="methodName"/> that returns nothing.</summary>
    /// <exception cref="InvalidOperationException">The activity has no such method.</exception>
    public abstract void Call(string methodName, string arg);

    /// <summary>Calls the method <paramref name="methodName"/> and returns its string result.</summary>
    /// <exception cref="InvalidOperationException">The activity has no such method.</exception>
    public abstract string CallString(string methodName, string arg);

    protected static InvalidOperationException NoSuchMethod(string methodName, bool withResult) =>
        new($"the native activity has no method '{methodName}' taking a string{(withResult ? " and returning a string" : "")}");
}
