namespace Platform;

/// <summary>The kinds of platform the game can run on.</summary>
public enum PlatformKind
{
    Android,
    IPhone,

    /// <summary>The development build: the desktop counts as this one.</summary>
    Editor,
    Other,
}

/// <summary>What the game runs on, with a printable name.</summary>
public sealed record RunningPlatform(PlatformKind Kind, string Name)
{
    /// <summary>The desktop build: it picks ad units and the like as the editor does.</summary>
    public static RunningPlatform Desktop { get; } = new(PlatformKind.Editor, PlatformInfo.Name);

    public override string ToString() => Name;
}
