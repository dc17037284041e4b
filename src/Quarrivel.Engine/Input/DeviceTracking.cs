namespace Quarrivel.Engine.Input;

/// <summary>
/// Turns the raw pointer positions a device reports each frame into position and motion. A device's
/// position jumps without the pointer moving in three cases, and none of those jumps is motion: the
/// start (the system pointer was anywhere before the window existed), and a change of the lock mode
/// in either direction (the platform recentres the pointer). In each case the platform may report the
/// new place only on the following frame (a window reads its first position at the end of its first
/// frame), so the two frames from the jump on carry no motion. While locked, the position is a virtual
/// one that continues from where the pointer was and is never held inside the window.
/// </summary>
public sealed class PointerTracker
{
    /// <summary>Frames without motion from the start or a lock change on: that frame and the next.</summary>
    public const int SettleFrames = 2;

    bool _started, _locked, _settlingFromStart;
    int _settling;
    Vector2 _lastRaw, _position;

    /// <summary>Feeds this frame's raw position (screen pixels, y up) and whether the pointer is locked.</summary>
    public void Update(Vector2 raw, bool locked, out Vector2 position, out Vector2 delta)
    {
        if (!_started) { _settling = SettleFrames; _settlingFromStart = true; }
        else if (locked != _locked) { _settling = SettleFrames; _settlingFromStart = false; }
        _started = true;
        _locked = locked;
        if (_settling > 0)
        {
            _settling--;
            delta = default;
            // Entering the lock keeps the place the player saw; otherwise the real pointer is the place.
            if (!locked || _settlingFromStart) _position = raw;
        }
        else
        {
            delta = raw - _lastRaw;
            _position = locked ? _position + delta : raw;
        }
        _lastRaw = raw;
        position = _position;
    }

    /// <summary>Forgets the history, so the next frame is treated as a first frame.</summary>
    public void Reset() => _started = false;
}

/// <summary>One contact point as a platform lists it: an identifier stable while the finger is down.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position);

/// <summary>
/// Derives touch phases from the list of contact points a platform reports each frame: a new
/// identifier began, a known one moved or stayed, and one that disappeared ended (reported for one
/// frame at its last position, then forgotten).
/// </summary>
public sealed class TouchTracker
{
    readonly Touch[] _last = new Touch[InputState.MaxTouches];
    readonly Touch[] _out = new Touch[InputState.MaxTouches];
    int _lastCount;

    /// <summary>The touches of this frame; the span is valid until the next call.</summary>
    public ReadOnlySpan<Touch> Update(ReadOnlySpan<RawTouch> raw)
    {
        int n = 0;
        int live = Math.Min(raw.Length, InputState.MaxTouches);
        for (int i = 0; i < live; i++)
        {
            var r = raw[i];
            int prev = FindLast(r.Id);
            var t = new Touch { FingerId = r.Id, Position = r.Position };
            if (prev < 0) t.Phase = TouchPhase.Began;
            else
            {
                t.DeltaPosition = r.Position - _last[prev].Position;
                t.Phase = t.DeltaPosition == default ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            _out[n++] = t;
        }
        for (int j = 0; j < _lastCount; j++)
        {
            bool still = false;
            for (int i = 0; i < live; i++) if (raw[i].Id == _last[j].FingerId) { still = true; break; }
            if (!still && n < InputState.MaxTouches)
                _out[n++] = new Touch { FingerId = _last[j].FingerId, Phase = TouchPhase.Ended, Position = _last[j].Position };
        }
        Array.Copy(_out, _last, live);
        _lastCount = live;
        return _out.AsSpan(0, n);
    }

    int FindLast(int id)
    {
        for (int j = 0; j < _lastCount; j++) if (_last[j].FingerId == id) return j;
        return -1;
    }
}
