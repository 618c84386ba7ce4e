namespace ZoHost.Engine;

/// <summary>
/// Where in a frame a frame system runs. A frame flows one way: window input → events →
/// fixed steps, updates and scripts → resumed tasks → tweens → animation → late updates → late tweens → layout →
/// mesh rebuilds and the draw list → the renderer (outside the engine).
/// </summary>
public enum FrameSlot
{
    /// <summary>Before the fixed steps: the frame's input turned into UI events.</summary>
    Events,
    /// <summary>Once per fixed step, after the fixed updates, with the fixed step as its time.</summary>
    FixedStep,
    /// <summary>After the resumed tasks: tweens, audio and other per-frame systems.</summary>
    Tweens,
    /// <summary>After the tweens, before the late updates: animators and animations advance.</summary>
    Animation,
    /// <summary>After the late updates: tweens that follow what the late updates did.</summary>
    LateTweens,
    /// <summary>After the late updates: layout rectangles and layout groups settle.</summary>
    Layout,
    /// <summary>Last: changed graphics rebuild their meshes and the draw list is filled.</summary>
    Draw,
}
