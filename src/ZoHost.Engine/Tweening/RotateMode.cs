namespace ZoHost.Engine;

/// <summary>
/// How a rotation tween reaches its angles: the shortest way, the full way (beyond 360
/// degrees), or by adding the angles to the rotation about the world or the local axes.
/// </summary>
public enum RotateMode { Fast, FastBeyond360, WorldAxisAdd, LocalAxisAdd }
