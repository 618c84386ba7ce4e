namespace ZoHost.Engine;

/// <summary>A tween's callback: start, play, update, step complete, complete, kill.</summary>
public delegate void TweenCallback();
