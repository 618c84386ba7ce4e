namespace ZoHost.Engine;

/// <summary>
/// The plane a path tween orients its target in when it looks ahead: all three axes, or top-down
/// (about the vertical axis). The positions along the path are the same in every mode.
/// </summary>
public enum PathMode { Ignore, Full3D, TopDown2D }
