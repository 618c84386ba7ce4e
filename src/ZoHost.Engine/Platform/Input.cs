using System.Numerics;

namespace ZoHost.Engine;

/// <summary>The current world's pointer and keyboard, as scripts and components read them.</summary>
public static class Input
{
    private static InputState S => (World.Current ?? throw new InvalidOperationException("no world is running")).Input;

    public static Vector3 mousePosition => S.mousePosition;

    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    public static string inputString => S.inputString;

    public static bool anyKey => S.anyKey;

    /// <summary>No touch screen on the desktop; the pointer stands in for touches.</summary>
    public static int touchCount => 0;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(string name) => S.GetKey(name);

    public static bool GetKeyDown(string name) => S.GetKeyDown(name);

    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
}
