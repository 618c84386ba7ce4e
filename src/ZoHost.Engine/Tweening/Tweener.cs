namespace ZoHost.Engine;

/// <summary>A tween of one value (a number, a vector, a colour, a rotation, a point on a path).</summary>
public abstract class Tweener : Tween
{
    /// <summary>True once <see cref="From"/> has fixed the start value.</summary>
    internal bool fromSet;

    /// <summary>Plays from the given end value to the current value instead; the value jumps to the new start at once.</summary>
    public abstract Tweener From(bool relative = false);

    internal override void ResetSettings()
    {
        base.ResetSettings();
        fromSet = false;
    }
}
