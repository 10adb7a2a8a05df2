namespace Game;

/// <summary>The game's name, as the window shows it and as its folders are called.</summary>
public static class GameIdentity
{
    public const string Title = "Throttle Ridge";
    public const string FolderName = "ThrottleRidge";
}

/// <summary>
/// Every file the game writes, in one place: the device preferences, the log, the embedded server's database, the
/// cloud client's cache and the desktop accounts of the platform sign-in. By default the preferences go to the
/// user's config folder and the rest to the user's data folder; with a data folder given, all of them go there.
/// </summary>
public sealed record GameFolders
{
    public required string DataDirectory { get; init; }
    public required string PreferencesFile { get; init; }

    public string LogFile => Path.Combine(DataDirectory, "logs", "game.log");
    public string CloudDatabase => Path.Combine(DataDirectory, "cloud.db");
    public string CloudCache => Path.Combine(DataDirectory, "cache");

    /// <summary>The embedded server's downloadable content, which the game writes there at start.</summary>
    public string ServerContent => Path.Combine(DataDirectory, "content");
    public string DesktopAccounts => Path.Combine(DataDirectory, "desktop-accounts.json");

    /// <summary>All in one folder (the --data-dir option).</summary>
    public static GameFolders In(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var full = Path.GetFullPath(dataDirectory);
        return new GameFolders { DataDirectory = full, PreferencesFile = Path.Combine(full, "preferences.json") };
    }

    /// <summary>The user's own folders: ~/.config/ThrottleRidge for the preferences, ~/.local/share/ThrottleRidge for the rest.</summary>
    public static GameFolders OfUser() => new()
    {
        DataDirectory = Path.Combine(UserFolder(Environment.SpecialFolder.LocalApplicationData), GameIdentity.FolderName),
        PreferencesFile = Path.Combine(UserFolder(Environment.SpecialFolder.ApplicationData), GameIdentity.FolderName, "preferences.json"),
    };

    private static string UserFolder(Environment.SpecialFolder folder) =>
        Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create);
}
