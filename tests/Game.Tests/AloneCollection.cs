namespace Game.Tests;

/// <summary>
/// Test classes that time frames against the wall clock: they run after the parallel classes, on their own, so
/// the machine's other work does not decide their outcome.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "timed against the wall clock";
}
