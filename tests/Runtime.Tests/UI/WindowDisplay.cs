using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Runtime.Tests.UI;

/// <summary>
/// A display for tests that open the window: the session's own when DISPLAY is set, else an Xvfb server started on a
/// free display number and stopped again afterwards.
/// </summary>
public sealed class WindowDisplay : IDisposable
{
    private const string XvfbPath = "/usr/bin/Xvfb";
    private readonly Process? _xvfb;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private const int SigTerm = 15;

    public WindowDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        if (!File.Exists(XvfbPath))
        {
            Problem = $"No DISPLAY is set and {XvfbPath} is missing: install the xvfb package to run the window tests.";
            return;
        }
        for (int n = 91; n < 160 && _xvfb is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(XvfbPath, $":{n} -screen 0 1600x900x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;   // someone else took the number
            }
            _xvfb = p;
            Display = $":{n}";
        }
        if (Display is null)
        {
            Problem = "Xvfb could not be started on any display from :91 to :159.";
            return;
        }
        // The window library reads the process's native environment, which .NET's own copy does not reach.
        SetNativeEnvironment("DISPLAY", Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", Display);
    }

    public string? Display { get; }

    /// <summary>Why no display is available, or null when one is.</summary>
    public string? Problem { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            // Asked to end, the server removes its lock file and socket; killed outright it would leave them behind.
            if (!_xvfb.HasExited) SendSignal(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

/// <summary>Window tests share one display and run one at a time: the window library has one window per process.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowDisplay>;
