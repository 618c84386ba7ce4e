namespace ZoHost.Benchmarks.Scripting;

/// <summary>
/// A one-boolean method doing what <c>GameObject.SetActive</c> does for an object already in the
/// asked state (a test and a store), bound twice: the classic way (<see cref="PlainLever"/>) and
/// listed as a direct method (<see cref="DirectLever"/>).
/// </summary>
public class Lever
{
    public bool down;

    public void Pull(bool value)
    {
        if (down == value) return;
        down = value;
    }
}

public sealed class PlainLever : Lever;

public sealed class DirectLever : Lever;
