using Runtime;

namespace Game;

/// <summary>Command-line options of the game.</summary>
public sealed record GameOptions
{
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = 90;
    public int ExitAfterFrames { get; init; }
    public string? DataDirectory { get; init; }
    public string? ServerAddress { get; init; }
    public bool FrameStats { get; init; }

    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            o = args[i] switch
            {
                "--scene" => o with { Scene = Next() },
                "--screenshot" => o with { ScreenshotPath = Next() },
                "--screenshot-after" => o with { ScreenshotAfterFrames = ParseInt(Next()) },
                "--frames" => o with { ExitAfterFrames = ParseInt(Next()) },
                "--data-dir" => o with { DataDirectory = Next() },
                "--server" => o with { ServerAddress = Next() },
                "--stats" => o with { FrameStats = true },
                "--help" or "-h" => throw new HelpRequested(),
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return o;
    }

    private static int ParseInt(string s) =>
        int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new ArgumentException($"'{s}' is not a whole number.");

    public const string Usage = """
        Usage: ThrottleRidge [options]
          --scene NAME          open this scene first (default: the first scene of the build list)
          --screenshot PATH     save a PNG of the window after --screenshot-after frames, then quit
          --screenshot-after N  frames before the screenshot (default 90)
          --frames N            quit after N frames
          --data-dir DIR        keep preferences, logs and the embedded server's data in DIR
          --server URL          use the cloud server at URL instead of starting one inside the game
                                (also the setting THROTTLERIDGE_SERVER)
          --stats               log the frame rate, the time per frame and the draw calls every 2 s
        """;
}

public sealed class HelpRequested : Exception;

public static class GameProgram
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (HelpRequested)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        using var rt = CreateRuntime(options);
        CloudConnection cloud;
        try
        {
            cloud = CloudConnection.OpenAsync(options.ServerAddress, options.DataDirectory).GetAwaiter().GetResult();
        }
        catch (CloudServer.CloudServerStartException e)
        {
            rt.Log.Error($"The cloud services could not start: {e.Message}");
            return CloudServer.CloudServerStartException.ExitCode;
        }
        catch (Exception e) when (e is ArgumentException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"The cloud services could not be reached: {e.Message}");
            return 2;
        }
        using var _ = cloud;
        rt.Services.Set(cloud.Services);
        rt.Log.Info(cloud.Embedded is null
            ? $"Cloud services at {cloud.ServerAddress}"
            : $"Cloud services embedded at {cloud.ServerAddress} (relay {cloud.Embedded.RelayEndPoint})");
        var first = options.Scene ?? rt.Scenes.NameAt(0);
        if (!rt.Scenes.Contains(first))
        {
            Console.Error.WriteLine($"There is no scene '{first}'. Scenes: {string.Join(", ", Enumerable.Range(0, rt.Scenes.BuildListCount).Select(rt.Scenes.NameAt))}");
            return 2;
        }
        rt.Invoke(() => rt.Scenes.LoadNow(first));
        WindowHost.Run(rt, new WindowOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterFrames = options.ScreenshotAfterFrames,
            ExitAfterFrames = options.ExitAfterFrames,
            FrameStats = options.FrameStats,
        });
        return 0;
    }

    /// <summary>The runtime with the game's content registered: what the window runs and what tests step headless.</summary>
    public static GameRuntime CreateRuntime(GameOptions options)
    {
        var dataDir = options.DataDirectory ?? GameIdentity.DataDirectory;
        var rt = new GameRuntime(new RuntimeOptions
        {
            PreferencesPath = options.DataDirectory is null ? PreferenceStore.DefaultPath : Path.Combine(dataDir, "preferences.json"),
            LogFilePath = Path.Combine(dataDir, "logs", "game.log"),
            LogToConsole = true,
        });
        GameContent.Register(rt);
        return rt;
    }
}
