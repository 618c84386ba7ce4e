namespace ZoHost.Engine;

/// <summary>
/// The keyframes of one animated property: <see cref="path"/> is the child path from the
/// animated object ("" for the object itself), <see cref="property"/> names what is animated
/// (for example "localPosition.y" or "color.a"). Keys are in time order.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, string property, Keyframe[] keys)
    {
        this.path = path;
        this.property = property;
        this.keys = keys;
    }

    public string path { get; }
    public string property { get; }
    public Keyframe[] keys { get; }
}
