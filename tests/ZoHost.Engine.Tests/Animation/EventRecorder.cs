namespace ZoHost.Engine.Tests.Animation;

/// <summary>Receives clip events by name and writes down each call with its parameter and the clip time.</summary>
public sealed class EventRecorder : Component
{
    public readonly List<string> calls = new();

    public void Step(string foot) => calls.Add($"Step {foot} @{Now()}");

    public void Hit(float strength) => calls.Add($"Hit {strength} @{Now()}");

    public void Done() => calls.Add($"Done @{Now()}");

    public void Switch() => GetComponent<Animator>()!.Play("other");

    private string Now() => GetComponent<Animator>() is { } a ? a.normalizedTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) : "";
}
