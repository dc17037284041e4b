namespace Quarrivel.Engine;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope (value per unit of time) arriving at the key.</summary>
    public float InTangent;
    /// <summary>Slope leaving the key. An infinite slope on either side holds the value (a step).</summary>
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}; {InTangent}, {OutTangent})";
}

/// <summary>
/// A keyed response curve: cubic Hermite segments between keys ordered by time, the first and last
/// values held beyond the ends. Evaluation neither allocates nor walks every key.
/// </summary>
public sealed class Curve
{
    readonly List<Keyframe> _keys = new();

    public Curve() { }
    public Curve(params ReadOnlySpan<Keyframe> keys) { foreach (var k in keys) AddKey(k); }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A constant curve over [t0, t1].</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    public int Length => _keys.Count;
    public Keyframe this[int index] => _keys[index];
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Inserts a key in time order and returns its index, or -1 (nothing added) when a key already
    /// sits at that time or the time is not a number.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.Time)) return -1;
        int i = Search(key.Time);
        if (i >= 0) return -1;
        i = ~i;
        _keys.Insert(i, key);
        return i;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        var first = _keys[0];
        if (n == 1 || !(time > first.Time)) return first.Value; // NaN reads the first key too
        var last = _keys[n - 1];
        if (time >= last.Time) return last.Value;

        int i = Search(time);
        if (i >= 0) return _keys[i].Value;
        int hi = ~i, lo = hi - 1;
        return Hermite(_keys[lo], _keys[hi], time);
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Binary search by time: the index of an exact match, else the complement of the insertion point.</summary>
    int Search(float time)
    {
        int lo = 0, hi = _keys.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            float t = _keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>A copy with its own keys (curves are shared by reference otherwise).</summary>
    public Curve Clone()
    {
        var c = new Curve();
        c._keys.AddRange(_keys);
        return c;
    }
}
