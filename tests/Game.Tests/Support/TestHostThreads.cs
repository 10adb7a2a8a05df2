namespace Game.Tests.Support;

/// <summary>
/// This test process runs many games side by side, each with its cloud server and its downloads inside the
/// process, and at its start they all begin at once. The thread pool starts with a thread per core and adds about
/// one every half second while work waits: answers then waited up to 0.7 s for a thread, which the tests' game
/// clocks took for the server's slowness. A higher floor lets the pool grow at once.
/// </summary>
internal static class TestHostThreads
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RaiseThePoolsFloor()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), io);
    }
}
