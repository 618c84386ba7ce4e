namespace ZoHost.Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time and the slopes on either side.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0, float outTangent = 0);
