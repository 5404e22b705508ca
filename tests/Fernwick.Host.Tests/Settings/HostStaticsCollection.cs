namespace Fernwick.Host.Tests;

/// <summary>
/// Tests that change process-wide host state (settings, caches, logger switches, the engine log
/// switch). They run one after another, after the parallel tests, and put the state back.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStaticsCollection
{
    public const string Name = "HostStatics";
}
