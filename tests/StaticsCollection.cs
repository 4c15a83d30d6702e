namespace SawdustSummit.Tests;

/// <summary>Tests that read or write the game's process-wide static values run one at a time in this collection.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
