namespace TestSupport;

/// <summary>The display the in-process window tests draw on.</summary>
public sealed class WindowDisplay : IDisposable
{
    private readonly VirtualScreen _screen = new();

    public WindowDisplay()
    {
        if (_screen.Display is not null) _screen.UseInThisProcess();
    }

    public string? Display => _screen.Display;

    /// <summary>Why no display is available, or null when one is.</summary>
    public string? Problem => _screen.Problem;

    public void Dispose() => _screen.Dispose();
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
