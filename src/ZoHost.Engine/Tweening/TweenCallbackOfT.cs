namespace ZoHost.Engine;

/// <summary>A tween callback with a value: the index of the waypoint a path tween just reached.</summary>
public delegate void TweenCallback<in T>(T value);
