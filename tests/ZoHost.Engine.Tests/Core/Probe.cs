/*
 * Turns the engine's hooks into lines of the static HookLog, so a test can compare the exact order
 * in which they ran. FixedUpdate is left to the FixedProbe subclass, which keeps fixed steps out
 * of the expected lists of tests that don't count them.
 */
namespace ZoHost.Engine.Tests.Core;

/// <summary>Records every hook but the fixed step as "object:Hook" into <see cref="HookLog"/>.</summary>
public class Probe : Component
{
    /// <summary>
    /// The name is read when the hook runs, so objects need distinct names to be told apart.
    /// </summary>
    protected void Log(string hook) => HookLog.Add($"{gameObject.name}:{hook}");

    protected internal override void Awake() => Log("Awake");
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void Start() => Log("Start");
    protected internal override void Update() => Log("Update");
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void OnDestroy() => Log("OnDestroy");
    /// <summary>
    /// The flag prints as "True" or "False", giving lines such as "A:Focus(False)".
    /// </summary>
    protected internal override void OnApplicationFocus(bool focus) => Log($"Focus({focus})");
    protected internal override void OnApplicationPause(bool pause) => Log($"Pause({pause})");
    protected internal override void OnApplicationQuit() => Log("Quit");
}
