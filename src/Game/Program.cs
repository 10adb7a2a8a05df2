/*
 * Turns the command line into one run of the program and reports its outcome as the process exit
 * code. GameOptions.Parse builds an immutable set of options, and Main then picks one of three
 * paths: write the downloadable content, photograph the vehicles, or open the game window. The
 * first two end the run without creating the window path's runtime or cloud connection. The window
 * path goes in a fixed order: runtime, scene check, cloud connection, online services, first
 * scene, server start, window loop. A failure that Main or its helpers catch becomes a message and
 * a non-zero code.
 */
using Runtime;

namespace Game;

/// <summary>Command-line options of the game.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// Null lets Main open the scene at index 0 of the build list.
    /// </summary>
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = 90;
    public string? ScreenshotScene { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public int ExitAfterFrames { get; init; }
    /// <summary>
    /// Null sends the run's files to the user's folders; Folders makes that choice for the runtime
    /// and the cloud connection alike.
    /// </summary>
    public string? DataDirectory { get; init; }
    public string? ServerAddress { get; init; }
    public bool FrameStats { get; init; }

    /// <summary>Write the downloadable content into this folder for a cloud server, then quit.</summary>
    public string? BuildContentDirectory { get; init; }

    /// <summary>The economy configuration whose vehicles get a model bundle; default: the server's own.</summary>
    public string? EconomyFile { get; init; }

    /// <summary>Photograph every vehicle of the economy configuration into this folder, then quit.</summary>
    public string? RenderPicturesDirectory { get; init; }

    /// <summary>Where the run's files go: all in the data folder when one is given, else the user's folders.</summary>
    public GameFolders Folders => DataDirectory is null ? GameFolders.OfUser() : GameFolders.In(DataDirectory);

    /// <summary>
    /// Reads the arguments left to right, each option replacing the record with a changed copy, so
    /// a repeated option keeps its last value: "--frames 5 --frames 9" ends at 9. The first bad
    /// argument or help request stops the reading by exception, so whichever comes first decides
    /// between an error and the help text.
    /// </summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index forward, so a consumed value is not read again as an
            // option. When no value follows, the index has not moved yet and the message still
            // names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            o = args[i] switch
            {
                "--scene" => o with { Scene = Next() },
                "--screenshot" => o with { ScreenshotPath = Next() },
                "--screenshot-after" => o with { ScreenshotAfterFrames = ParseInt(Next()) },
                "--screenshot-scene" => o with { ScreenshotScene = Next() },
                "--size" => ParseSize(o, Next()),
                "--frames" => o with { ExitAfterFrames = ParseInt(Next()) },
                "--data-dir" => o with { DataDirectory = Next() },
                "--server" => o with { ServerAddress = Next() },
                "--stats" => o with { FrameStats = true },
                "--build-content" => o with { BuildContentDirectory = Next() },
                "--economy" => o with { EconomyFile = Next() },
                "--render-pictures" => o with { RenderPicturesDirectory = Next() },
                "--help" or "-h" => throw new HelpRequested(),
                _ => throw new ArgumentException($"Unknown option '{args[i]}'."),
            };
        }
        return o;
    }

    /// <summary>
    /// Accepts exactly two whole numbers around a lower-case x, 320 to 7680 wide and 240 to 4320
    /// high, limits included. "1920x1080" passes; "1920" gives one part and "800x600x2" three, and
    /// both are refused before the parts are indexed. A part that is no number fails in ParseInt
    /// with that method's message instead.
    /// </summary>
    private static GameOptions ParseSize(GameOptions o, string s)
    {
        var parts = s.Split('x');
        if (parts.Length != 2 || ParseInt(parts[0]) is not (>= 320 and <= 7680) || ParseInt(parts[1]) is not (>= 240 and <= 4320))
            throw new ArgumentException($"'{s}' is not a window size such as 1920x1080.");
        return o with { WindowWidth = ParseInt(parts[0]), WindowHeight = ParseInt(parts[1]) };
    }

    /// <summary>
    /// Zero is allowed. "-5" parses but fails the range test, and "2147483648" overflows and fails
    /// to parse; both end in the same exception. The invariant culture keeps the result independent
    /// of the machine's language settings.
    /// </summary>
    private static int ParseInt(string s) =>
        int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new ArgumentException($"'{s}' is not a whole number.");

    /// <summary>
    /// Nothing ties this text to the switch in Parse or to the property defaults, so a new option
    /// or a changed default, such as 90 frames or 1280x720, must be edited here too.
    /// </summary>
    public const string Usage = """
        Usage: ThrottleRidge [options]
          --scene NAME          open this scene first (default: the first scene of the build list)
          --screenshot PATH     save a PNG of the window after --screenshot-after frames, then quit
                                (and the texts on the screen in PATH.txt)
          --screenshot-after N  frames before the screenshot (default 90)
          --screenshot-scene S  count those frames from the first frame that shows the scene S
          --size WxH            open the window at this size (default 1280x720)
          --frames N            quit after N frames
          --data-dir DIR        keep every file the game writes in DIR (preferences, log, the embedded
                                server's database, the cache and the desktop accounts)
          --server URL          use the cloud server at URL instead of starting one inside the game
                                (also the setting THROTTLERIDGE_SERVER)
          --stats               log the frame rate, the time per frame and the draw calls every 2 s
          --build-content DIR   write the downloadable content (bundles and catalog.json) into DIR for a
                                cloud server started with --content DIR, then quit
          --economy FILE        with --build-content or --render-pictures: the economy configuration whose
                                vehicles get a model or a picture (default: the one the server ships with)
          --render-pictures DIR photograph every vehicle into DIR as the shop's and garage's pictures
                                (src/Game/Content/Vehicles/Pictures), then quit; needs a display
        """;
}

