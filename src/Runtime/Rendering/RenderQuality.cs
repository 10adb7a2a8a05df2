namespace Runtime;

/// <summary>
/// How the 3D view is drawn, and so what it costs: the shadow map (0 for none) and its softening, how far objects
/// are drawn, and the scale of the picture the 3D view is drawn at (below 1 draws fewer pixels and blurs; above 1
/// draws more and smooths edges when shrunk to the window).
/// </summary>
public sealed record RenderSettingsAsset
{
    public required string Name { get; init; }

    /// <summary>Side of the square shadow map in pixels; 0 draws no shadows.</summary>
    public int ShadowMapSize { get; init; }

    /// <summary>Texels sampled each way around a shadow lookup (0: one hard sample).</summary>
    public int ShadowFilterRadius { get; init; }

    /// <summary>How far from the camera shadows reach, in metres.</summary>
    public float ShadowDistance { get; init; } = 60f;

    /// <summary>Objects farther than this from the camera are not drawn, in metres.</summary>
    public float DrawDistance { get; init; } = 1000f;

    /// <summary>Size of the 3D picture relative to the window.</summary>
    public float ResolutionScale { get; init; } = 1f;

    public static RenderSettingsAsset Low { get; } = new()
    {
        Name = "Low", ShadowMapSize = 0, ShadowFilterRadius = 0, DrawDistance = 150f, ResolutionScale = 0.6f,
    };

    public static RenderSettingsAsset Medium { get; } = new()
    {
        Name = "Medium", ShadowMapSize = 1024, ShadowFilterRadius = 0, ShadowDistance = 40f, DrawDistance = 300f, ResolutionScale = 0.8f,
    };

    public static RenderSettingsAsset High { get; } = new()
    {
        Name = "High", ShadowMapSize = 1536, ShadowFilterRadius = 1, ShadowDistance = 60f, DrawDistance = 600f, ResolutionScale = 1f,
    };

    public static RenderSettingsAsset Epic { get; } = new()
    {
        Name = "Epic", ShadowMapSize = 4096, ShadowFilterRadius = 2, ShadowDistance = 80f, DrawDistance = 1200f, ResolutionScale = 1.5f,
    };
}

/// <summary>
/// The picture settings of one runtime: the quality level, an optional global render settings asset that replaces the
/// level's own, vertical sync and the target frame rate. The window applies them every frame.
/// </summary>
public sealed class RenderQuality : IRuntimeSystem
{
    public static readonly string[] LevelNames = ["Low", "Medium", "High", "Epic"];

    private static readonly RenderSettingsAsset[] LevelAssets =
        [RenderSettingsAsset.Low, RenderSettingsAsset.Medium, RenderSettingsAsset.High, RenderSettingsAsset.Epic];

    private int _level = 2;

    internal RenderQuality() { }

    public static RenderQuality Of(GameRuntime runtime) => runtime.RequireSystem<RenderQuality>();

    /// <summary>0 Low, 1 Medium, 2 High, 3 Epic; values outside are clamped.</summary>
    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, LevelNames.Length - 1);
    }

    /// <summary>The global asset; when set it is drawn with instead of the level's own.</summary>
    public RenderSettingsAsset? RenderSettings { get; set; }

    public RenderSettingsAsset ActiveRenderSettings => RenderSettings ?? LevelAssets[_level];

    public static RenderSettingsAsset AssetOfLevel(int level) => LevelAssets[Math.Clamp(level, 0, LevelAssets.Length - 1)];

    /// <summary>0: frames are not tied to the display's refresh; 1 or more: every so many refreshes.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Frames per second the window aims at; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;
}

/// <summary>Picture settings for game code, on the current runtime.</summary>
public static class Quality
{
    private static RenderQuality S => RenderQuality.Of(GameRuntime.Current);

    public static IReadOnlyList<string> Names => RenderQuality.LevelNames;

    /// <summary>0 Low, 1 Medium, 2 High, 3 Epic; values outside are clamped.</summary>
    public static int Level
    {
        get => S.Level;
        set => S.Level = value;
    }

    /// <summary>The global render settings asset (null: the quality level's own).</summary>
    public static RenderSettingsAsset? RenderSettings
    {
        get => S.RenderSettings;
        set => S.RenderSettings = value;
    }

    public static RenderSettingsAsset ActiveRenderSettings => S.ActiveRenderSettings;

    public static int VSyncCount
    {
        get => S.VSyncCount;
        set => S.VSyncCount = Math.Max(0, value);
    }

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }
}
