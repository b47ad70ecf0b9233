namespace Ostravane.Game.Tests;

/// <summary>
/// Tests that change what the whole process shares: the content folder, the profile's preference store,
/// the shared random source's seed or the renderer-wide shader values. They run after the others, one at
/// a time, so that no test running beside them reads a changed folder, writes into their store, draws
/// their random values or overwrites their shader values.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
