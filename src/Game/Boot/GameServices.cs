using Cloud;

namespace Game;

/// <summary>Process-wide services the game's components reach: set once at start, reset by tests.</summary>
public static class GameServices
{
    public static CloudServices? Cloud { get; set; }

    public static void Reset() => Cloud = null;
}
