namespace Lumera.Engine.Tests.Http;

/// <summary>Tests that measure the process's heap run alone, after the parallel ones, so no other test's memory is counted.</summary>
[CollectionDefinition(nameof(MemoryMeasuredCollection), DisableParallelization = true)]
public sealed class MemoryMeasuredCollection
{
}
