using System.Runtime.CompilerServices;

namespace Fernwick.Tests;

/// <summary>
/// Many of these tests run loopback servers and workers side by side, and some of them block a pool
/// thread while they wait. Enough pool threads from the start keep a busy run from starving the
/// servers into time-outs that have nothing to do with what a test checks.
/// </summary>
static class TestThreads
{
    [ModuleInitializer]
    internal static void Initialize()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
