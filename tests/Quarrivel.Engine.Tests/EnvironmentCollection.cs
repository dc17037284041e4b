namespace Quarrivel.Engine.Tests;

/// <summary>
/// Tests that change the process's environment (the program path) run alone: every test that looks
/// for a program reads it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EnvironmentCollection
{
    public const string Name = "Process environment";
}
