namespace Quarrivel.Game.Saving;

/// <summary>
/// Whether a save record describes a rig the physics can take: every number a number, and positions
/// and speeds within what the mountain and the solver can ever produce. A record outside them (a
/// damaged store, a glitch that made the rig's numbers blow up) would make every later step slow and
/// every later snapshot as bad, so it is treated like a record that does not parse.
/// </summary>
public static class SaveChecks
{
    /// <summary>World units from the origin: the mountain is a few hundred across.</summary>
    public const float MaxPosition = 100_000f;
    /// <summary>World units per second: the solver moves a body at most 2 units a step, 120 a second.</summary>
    public const float MaxSpeed = 10_000f;
    /// <summary>Degrees (joint angles are continuous, so a long climb winds them up) and degrees per second.</summary>
    public const float MaxAngle = 10_000_000f, MaxAngularSpeed = 1_000_000f;

    /// <summary>Null for a sound record, else the first field that is not (a fixed text: checking allocates nothing).</summary>
    public static string? Problem(SaveState s)
    {
        if (!Within(s.hingePos, MaxAngle)) return "hingePos";
        if (!Within(s.hingeVel, MaxAngularSpeed)) return "hingeVel";
        if (!Within(s.sliderPos, MaxPosition)) return "sliderPos";
        if (!Within(s.sliderVel, MaxSpeed)) return "sliderVel";
        if (!Within(s.camPos.x, MaxPosition) || !Within(s.camPos.y, MaxPosition) || !Within(s.camPos.z, MaxPosition)) return "camPos";
        if (!Within(s.playerPos.x, MaxPosition) || !Within(s.playerPos.y, MaxPosition) || !Within(s.playerPos.z, MaxPosition)) return "playerPos";
        var q = s.playerRot;
        if (!Within(q.x, 2) || !Within(q.y, 2) || !Within(q.z, 2) || !Within(q.w, 2)) return "playerRot";
        if (s.rbPositions == null || s.rbLinearVelocities == null || s.rbAngles == null || s.rbAngularVelocities == null) return "rigid bodies";
        foreach (var p in s.rbPositions) if (!Within(p.x, MaxPosition) || !Within(p.y, MaxPosition)) return "rbPositions";
        foreach (var v in s.rbLinearVelocities) if (!Within(v.x, MaxSpeed) || !Within(v.y, MaxSpeed)) return "rbLinearVelocities";
        foreach (var a in s.rbAngles) if (!Within(a, MaxAngle)) return "rbAngles";
        foreach (var w in s.rbAngularVelocities) if (!Within(w, MaxAngularSpeed)) return "rbAngularVelocities";
        if (!float.IsFinite(s.timePlayed)) return "timePlayed";
        return null;
    }

    // Also false for NaN, which compares false with everything.
    static bool Within(float v, float limit) => v >= -limit && v <= limit;
}
