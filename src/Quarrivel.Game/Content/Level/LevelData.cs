using Quarrivel.Engine;
using Quarrivel.Game.Contact;

namespace Quarrivel.Game.Content.Level;

/// <summary>Where a record of the level came from, so that every complaint can name file and line.</summary>
public readonly record struct LevelSource(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>A problem in the level data, reported as "file:line: message".</summary>
public sealed record LevelIssue(LevelSource Source, string Message)
{
    public override string ToString() => $"{Source}: {Message}";
}

/// <summary>An axis-aligned rectangle of the world, lower-left and upper-right corners.</summary>
public readonly record struct LevelRect(float X0, float Y0, float X1, float Y1)
{
    public float Width => X1 - X0;
    public float Height => Y1 - Y0;
    public Vector2 Center => new((X0 + X1) * 0.5f, (Y0 + Y1) * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X0 && p.X <= X1 && p.Y >= Y0 && p.Y <= Y1;
}

/// <summary>Fixed scenery, a loose body the solver moves, or a body moved by a behaviour (never by collisions).</summary>
public enum LevelBodyKind { Static, Dynamic, Kinematic }

/// <summary>
/// One piece of climbable scenery: a closed outline in world units, what it is made of (the surface
/// material its sounds and friction come from), the colour of the dust it throws and of its face,
/// the depth range of its extruded mesh, and whether it is fixed or a loose body with a mass. A loose
/// prop may be made of several convex parts on one body (a chair's seat, legs and back); the first
/// part is <see cref="Outline"/>. <see cref="Friction"/> overrides the terrain's usual grip (ice,
/// the serpent's rubber); <see cref="Motion"/> names the behaviour that moves a kinematic piece.
/// </summary>
public sealed record LevelPiece(
    string Name,
    string Section,
    GroundCol.SoundMaterial Material,
    Color Debris,
    Color Fill,
    LevelBodyKind Body,
    float Mass,
    float DepthFront,
    float DepthBack,
    IReadOnlyList<Vector2> Outline,
    LevelSource Source)
{
    /// <summary>Every part of the piece, the outline first.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Parts { get; init; } = new[] { Outline };
    public float? Friction { get; init; }
    public string? Motion { get; init; }
    public bool IsLoose => Body != LevelBodyKind.Static;
}

/// <summary>A hinge pinning piece <paramref name="A"/> to piece <paramref name="B"/> (or to the world when null) at a world point.</summary>
public sealed record LevelJoint(string Name, string Section, string Kind, string A, string? B, Vector2 At, LevelSource Source);

/// <summary>A gravity well of the summit region: its position pulls the rig while it is inside the region.</summary>
public sealed record LevelWell(string Name, string Section, Vector2 Position, LevelSource Source);

/// <summary>A section's name where it was declared.</summary>
public sealed record LevelSection(string Name, LevelSource Source);

/// <summary>A marker the figure may glance at.</summary>
public sealed record LevelItem(string Name, string Section, Vector3 Position, LevelSource Source);

/// <summary>The title artwork: its centre and size in world units.</summary>
public sealed record LevelTitle(Vector2 Position, Vector2 Size, float Depth, LevelSource Source);

/// <summary>A named place to put the rig (the start, and one per section for the development aids).</summary>
public sealed record LevelSpawn(string Name, string Section, Vector2 Position, LevelSource Source);

/// <summary>A named area of the world with a kind saying what it does when the rig enters it.</summary>
public sealed record LevelTrigger(string Name, string Section, string Kind, LevelRect Area, LevelSource Source)
{
    /// <summary>A teleporter's partner area.</summary>
    public string? Pair { get; init; }
    /// <summary>A stuck area's entry in the stuck detector's flags.</summary>
    public int? Number { get; init; }
    /// <summary>A gift area's two places for the gift: left of the climber, and right of it.</summary>
    public Vector2? Spawn1 { get; init; }
    public Vector2? Spawn2 { get; init; }
}

/// <summary>The water: a rectangle whose top is the level the camera never sinks far below.</summary>
public sealed record LevelWater(LevelRect Area, LevelSource Source);

/// <summary>One control point of the level spline (z is the depth the figure stands at there).</summary>
public readonly record struct LevelSplinePoint(Vector3 Position, LevelSource Source);

/// <summary>The whole level as plain records, in file order.</summary>
public sealed class LevelData
{
    public List<string> Sections { get; } = new();
    /// <summary>The section records in file order (a name given twice appears twice).</summary>
    public List<LevelSection> SectionRecords { get; } = new();
    public List<LevelJoint> Joints { get; } = new();
    public List<LevelWell> Wells { get; } = new();
    public List<LevelPiece> Pieces { get; } = new();
    public List<LevelSplinePoint> Spline { get; } = new();
    public List<LevelWater> Water { get; } = new();
    public List<LevelItem> Items { get; } = new();
    public List<LevelTitle> Titles { get; } = new();
    public List<LevelSpawn> Spawns { get; } = new();
    public List<LevelTrigger> Triggers { get; } = new();

    /// <summary>The spawn called <paramref name="name"/>, or null.</summary>
    public LevelSpawn? Spawn(string name) => Spawns.Find(s => s.Name == name);

    /// <summary>The piece called <paramref name="name"/>, or null.</summary>
    public LevelPiece? Piece(string name) => Pieces.Find(p => p.Name == name);

    /// <summary>The trigger called <paramref name="name"/>, or null.</summary>
    public LevelTrigger? Trigger(string name) => Triggers.Find(t => t.Name == name);
}
