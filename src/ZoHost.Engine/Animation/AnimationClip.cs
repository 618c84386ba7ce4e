namespace ZoHost.Engine;

/// <summary>A named animation: its length in seconds, whether it loops, and its tracks.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length, bool loop, AnimationTrack[] tracks)
    {
        this.name = name;
        this.length = length;
        isLooping = loop;
        this.tracks = tracks;
    }

    public float length { get; }
    public bool isLooping { get; }
    public AnimationTrack[] tracks { get; }
}
