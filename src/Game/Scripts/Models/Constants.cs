/// <summary>The lobby data keys and the names the lobby screens show for a lobby's game type and difficulty.</summary>
public static class Constants
{
    /// <summary>The relay join code, readable by the lobby's members only.</summary>
    public const string JoinKey = "j";

    public const string DifficultyKey = "d";
    public const string GameTypeKey = "t";

    public static readonly IReadOnlyList<string> GameTypes = ["Battle Royal", "Capture The Flag", "Creative"];
    public static readonly IReadOnlyList<string> Difficulties = ["Easy", "Medium", "Hard"];
}
