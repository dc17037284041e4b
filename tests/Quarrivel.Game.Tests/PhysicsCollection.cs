namespace Quarrivel.Game.Tests;

/// <summary>The physics solver keeps process-wide state: tests that step a world run one at a time.</summary>
[CollectionDefinition("Physics", DisableParallelization = true)]
public sealed class PhysicsCollection { }
