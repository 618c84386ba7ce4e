namespace ZoHost.Scripting.Debugging;

/// <summary>How far the VM runs from the frame it stopped in before it stops again.</summary>
public enum LuaStep
{
    /// <summary>To the next line run anywhere.</summary>
    In = 1,
    /// <summary>To the next line of the same frame or of one below it (calls run through).</summary>
    Over = 2,
    /// <summary>To the next line of a frame below it.</summary>
    Out = 3,
}
