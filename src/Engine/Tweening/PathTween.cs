/*
 * Moves a value along a polyline so that equal steps in eased time cover equal distances. When the
 * tween starts, Begin reads the current position, puts it before the given points and flattens the
 * route into samples with a running length for each. Apply then hands each eased value to PointAt,
 * which turns it into a distance and interpolates between the two samples around it. Restarting
 * rebuilds both arrays from wherever the getter is then.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Movement through a list of points at constant speed: straight segments, or a Catmull-Rom curve sampled
/// <c>resolution</c> times per segment. The path starts at the node's position when the tween starts.
/// </summary>
[ScriptVisible]
public sealed class PathTween : Tween
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3[] _points;
    readonly PathType _type;
    readonly int _resolution;
    Vector3[] _samples = [];
    float[] _lengths = [];   // cumulative length at each sample

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float duration, PathType type = PathType.Linear, int resolution = 10)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _points = points ?? throw new ArgumentNullException(nameof(points));
        _type = type;
        _resolution = Math.Max(1, resolution);
        TweenManager.Add(this);
    }

    /// <summary>
    /// Stays 0 until Begin has measured the path.
    /// </summary>
    public float PathLength => _lengths.Length == 0 ? 0 : _lengths[^1];

    protected override void Begin()
    {
        var pts = new List<Vector3>(_points.Length + 1) { _getter() };
        pts.AddRange(_points);
        var samples = new List<Vector3>();
        if (_type == PathType.Linear || pts.Count < 3) samples.AddRange(pts);
        else
        {
            for (int i = 0; i < pts.Count - 1; i++)
            {
                var p0 = pts[Math.Max(0, i - 1)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
                // Stops short of 1 because the next segment's first sample is that same point;
                // three points at resolution 10 give 2 * 10 + 1 = 21 samples, counting the final
                // point added below.
                for (int s = 0; s < _resolution; s++) samples.Add(CatmullRom(p0, p1, p2, p3, s / (float)_resolution));
            }
            samples.Add(pts[^1]);
        }
        _samples = samples.ToArray();
        _lengths = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at a share (0..1) of the path's length.</summary>
    public Vector3 PointAt(float share)
    {
        if (_samples.Length == 0) return _getter();
        if (_samples.Length == 1 || PathLength <= 0) return _samples[^1];
        float d = Math.Clamp(share, 0f, 1f) * PathLength;
        // Keeps _lengths[lo] <= d while halving: lengths 0, 2, 6 and share 0.5 give d = 3, so lo =
        // 1, hi = 2 and the blend is (3 - 2) / 4 = 0.25.
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        // Zero when the path ends in repeated points, where dividing would give NaN.
        float seg = _lengths[hi] - _lengths[lo];
        return Vector3.Lerp(_samples[lo], _samples[hi], seg <= 0 ? 0 : (d - _lengths[lo]) / seg);
    }

    protected override void Apply(float eased, int loop) => _setter(PointAt(eased));
}
