using System.Numerics;

namespace Zingaro.Engine.Tweening;

/// <summary>How a path joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear,
    /// <summary>A smooth curve through every point (Catmull-Rom).</summary>
    CatmullRom,
}

/// <summary>
/// Moves a position from where it is at the start through the given points, at an even speed
/// along the path (progress is measured along its length, so eases act on distance).
/// </summary>
public sealed class PathTween : Tween
{
    const int CurveSamples = 24; // per segment, for measuring a curved path

    readonly Func<Vector2> _getter;
    readonly Action<Vector2> _setter;
    readonly Vector2[] _given;
    readonly PathType _type;
    Vector2[] _points;   // the start followed by the given points
    float[] _lengths;    // distance along the path at every sample
    int _samplesPerSegment;
    float _total;
    Action<int> _onWaypoint;
    int _lastWaypoint = -1, _waypointLoop;

    internal PathTween(Func<Vector2> getter, Action<Vector2> setter, Vector2[] points, float duration, PathType type)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _given = points == null ? Array.Empty<Vector2>() : (Vector2[])points.Clone();
        _type = type;
        DurationTime = Math.Max(0f, duration);
    }

    public PathType PathType => _type;
    /// <summary>Length of the path (known once started).</summary>
    public float Length => _total;

    /// <summary>Called with the index of a given point each time the tween passes it going forward.</summary>
    public PathTween OnWaypoint(Action<int> callback) { _onWaypoint = callback; return this; }

    protected override void Capture()
    {
        var start = _getter();
        _points = new Vector2[_given.Length + 1];
        _points[0] = start;
        for (int i = 0; i < _given.Length; i++) _points[i + 1] = Relative ? start + _given[i] : _given[i];

        int segments = _points.Length - 1;
        _samplesPerSegment = _type == PathType.CatmullRom ? CurveSamples : 1;
        _lengths = new float[segments * _samplesPerSegment + 1];
        Vector2 prev = _points[0];
        float sum = 0;
        for (int s = 0; s < segments; s++)
            for (int k = 1; k <= _samplesPerSegment; k++)
            {
                var p = PointOnSegment(s, (float)k / _samplesPerSegment);
                sum += Vector2.Distance(prev, p);
                _lengths[s * _samplesPerSegment + k] = sum;
                prev = p;
            }
        _total = sum;
    }

    protected override float Distance() => _total;

    protected override void Apply(float eased, int loop)
    {
        var offset = Vector2.Zero;
        if (LoopKind == LoopType.Incremental && loop > 0) offset = (_points[^1] - _points[0]) * loop;
        float d = Math.Clamp(eased, 0f, 1f) * _total;
        _setter(PointAt(d) + offset);
        FireWaypoints(d, loop);
    }

    /// <summary>The point at distance <paramref name="d"/> along the path.</summary>
    internal Vector2 PointAt(float d)
    {
        int segments = _points.Length - 1;
        if (segments == 0 || _total <= 0f) return _points[^1];
        if (d >= _total) return _points[^1];
        if (d <= 0f) return _points[0];

        // the last sample at or before d
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (d - _lengths[lo]) / span : 0f;
        int segment = lo / _samplesPerSegment;
        float u = (lo % _samplesPerSegment + f) / _samplesPerSegment;
        return PointOnSegment(segment, u);
    }

    Vector2 PointOnSegment(int s, float u)
    {
        var p1 = _points[s];
        var p2 = _points[s + 1];
        if (_type == PathType.Linear) return Vector2.Lerp(p1, p2, u);
        // the ends get a mirrored neighbour so the curve leaves and arrives along its end segments
        var p0 = s > 0 ? _points[s - 1] : 2f * p1 - p2;
        var p3 = s + 2 < _points.Length ? _points[s + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    void FireWaypoints(float d, int loop)
    {
        if (_onWaypoint == null) return;
        if (loop != _waypointLoop) { _waypointLoop = loop; _lastWaypoint = -1; }
        bool backward = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        if (backward) return;
        // given point i sits at the end of segment i
        for (int i = _lastWaypoint + 1; i < _given.Length; i++)
        {
            if (_lengths[(i + 1) * _samplesPerSegment] > d + 1e-4f) break;
            _lastWaypoint = i;
            try { _onWaypoint(i); }
            catch (Exception e) { Log.Error($"tween OnWaypoint callback failed ({Describe()}): {e}"); }
        }
    }

    protected override void Rewind()
    {
        _lastWaypoint = -1;
        _waypointLoop = 0;
        base.Rewind();
    }
}
