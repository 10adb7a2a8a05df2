namespace TestSupport;

/// <summary>
/// The display the in-process window tests draw on: one for the whole test run, however many fixtures ask for it (a
/// second display would take the process's DISPLAY over and leave windows on a display that goes away).
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private static readonly Lazy<VirtualScreen> Shared = new(() =>
    {
        var screen = new VirtualScreen();
        if (screen.Display is not null) screen.UseInThisProcess();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => screen.Dispose();
        return screen;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly VirtualScreen _screen = Shared.Value;

    public string? Display => _screen.Display;

    /// <summary>Why no display is available, or null when one is.</summary>
    public string? Problem => _screen.Problem;

    // The display outlives every fixture: it stops when the test process ends.
    public void Dispose()
    {
    }
}

/// <summary>Window tests share one display and run one at a time: the window library has one window per process.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowDisplay>;

/// <summary>
/// The window library has one window per process: every test that opens a window holds this while it is open, so a
/// test outside the "Window" collection can open one too without meeting another.
/// </summary>
public static class WindowLock
{
    public static readonly object Gate = new();
}
