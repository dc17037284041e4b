namespace Quarrivel.Engine;

/// <summary>
/// A smooth curve through ordered control points (centripetal Catmull–Rom, which neither loops nor
/// cusps between unevenly spaced points), with precomputed arc lengths.
///
/// The parameter ("TF") runs from 0 at the first control point to 1 at the last, each segment
/// between two neighbouring points taking an equal share; control point i sits at i / (count − 1).
/// Nearest-point queries measure in the plane of play (x and y): the curve's z is the scenery's
/// depth, not a place the climber can be. Immutable once built; queries allocate nothing.
/// </summary>
public sealed class Spline
{
    /// <summary>Samples per segment for arc lengths and the coarse nearest-point search.</summary>
    public const int SamplesPerSegment = 32;
    const float Alpha = 0.5f; // centripetal

    readonly Vector3[] _points;
    readonly Vector3[] _phantom; // points[-1] and points[n] mirrored beyond the ends
    readonly float[] _knots;     // four knot values per segment
    readonly Vector3[] _samples; // SamplesPerSegment per segment, plus the end point
    readonly double[] _distance; // arc length from the start at each sample
    readonly Vector2[] _centre;  // per segment: a circle in x, y holding the segment
    readonly float[] _radius;

    public Spline(IReadOnlyList<Vector3> controlPoints)
    {
        if (controlPoints.Count < 2) throw new ArgumentException("a spline needs at least two control points", nameof(controlPoints));
        int n = controlPoints.Count;
        _points = controlPoints.ToArray();
        _phantom = [2f * _points[0] - _points[1], 2f * _points[n - 1] - _points[n - 2]];
        int segs = n - 1;
        _knots = new float[segs * 4];
        for (int i = 0; i < segs; i++)
        {
            var (p0, p1, p2, p3) = SegmentPoints(i);
            float t1 = Knot(p0, p1), t2 = t1 + Knot(p1, p2), t3 = t2 + Knot(p2, p3);
            _knots[i * 4 + 1] = t1; _knots[i * 4 + 2] = t2; _knots[i * 4 + 3] = t3;
        }

        _samples = new Vector3[segs * SamplesPerSegment + 1];
        _distance = new double[_samples.Length];
        _centre = new Vector2[segs];
        _radius = new float[segs];
        for (int i = 0; i < segs; i++)
            for (int k = 0; k < SamplesPerSegment; k++)
                _samples[i * SamplesPerSegment + k] = Evaluate(i, k / (float)SamplesPerSegment);
        _samples[^1] = _points[n - 1];
        for (int s = 1; s < _samples.Length; s++) _distance[s] = _distance[s - 1] + (_samples[s] - _samples[s - 1]).Length;

        for (int i = 0; i < segs; i++)
        {
            int first = i * SamplesPerSegment;
            var min = XY(_samples[first]); var max = min;
            float chord = 0f;
            for (int s = first; s <= first + SamplesPerSegment; s++)
            {
                var q = XY(_samples[s]);
                min = Vector2.Min(min, q); max = Vector2.Max(max, q);
                if (s > first) chord = MathF.Max(chord, (q - XY(_samples[s - 1])).Length);
            }
            var c = (min + max) * 0.5f;
            float r = 0f;
            for (int s = first; s <= first + SamplesPerSegment; s++) r = MathF.Max(r, (XY(_samples[s]) - c).Length);
            _centre[i] = c;
            // Between samples the curve strays from its chords by far less than a chord's length.
            _radius[i] = r + chord;
        }
    }

    public int ControlPointCount => _points.Length;
    public Vector3 ControlPoint(int index) => _points[index];
    public IReadOnlyList<Vector3> ControlPoints => _points;
    int SegmentCount => _points.Length - 1;

    /// <summary>The length of the whole curve in world units.</summary>
    public float Length => (float)_distance[^1];

    /// <summary>The point at parameter <paramref name="tf"/>; beyond [0, 1] the end points.</summary>
    public Vector3 PositionAt(float tf)
    {
        Locate(tf, out int seg, out float u);
        return Evaluate(seg, u);
    }

    /// <summary>The arc length from the start to parameter <paramref name="tf"/> (clamped to [0, 1]).</summary>
    public float DistanceAt(float tf)
    {
        Locate(tf, out int seg, out float u);
        float k = u * SamplesPerSegment;
        int j = Math.Min((int)k, SamplesPerSegment - 1);
        int s = seg * SamplesPerSegment + j;
        return (float)(_distance[s] + (k - j) * (_distance[s + 1] - _distance[s]));
    }

