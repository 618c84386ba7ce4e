namespace ZoHost.Engine;

/// <summary>The property a <see cref="TweenAnimation"/> tweens on its own object.</summary>
public enum TweenAnimationType { Move, LocalMove, AnchorPos, Scale, Rotate, LocalRotate, Color, Fade }
