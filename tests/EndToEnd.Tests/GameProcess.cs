/*
 * Launches the game's dll through dotnet on the virtual display. Start returns the running
 * process, which the caller must dispose; Run builds on it and returns the exit code with both
 * output streams joined.
 */
using System.Diagnostics;

using TestSupport;

namespace EndToEnd.Tests;

/// <summary>Runs the built game as a separate process, as a player would start it.</summary>
public static class GameProcess
{
    public static Process Start(VirtualScreen screen, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ThrottleRidge.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.RequireDisplay();
        // Makes Mesa render on the CPU, so no graphics card is needed.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(psi)!;
    }

    public static (int ExitCode, string Output) Run(VirtualScreen screen, TimeSpan timeout, params string[] args)
    {
        using var p = Start(screen, args);
        // Reading starts before the wait; a full, unread pipe would stall the game until the
        // timeout.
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
