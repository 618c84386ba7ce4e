using ZoClient;

namespace ZoHost.Tests.Net;

/// <summary>A script function reference handed to the network code by a test.</summary>
internal sealed class TestFunction
{
    public TestFunction(string name) => Name = name;

    public string Name { get; }

    public bool Released { get; set; }

    public override string ToString() => Name;
}

/// <summary>One call the network code made into the scripts.</summary>
internal sealed record ScriptCall(string Name, int? Number, byte[]? Bytes, string? GivenText)
{
    /// <summary>The text the script got: the one given, or the bytes of its Lua string read as UTF-8.</summary>
    public string? Text => GivenText ?? (Bytes == null ? null : System.Text.Encoding.UTF8.GetString(Bytes));
}

/// <summary>
/// The tests' observer of script calls: the script side a test hands to the network code; it
/// records every call in order. <see cref="OnServerMessage"/> runs inside "onServerMessage" calls.
/// </summary>
internal sealed class RecordingScriptCalls : ScriptCalls
{
    private readonly List<ScriptCall> _calls = new();

    public Action<int, byte[]?>? OnServerMessage { get; set; }

    public List<ScriptCall> Calls
    {
        get { lock (_calls) return _calls.ToList(); }
    }

    public List<ScriptCall> Named(string name) => Calls.Where(c => c.Name == name).ToList();

    public int Count(string name) => Calls.Count(c => c.Name == name);

    /// <summary>The (id, body) pairs of "onServerMessage" calls; a length error has a null body.</summary>
    public List<(int Id, byte[]? Body)> Messages() =>
        Named("onServerMessage").Select(c => (c.Number!.Value, c.Bytes)).ToList();

    private void Add(ScriptCall c)
    {
        lock (_calls) _calls.Add(c);
    }

    public override void CallLuaFunc(string funcName) => Add(new ScriptCall(funcName, null, null, null));

    public override void CallLuaFunc(string funcName, int number)
    {
        Add(new ScriptCall(funcName, number, null, null));
        if (funcName == "onServerMessage") OnServerMessage?.Invoke(number, null);
    }

    public override void CallLuaFunc(string funcName, int number, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Add(new ScriptCall(funcName, number, copy, null));
        if (funcName == "onServerMessage") OnServerMessage?.Invoke(number, copy);
    }

    public override bool IsFunction(object? value) => value is TestFunction;

    public override bool IsSet(object? function) => function is TestFunction { Released: false };

    public override void Call(object function) => Add(new ScriptCall(Name(function), null, null, null));

    public override void Call(object function, string text) => Add(new ScriptCall(Name(function), null, null, text));

    public override void Call(object function, byte[] bytes) => Add(new ScriptCall(Name(function), null, bytes.ToArray(), null));

    public override void Release(object function)
    {
        var f = (TestFunction)function;
        Assert.False(f.Released, $"{f.Name} released twice");
        f.Released = true;
    }

    private static string Name(object function)
    {
        var f = Assert.IsType<TestFunction>(function);
        Assert.False(f.Released, $"{f.Name} called after its release");
        return f.Name;
    }
}
