using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, else a private Xvfb server started for the test run.
/// Xvfb picks a free display number itself (-displayfd) and takes its lock atomically, so runs side by side never
/// share a display; it is stopped with SIGTERM so that it removes its lock and socket again.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualScreen() : this(ownDisplay: false) { }

    /// <param name="ownDisplay">Start a private Xvfb even when DISPLAY is set: for tests that move the display's pointer.</param>
    internal VirtualScreen(bool ownDisplay)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!ownDisplay && !string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        const string xvfb = "/usr/bin/Xvfb";
        if (!File.Exists(xvfb))
        {
            Problem = $"No DISPLAY is set and {xvfb} is missing: install the xvfb package to run the window tests.";
            return;
        }
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts connections
        var number = p.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            Stop(p);
            p.Dispose();
            lock (errors) Problem = "Could not start Xvfb.\n" + errors;
            return;
        }
        _xvfb = p;
        Display = $":{n}";
    }

    /// <summary>The display, or null when none could be had (see <see cref="Problem"/>).</summary>
    public string? Display { get; }

    /// <summary>Why no display is available, or null when one is.</summary>
    public string? Problem { get; }

    /// <summary>The display, or an exception saying why there is none.</summary>
    public string RequireDisplay() => Display ?? throw new InvalidOperationException(Problem);

    /// <summary>Points this process's own native environment at the display, for a window opened in-process
    /// (the window library reads the native environment, which .NET's copy does not reach).</summary>
    public void UseInThisProcess()
    {
        var d = RequireDisplay();
        SetNativeEnvironment("DISPLAY", d, 1);
        Environment.SetEnvironmentVariable("DISPLAY", d);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_xvfb is null) return;
        Stop(_xvfb);
        _xvfb.Dispose();
    }

    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        if (Kill(p.Id, SigTerm) != 0 || !p.WaitForExit(5000))
        {
            p.Kill();
            p.WaitForExit(5000);
        }
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}

