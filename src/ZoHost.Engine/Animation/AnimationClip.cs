namespace ZoHost.Engine;

/// <summary>A named animation: its length in seconds, whether it loops, its tracks and its events (in time order).</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length, bool loop, AnimationTrack[] tracks, AnimationEvent[]? events = null)
    {
        this.name = name;
        this.length = length;
        isLooping = loop;
        this.tracks = tracks;
        this.events = events ?? Array.Empty<AnimationEvent>();
    }

    public float length { get; }
    public bool isLooping { get; }
    public AnimationTrack[] tracks { get; }
    public AnimationEvent[] events { get; }
}
