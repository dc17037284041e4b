namespace Quarrivel.Engine.Audio;

/// <summary>
/// Levels of one point of the mix (a group's bus, or the output), measured on the render thread as
/// blocks are mixed and read on any thread: the peak so far, the level of the last moment (a mean
/// square over about 100 ms), and at the output the clipped samples and the seconds of exact silence.
/// </summary>
public sealed class AudioMeter
{
    readonly int _sampleRate;
    readonly double _blend; // per frame, for the ~100 ms mean square
    double _meanSquare;
    float _peak;
    long _frames, _clipped, _silentSeconds;
    // The second being measured: its frames and whether any was not zero.
    int _secondFrames;
    bool _secondHeard;
    double _firstSecondSquares = -1, _squares;

    internal AudioMeter(int sampleRate)
    {
        _sampleRate = sampleRate;
        _blend = 1.0 - Math.Exp(-1.0 / (0.1 * sampleRate));
    }

    /// <summary>The largest sample magnitude since the start (or <see cref="Reset"/>), linear.</summary>
    public float Peak => Volatile.Read(ref _peak);
    public double PeakDbfs => ToDbfs(Peak);
    /// <summary>The level of the last ~100 ms as RMS, linear.</summary>
    public double Level => Math.Sqrt(Volatile.Read(ref _meanSquare));
    public double LevelDbfs => ToDbfs(Level);
    /// <summary>Samples at or beyond full scale (|x| ≥ 1): what an output would have cut flat.</summary>
    public long ClippedSamples => Interlocked.Read(ref _clipped);
    /// <summary>Whole seconds in which every sample was exactly zero.</summary>
    public long SilentSeconds => Interlocked.Read(ref _silentSeconds);
    public double Seconds => (double)Interlocked.Read(ref _frames) / _sampleRate;
    /// <summary>RMS of everything measured, linear.</summary>
    public double Rms { get { long f = Interlocked.Read(ref _frames); return f == 0 ? 0 : Math.Sqrt(Volatile.Read(ref _squares) / (2.0 * f)); } }
    /// <summary>RMS of the first second (NaN until a second has been measured).</summary>
    public double FirstSecondRms { get { double s = Volatile.Read(ref _firstSecondSquares); return s < 0 ? double.NaN : Math.Sqrt(s / (2.0 * _sampleRate)); } }

    public static double ToDbfs(double linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;

    /// <summary>Forgets the peak, the clipped samples and the silent seconds (the moment's level goes on).</summary>
    public void Reset()
    {
        Volatile.Write(ref _peak, 0f);
        Interlocked.Exchange(ref _clipped, 0);
        Interlocked.Exchange(ref _silentSeconds, 0);
    }

    internal void Measure(ReadOnlySpan<float> stereo)
    {
        float peak = _peak;
        long clipped = 0;
        double ms = _meanSquare, squares = 0;
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            float l = stereo[2 * f], r = stereo[2 * f + 1];
            float a = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (a > peak) peak = a;
            if (MathF.Abs(l) >= 1f) clipped++;
            if (MathF.Abs(r) >= 1f) clipped++;
            double sq = (double)l * l + (double)r * r;
            squares += sq;
            ms += (sq * 0.5 - ms) * _blend;
            if (ms < 1e-20) ms = 0;
            if (a != 0f) _secondHeard = true;
            if (++_secondFrames == _sampleRate)
            {
                if (!_secondHeard) Interlocked.Increment(ref _silentSeconds);
                _secondFrames = 0;
                _secondHeard = false;
            }
            if (_firstSecondSquares < 0 && _frames + f + 1 == _sampleRate)
                Volatile.Write(ref _firstSecondSquares, _squares + squares);
        }
        Volatile.Write(ref _peak, peak);
        Volatile.Write(ref _meanSquare, ms < 1e-20 ? 0 : ms); // far below hearing: kept out of the denormals
        Volatile.Write(ref _squares, _squares + squares);
        if (clipped > 0) Interlocked.Add(ref _clipped, clipped);
        Interlocked.Add(ref _frames, frames);
    }
}
