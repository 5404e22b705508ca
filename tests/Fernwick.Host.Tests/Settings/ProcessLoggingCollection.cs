namespace Fernwick.Host.Tests;

/// <summary>
/// Tests of what logging keeps for the whole process: the engine log's one switch (which console
/// logging turns off with it) and the logger of threads that run no world. They run alone, so no
/// other test loses its log lines while the switch is off.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLoggingCollection
{
    public const string Name = "Process-wide logging";
}
