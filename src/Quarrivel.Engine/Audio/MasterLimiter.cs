namespace Quarrivel.Engine.Audio;

/// <summary>
/// The master's look-ahead limiter: the mix comes out <see cref="LookAheadFrames"/> late, and its
/// gain has already come down by the time a peak arrives, so no sample ever leaves above
/// <see cref="Ceiling"/> and nothing is cut flat. The gain is the mean, over the look-ahead, of an
/// envelope that at every frame is no higher than the gain each of the next look-ahead frames needs;
/// that mean is therefore never more than the gain the frame going out needs (the ceiling holds by
/// construction, not by a final clamp), and it glides down over the look-ahead instead of jumping.
/// Between peaks the envelope recovers towards 1 with <see cref="ReleaseSeconds"/>.
/// Allocates nothing after construction; one instance belongs to one render thread at a time.
/// </summary>
public sealed class MasterLimiter
{
    readonly int _look;
    readonly float[] _delay;      // stereo frames x[n−L..n], a ring of L+1
    readonly long[] _minAt;       // the sliding minimum's candidates: frame index …
    readonly float[] _minValue;   // … and needed gain, a ring of L+2
    int _minHead, _minCount;
    readonly double[] _envRing;   // the last L envelope values
    double _envSum;
    int _envPos;
    double _env = 1;
    readonly double _release;
    long _frame;
    long _reducedFrames;
    float _deepest = 1f;

    public MasterLimiter(int sampleRate, float ceiling = DefaultCeiling, float lookAheadSeconds = 0.005f, float releaseSeconds = 0.12f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling));
        Ceiling = ceiling;
        ReleaseSeconds = releaseSeconds;
        _look = Math.Max(1, (int)MathF.Round(lookAheadSeconds * sampleRate));
        _delay = new float[(_look + 1) * 2];
        _minAt = new long[_look + 2];
        _minValue = new float[_look + 2];
        _envRing = new double[_look];
        Array.Fill(_envRing, 1.0);
        _envSum = _look;
        _release = 1.0 - Math.Exp(-1.0 / (Math.Max(1e-4, releaseSeconds) * sampleRate));
    }

    /// <summary>−1 dBFS: a little room for the device's own resampling.</summary>
    public const float DefaultCeiling = 0.8912509f;

    public float Ceiling { get; }
    public float ReleaseSeconds { get; }
    public int LookAheadFrames => _look;
    /// <summary>Frames that went out with the gain below 1.</summary>
    public long ReducedFrames => Interlocked.Read(ref _reducedFrames);
    /// <summary>The lowest gain applied so far (1 = never limited).</summary>
    public float DeepestGain => Volatile.Read(ref _deepest);

    /// <summary>Limits interleaved stereo in place; what comes out is what went in <see cref="LookAheadFrames"/> frames earlier.</summary>
    public void Process(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        int ring = _look + 1;
        long reduced = 0;
        float deepest = _deepest;
        for (int f = 0; f < frames; f++)
        {
            long n = _frame++;
            float l = stereo[2 * f], r = stereo[2 * f + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            // A hair under the exact ratio, so rounding the product can never land above the ceiling.
            float need = peak > Ceiling ? Ceiling / peak * 0.99999f : 1f;
            if (float.IsNaN(need)) need = 0f; // a broken sample goes out silent, never as noise at full scale

            // The sliding minimum of the needed gain over frames n−L … n.
            while (_minCount > 0 && _minValue[(_minHead + _minCount - 1) % _minValue.Length] >= need) _minCount--;
            int tail = (_minHead + _minCount) % _minValue.Length;
            _minAt[tail] = n; _minValue[tail] = need; _minCount++;
            while (_minAt[_minHead] < n - _look) { _minHead = (_minHead + 1) % _minValue.Length; _minCount--; }
            double windowMin = _minValue[_minHead];

            // The envelope for frame n−L: no higher than any gain needed up to L frames after it.
            _env = Math.Min(windowMin, _env + (1.0 - _env) * _release);
            _envSum += _env - _envRing[_envPos];
            _envRing[_envPos] = _env;
            if (++_envPos == _look)
            {
                // Once round the ring, the running sum is made afresh so rounding never builds up.
                _envPos = 0;
                double sum = 0;
                for (int i = 0; i < _look; i++) sum += _envRing[i];
                _envSum = sum;
            }
            float gain = (float)Math.Min(1.0, _envSum / _look);

            int slot = (int)(n % ring);
            int outSlot = (int)((n + 1) % ring); // the oldest frame in the ring: n−L
            float ol = _delay[2 * outSlot], or = _delay[2 * outSlot + 1];
            _delay[2 * slot] = l; _delay[2 * slot + 1] = r;
            stereo[2 * f] = ol * gain;
            stereo[2 * f + 1] = or * gain;
            if (gain < 1f) { reduced++; if (gain < deepest) deepest = gain; }
        }
        if (reduced > 0) { Interlocked.Add(ref _reducedFrames, reduced); Volatile.Write(ref _deepest, deepest); }
    }
}
