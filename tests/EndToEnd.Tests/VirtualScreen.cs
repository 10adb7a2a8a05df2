using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, else a private Xvfb server started for the test run.
/// Xvfb picks a free display number itself (-displayfd) and takes its lock atomically, so runs side by side never
/// share a display; it is stopped with SIGTERM so that it removes its lock and socket again.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        const string xvfb = "/usr/bin/Xvfb";
        if (!File.Exists(xvfb)) throw new InvalidOperationException("Window tests need Xvfb (apt-get install xvfb) or a DISPLAY.");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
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
            lock (errors) throw new InvalidOperationException("Could not start Xvfb.\n" + errors);
        }
        _xvfb = p;
        Display = $":{n}";
    }

    public string Display { get; }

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

/// <summary>Runs the built game as a separate process, as a player would start it.</summary>
public static class GameProcess
{
    public static Process Start(VirtualScreen screen, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ThrottleRidge.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(psi)!;
    }

    public static (int ExitCode, string Output) Run(VirtualScreen screen, TimeSpan timeout, params string[] args)
    {
        using var p = Start(screen, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout}.\n{stdout.Result}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
