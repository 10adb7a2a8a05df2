using Runtime;

/// <summary>
/// An audio player kept across scene loads: it takes the audio source on its own object when it is created and
/// mutes it frame by frame by its own rule. The mute never stops or restarts what the source plays; whether the source
/// plays at all is its own setting (play when enabled, loop).
/// </summary>
public abstract class KeptAudioPlayer : Component
{
    private AudioSource? _audioSource;

    /// <summary>The source this player mutes, once it has been created.</summary>
    public AudioSource? Source => _audioSource;

    protected override void OnCreated()
    {
        Scenes.KeepAcrossLoads(Object);
        _audioSource = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        if (_audioSource is not null) _audioSource.Mute = IsMuted(Scenes.ActiveSceneName);
    }

    /// <summary>Whether the source is muted while the named scene is the active one.</summary>
    protected abstract bool IsMuted(string activeScene);

    /// <summary>Plays the source's clip unless it is already playing.</summary>
    public void PlayMusic()
    {
        if (_audioSource is { IsPlaying: false }) _audioSource.Play();
    }

    public void StopMusic() => _audioSource?.Stop();
}

/// <summary>The menu music: muted in the race and whenever the player has switched music off in the settings.</summary>
public sealed class BackgroundMusic : KeptAudioPlayer
{
    public const string MusicKey = "music";

    protected override bool IsMuted(string activeScene) => activeScene == "GameScene" || DevicePreferences.HasKey(MusicKey);
}

/// <summary>The second music layer: silent on the sign-in screen and in the main menu, whatever the preferences say.</summary>
public sealed class SceneMusic : KeptAudioPlayer
{
    protected override bool IsMuted(string activeScene) => activeScene is "Authentication" or "MainScene";
}

/// <summary>
/// The menus' click, found by the tag "Sounds". Outside the race it is muted while the player has switched sounds off;
/// in the race it is always heard.
/// </summary>
public sealed class SoundsManager : KeptAudioPlayer
{
    public const string SoundsTag = "Sounds";
    public const string SoundsKey = "sounds";

    internal AudioClip? _buttonClick;

    /// <summary>A second click the scenes may carry; nothing plays it.</summary>
    internal AudioClip? _buttonClick2;

    protected override bool IsMuted(string activeScene) => activeScene != "GameScene" && DevicePreferences.HasKey(SoundsKey);

    /// <summary>Plays the click from its start, cutting off a click still playing.</summary>
    public void ButtonClick()
    {
        if (Source is not { } source) return;
        source.Clip = _buttonClick;
        source.Play();
    }

    /// <summary>The click source of the running game, or null when no scene has made one yet.</summary>
    public static SoundsManager? Find() => SceneObject.FindWithTag(SoundsTag)?.GetComponent<SoundsManager>();
}
