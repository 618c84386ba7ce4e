using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Moves a point along a path that starts where the target is and runs through the waypoints,
/// as straight lines or a Catmull-Rom curve, at an even speed: the eased fraction of the time is
/// the fraction of the path's length. <see cref="resolution"/> is the number of samples per
/// segment used to measure the curve. The waypoint callback gets the index of each point
/// reached: 0 is the start, waypoint k of the array is k + 1.
/// </summary>
public sealed class PathTween : Tweener
{
    // What the accessors are called with: the target.
    private object? _obj;
    private Func<object?, Vector3>? _get;
    private Action<object?, Vector3>? _set;
    private Vector3[] _waypoints = Array.Empty<Vector3>();
    // The buffers below keep their size across reuse from the pool; the counts say what is used.
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _pointCount;
    // Cumulative length at each sample; samples run resolution per segment.
    private float[] _lengths = Array.Empty<float>();
    private int _sampleCount;
    private float[] _waypointLengths = Array.Empty<float>();
    private int _lastWaypoint = -1;

    public PathType pathType { get; private set; }
    public PathMode pathMode { get; private set; }
    public int resolution { get; private set; }

    /// <summary>The path's length, known once the tween has started.</summary>
    public float pathLength => _sampleCount == 0 ? 0 : _lengths[_sampleCount - 1];

    internal void Setup(object? tweenTarget, Func<object?, Vector3> get, Action<object?, Vector3> set, Vector3[] waypoints,
        float seconds, PathType type, PathMode mode, int samplesPerSegment)
    {
        target = tweenTarget;
        _obj = tweenTarget;
        _get = get;
        _set = set;
        _waypoints = waypoints;
        duration = seconds;
        pathType = type;
        pathMode = mode;
        resolution = Math.Max(1, samplesPerSegment);
    }

    internal override void ResetSettings()
    {
        base.ResetSettings();
        _obj = null;
        _get = null;
        _set = null;
        _waypoints = Array.Empty<Vector3>();
        _pointCount = _sampleCount = 0;
        _lastWaypoint = -1;
        pathType = PathType.Linear;
        pathMode = PathMode.Full3D;
        resolution = 10;
    }

    internal override void ReturnToPool() => TweenPools.Return(this);

    private static void Fit<TItem>(ref TItem[] buffer, int count)
    {
        if (buffer.Length < count) buffer = new TItem[count];
    }

    internal override bool Startup()
    {
        if (_waypoints.Length == 0)
        {
            EngineLog.Error("a path tween needs at least one waypoint");
            return false;
        }
        var start = _get!(_obj);
        _pointCount = _waypoints.Length + 1;
        Fit(ref _points, _pointCount);
        _points[0] = start;
        for (int i = 0; i < _waypoints.Length; i++) _points[i + 1] = isRelative ? start + _waypoints[i] : _waypoints[i];
        int segments = _pointCount - 1;
        _sampleCount = segments * resolution + 1;
        Fit(ref _lengths, _sampleCount);
        Fit(ref _waypointLengths, _pointCount);
        _lengths[0] = _waypointLengths[0] = 0;
        var previous = _points[0];
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= resolution; k++)
            {
                var p = PointOnSegment(s, k / (float)resolution);
                int i = s * resolution + k;
                _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
                previous = p;
            }
            _waypointLengths[s + 1] = _lengths[(s + 1) * resolution];
        }
        if (isSpeedBased) duration = duration > 0 ? pathLength / duration : 0;
        return true;
    }

    public override Tweener From(bool relative = false)
    {
        EngineLog.Warning("a path tween cannot play from its end");
        return this;
    }

    /// <summary>The point at <paramref name="t"/> (0..1) of segment <paramref name="segment"/>.</summary>
    private Vector3 PointOnSegment(int segment, float t)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (pathType == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = _points[Math.Max(segment - 1, 0)];
        var p3 = _points[Math.Min(segment + 2, _pointCount - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    /// <summary>The point at <paramref name="distance"/> along the path.</summary>
    public Vector3 PointAt(float distance)
    {
        if (_sampleCount == 0) return Vector3.Zero;
        distance = Math.Clamp(distance, 0, pathLength);
        int hi = Array.BinarySearch(_lengths, 0, _sampleCount, distance);
        if (hi >= 0) return SampleAt(hi);
        hi = ~hi;
        if (hi <= 0) return _points[0];
        if (hi >= _sampleCount) return _points[_pointCount - 1];
        float a = _lengths[hi - 1], b = _lengths[hi];
        float f = b > a ? (distance - a) / (b - a) : 0;
        int segment = (hi - 1) / resolution;
        float t0 = (hi - 1 - segment * resolution) / (float)resolution;
        return PointOnSegment(segment, t0 + f / resolution);
    }

    private Vector3 SampleAt(int i)
    {
        int segment = Math.Min(i / resolution, _pointCount - 2);
        return PointOnSegment(segment, (i - segment * resolution) / (float)resolution);
    }

    internal override void OnRewound() => _lastWaypoint = -1;

    internal override void Apply(float p, int loopIndex, int prevLoop, bool silent)
    {
        float distance = Eased(p) * pathLength;
        _set!(_obj, PointAt(distance));
        if (onWaypointChange == null) return;
        int reached = 0;
        while (reached + 1 < _pointCount && _waypointLengths[reached + 1] <= distance + 1e-4f) reached++;
        if (loopIndex != prevLoop) _lastWaypoint = -1;
        if (reached == _lastWaypoint) return;
        if (silent)
        {
            _lastWaypoint = reached;
            return;
        }
        // Report every waypoint passed since the last frame, in the order they were passed.
        int step = reached > _lastWaypoint ? 1 : -1;
        for (int w = _lastWaypoint < 0 ? 0 : _lastWaypoint + step; step > 0 ? w <= reached : w >= reached; w += step)
            onWaypointChange?.Invoke(w);
        _lastWaypoint = reached;
    }
}