/// <summary>
/// Not an ArgumentException, so Main can tell a request for help (standard output, code 0) from a
/// bad command line (standard error, code 2).
/// </summary>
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

        // If both tool options are given, the content build wins and no pictures are made.
        if (options.BuildContentDirectory is { } contentDir) return BuildContent(contentDir, options.EconomyFile);
        if (options.RenderPicturesDirectory is { } picturesDir) return RenderPictures(picturesDir, options.EconomyFile);

        // Before anything slow: a signal while the server starts or the first scene loads still closes the game cleanly.
        using var signals = WindowHost.CloseOnSignals();
        var folders = options.Folders;
        using var rt = GameSetup.CreateRuntime(folders);
        var first = options.Scene ?? rt.Scenes.NameAt(0);
        // Checked before the cloud connection is opened, so a mistyped scene name ends the run
        // without starting a server.
        if (!rt.Scenes.Contains(first))
        {
            Console.Error.WriteLine($"There is no scene '{first}'. Scenes: {string.Join(", ", Enumerable.Range(0, rt.Scenes.BuildListCount).Select(rt.Scenes.NameAt))}");
            return 2;
        }
        CloudConnection cloud;
        try
        {
            cloud = CloudConnection.Open(options.ServerAddress, folders);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"The cloud services could not be reached: {e.Message}");
            return 2;
        }
        // The connection is assigned inside a try block, so this second variable exists only to
        // dispose it. Disposal runs in reverse order of declaration: online services, connection,
        // runtime, signal handling.
        using var _ = cloud;
        using var online = GameSetup.AddOnlineServices(rt, cloud.Services);
        // The first scene is built while an embedded server starts: the services' requests wait for it.
        rt.Invoke(() => rt.Scenes.LoadNow(first));
        try
        {
            // Blocks until the start has finished. GetResult rethrows the original exception
            // rather than an AggregateException, which is what lets the catch clauses below match
            // by type.
            cloud.StartedAsync().GetAwaiter().GetResult();
        }
        catch (CloudServer.CloudServerStartException e)
        {
            rt.Log.Error($"The cloud services could not start: {e.Message}");
            return CloudServer.CloudServerStartException.ExitCode;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"The cloud services could not be reached: {e.Message}");
            return 2;
        }
        rt.Log.Info(cloud.Embedded is null
            ? $"Cloud services at {cloud.ServerAddress}"
            : $"Cloud services embedded at {cloud.ServerAddress} (relay {cloud.Embedded.RelayEndPoint})");
        WindowHost.Run(rt, new WindowOptions
        {
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterFrames = options.ScreenshotAfterFrames,
            ScreenshotScene = options.ScreenshotScene,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            ExitAfterFrames = options.ExitAfterFrames,
            FrameStats = options.FrameStats,
            Title = GameIdentity.Title,
        });
        return 0;
    }

    /// <summary>
    /// A null economy file selects the server's own configuration. Only the exception types in the
    /// filter become code 2; others leave the method.
    /// </summary>
    private static int BuildContent(string directory, string? economyFile)
    {
        try
        {
            var bundles = GameBundles.Build(VehicleItems(economyFile));
            int written = GameBundles.Write(directory, bundles);
            Console.WriteLine($"{bundles.Count} bundles in {Path.GetFullPath(directory)} ({written} files written, {bundles.Sum(b => b.Bytes.Length)} bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"The content could not be built: {e.Message}");
            return 2;
        }
    }

    /// <summary>The vehicle items of the economy configuration in the file, or of the server's own when none is given.</summary>
    private static IReadOnlyList<string> VehicleItems(string? economyFile) =>
        GameBundles.VehicleItems(CloudServer.ServerData.EconomyConfiguration(new CloudServer.CloudServerOptions { EconomyFile = economyFile }));

    private static int RenderPictures(string directory, string? economyFile)
    {
        try
        {
            // The vehicle list is read first, so an unreadable configuration fails before the
            // folder is created. Pictures are written one at a time, so those finished before a
            // failure stay on disk. Repeated ids are photographed once, and the count printed
            // below reflects that.
            var files = VehicleStudio.Render(VehicleItems(economyFile), directory);
            Console.WriteLine($"{files.Count} pictures in {Path.GetFullPath(directory)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"The pictures could not be made: {e.Message}");
            return 2;
        }
    }

    /// <summary>The runtime of a run with these options: what the window runs (benchmarks build it the same way).</summary>
    public static GameRuntime CreateRuntime(GameOptions options) => GameSetup.CreateRuntime(options.Folders);
}
