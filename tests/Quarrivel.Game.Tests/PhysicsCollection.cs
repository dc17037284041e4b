namespace Quarrivel.Game.Tests;

/// <summary>
/// The solver's settings and its time-of-impact scratch are process-wide: scenes that step physics
/// run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "Physics";
}
