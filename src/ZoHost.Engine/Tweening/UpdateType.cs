namespace ZoHost.Engine;

/// <summary>Which part of the frame advances a tween: the tween slot, after the late updates, or each fixed step.</summary>
public enum UpdateType { Normal, Late, Fixed }
