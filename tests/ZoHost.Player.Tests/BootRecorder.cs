using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>A boot scene component that notes its hooks in <see cref="Lines"/>.</summary>
public sealed class BootRecorder : Component
{
    public static readonly List<string> Lines = new();

    public string label = "";

    protected override void Awake() => Lines.Add($"{label}:Awake");
    protected override void Update() => Lines.Add($"{label}:Update({Time.deltaTime:0.0000})");
    protected override void OnApplicationQuit() => Lines.Add($"{label}:Quit");
}