    /// <summary>The parameter at an arc length from the start (clamped to the curve).</summary>
    public float ParameterAtDistance(float distance)
    {
        if (!(distance > 0)) return 0f;
        if (distance >= _distance[^1]) return 1f;
        int lo = 0, hi = _distance.Length - 1; // _distance[lo] <= distance < _distance[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= distance) lo = mid; else hi = mid;
        }
        double span = _distance[hi] - _distance[lo];
        double frac = span > 0 ? (distance - _distance[lo]) / span : 0;
        return (float)((lo + frac) / (SegmentCount * (double)SamplesPerSegment));
    }

    /// <summary>
    /// The parameter of the point of the whole curve nearest to <paramref name="position"/> in x and
    /// y. Segments are ruled out by a circle around each; only those that could hold a nearer point
    /// than the best so far are searched, first along their sampled chords, then on the curve itself.
    /// </summary>
    public float NearestParameter(Vector3 position)
    {
        var p = XY(position);
        int segs = SegmentCount;
        int first = 0;
        float firstBound = float.MaxValue;
        for (int i = 0; i < segs; i++)
        {
            float b = LowerBound(i, p);
            if (b < firstBound) { firstBound = b; first = i; }
        }
        float bestTf = NearestInSegment(first, p, out float best);
        for (int i = 0; i < segs; i++)
        {
            if (i == first) continue;
            float b = LowerBound(i, p);
            if (b * b >= best) continue;
            float tf = NearestInSegment(i, p, out float d2);
            if (d2 < best) { best = d2; bestTf = tf; }
        }
        return bestTf;
    }

    float LowerBound(int seg, Vector2 p) => MathF.Max(0f, (p - _centre[seg]).Length - _radius[seg]);

    /// <summary>Nearest point within one segment; returns its whole-curve parameter and squared distance.</summary>
    float NearestInSegment(int seg, Vector2 p, out float bestD2)
    {
        int first = seg * SamplesPerSegment;
        bestD2 = float.MaxValue;
        float bestU = 0f;
        for (int k = 0; k < SamplesPerSegment; k++)
        {
            var a = XY(_samples[first + k]);
            var ab = XY(_samples[first + k + 1]) - a;
            float len2 = ab.LengthSquared;
            float f = len2 > 0 ? Mathx.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
            float d2 = (a + ab * f - p).LengthSquared;
            if (d2 < bestD2) { bestD2 = d2; bestU = (k + f) / SamplesPerSegment; }
        }

        // Golden-section search on the curve around the best chord.
        const float Inv = 0.618034f;
        float lo = MathF.Max(0f, bestU - 1f / SamplesPerSegment), hi = MathF.Min(1f, bestU + 1f / SamplesPerSegment);
        float x1 = hi - Inv * (hi - lo), x2 = lo + Inv * (hi - lo);
        float f1 = D2(seg, x1, p), f2 = D2(seg, x2, p);
        for (int it = 0; it < 24; it++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - Inv * (hi - lo); f1 = D2(seg, x1, p); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + Inv * (hi - lo); f2 = D2(seg, x2, p); }
        }
        float u = (lo + hi) * 0.5f;
        float du = D2(seg, u, p), dChord = D2(seg, bestU, p);
        if (dChord < du) { u = bestU; du = dChord; }
        bestD2 = du;
        return (seg + u) / SegmentCount;
    }

    float D2(int seg, float u, Vector2 p) => (XY(Evaluate(seg, u)) - p).LengthSquared;

    void Locate(float tf, out int seg, out float u)
    {
        if (!(tf > 0f)) { seg = 0; u = 0f; return; } // NaN reads the start
        if (tf >= 1f) { seg = SegmentCount - 1; u = 1f; return; }
        float x = tf * SegmentCount;
        seg = Math.Min((int)x, SegmentCount - 1);
        u = x - seg;
    }

    (Vector3, Vector3, Vector3, Vector3) SegmentPoints(int i)
    {
        int n = _points.Length;
        var p0 = i == 0 ? _phantom[0] : _points[i - 1];
        var p3 = i + 2 >= n ? _phantom[1] : _points[i + 2];
        return (p0, _points[i], _points[i + 1], p3);
    }

    static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Pow((b - a).LengthSquared, Alpha * 0.5f), 1e-4f);

    /// <summary>Barry–Goldman's pyramid for one segment at local parameter u in [0, 1].</summary>
    Vector3 Evaluate(int seg, float u)
    {
        if (u <= 0f) return _points[seg];
        if (u >= 1f) return _points[seg + 1];
        var (p0, p1, p2, p3) = SegmentPoints(seg);
        float t1 = _knots[seg * 4 + 1], t2 = _knots[seg * 4 + 2], t3 = _knots[seg * 4 + 3];
        float t = t1 + u * (t2 - t1);
        var a1 = Mix(p0, p1, 0f, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, 0f, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        Vector3.LerpUnclamped(a, b, (t - ta) / (tb - ta));

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
