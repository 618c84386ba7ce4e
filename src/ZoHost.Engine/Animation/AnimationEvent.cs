namespace ZoHost.Engine;

/// <summary>
/// A call a clip makes at <see cref="time"/> seconds: the public method <see cref="functionName"/>
/// of the components on the animated object, given the parameter its signature takes (none, a
/// text, a number, a whole number, or this event).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, string stringParameter = "", float floatParameter = 0)
    {
        this.time = time;
        this.functionName = functionName;
        this.stringParameter = stringParameter;
        this.floatParameter = floatParameter;
    }

    public float time { get; }

    public string functionName { get; }

    public string stringParameter { get; }

    public float floatParameter { get; }

    public int intParameter => (int)floatParameter;
}
