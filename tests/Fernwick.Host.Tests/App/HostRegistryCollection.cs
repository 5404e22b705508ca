namespace Fernwick.Host.Tests;

/// <summary>
/// Tests of the process-wide manager registry and of what hangs off it (the script host, the
/// managers, the socket settings). They run one after another, apart from the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostRegistryCollection
{
    public const string Name = "HostRegistry";
}
