/*
 * Checks the menu audio that is built once in the first scene and kept afterwards: a theme source,
 * a beat source and a click source. The constructor registers empty scenes, builds the audio while
 * Authentication is active and keeps the three players in fields for the tests. Open sets the
 * device preferences and changes scene; the tests then read mute, clip and play position back from
 * the sources. Game state is changed inside the runtime's Invoke or Make, and a test moves time on
 * by stepping the runtime.
 */
using Runtime;

namespace Game.Tests.Menus;

/// <summary>The music and the click source kept across scenes: their mute rules by scene and preference, and the click.</summary>
public sealed class AudioTests : IDisposable
{
    private static readonly string[] SceneNames = ["Authentication", "MainScene", "GameScene", "Store", "Settings"];
    private readonly GameRuntime _rt = RuntimeSetup.Create();
    private readonly BackgroundMusic _music;
    private readonly SceneMusic _beat;
    private readonly SoundsManager _sounds;

    public AudioTests()
    {
        foreach (var name in SceneNames) _rt.Scenes.Register(name, () => { });
        var made = _rt.Make(() =>
        {
            _rt.Scenes.LoadNow("Authentication");
            return MenuAudio.Build();
        });
        _music = made.Music;
        _beat = made.Beat;
        _sounds = made.Sounds;
        _rt.Step(0.02f);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Deletes the keys that are not named, so a preference from an earlier call does not carry
    /// over: opening MainScene with "music" and then Store with none unmutes the theme. The two
    /// frames let the scene change and the players' response to it finish before the caller reads
    /// the sources.
    /// </summary>
    private void Open(string scene, string[] preferences)
    {
        _rt.Invoke(() =>
        {
            foreach (var key in new[] { "music", "sounds" })
            {
                if (preferences.Contains(key)) DevicePreferences.SetString(key, "off");
                else DevicePreferences.DeleteKey(key);
            }
            _rt.Scenes.Load(scene);
        });
        _rt.Step(0.02f);
        _rt.Step(0.02f);
    }

    /// <summary>
    /// The theme is muted in GameScene or by the music preference. The beat is muted in
    /// Authentication and MainScene, whatever the preference. Clicks follow the sounds preference
    /// except in GameScene, so that scene with both keys present still gives true, false, false.
    /// </summary>
    [Theory]
    // scene, preferences present, background muted, scene music muted, clicks muted
    [InlineData("Authentication", "", false, true, false)]
    [InlineData("MainScene", "", false, true, false)]
    [InlineData("Store", "", false, false, false)]
    [InlineData("GameScene", "", true, false, false)]
    [InlineData("MainScene", "music", true, true, false)]
    [InlineData("Settings", "music", true, false, false)]
    [InlineData("Store", "sounds", false, false, true)]
    [InlineData("MainScene", "music,sounds", true, true, true)]
    [InlineData("GameScene", "music,sounds", true, false, false)]
    public void Each_player_mutes_by_the_active_scene_and_its_own_preference(string scene, string preferences, bool music, bool beat, bool clicks)
    {
        Open(scene, preferences.Split(',', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal((music, beat, clicks), (_music.Source!.Mute, _beat.Source!.Mute, _sounds.Source!.Mute));
    }

    [Fact]
    public void The_players_outlive_every_scene_load_and_the_music_plays_on_through_a_mute_and_an_unmute()
    {
        Assert.True(_music.Source!.IsPlaying);
        Assert.True(_beat.Source!.IsPlaying);
        Open("MainScene", ["music"]);
        float before = _music.Source.Time;
        Assert.True(_music.Source.Mute);

        // Time passes while the theme is muted; a source that paused under the mute, or restarted
        // on the unmute, would miss the 0.2 second margin below.
        _rt.Run(10);
        Open("Store", []);

        Assert.False(_music.Source.Mute);
        Assert.True(_music.Source.IsPlaying);
        Assert.True(_music.Source.Time > before + 0.2f, "the muted music went on playing where it was");
        Assert.Equal(_music.Source.Time, _beat.Source.Time, 3);
        Assert.Same(_sounds, _rt.Make(SoundsManager.Find));
        Assert.False(_music.Object.IsDestroyed);
    }

    [Fact]
    public void Two_quick_clicks_each_play_the_click_from_its_start_cutting_the_first_off()
    {
        var source = _sounds.Source!;
        _rt.Invoke(_sounds.ButtonClick);
        Assert.Same(_sounds._buttonClick, source.Clip);
        _rt.Step(0.03f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.02f, 0.04f);

        _rt.Invoke(_sounds.ButtonClick);

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        _rt.Step(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_starts_a_stopped_player_and_leaves_a_playing_one_where_it_is()
    {
        var source = _music.Source!;
        // Moves the position off zero, as otherwise a restart could not be told from playing on.
        _rt.Run(5);
        float time = source.Time;
        _rt.Invoke(_music.PlayMusic);
        Assert.Equal(time, source.Time);

        _rt.Invoke(_music.StopMusic);
        Assert.False(source.IsPlaying);
        _rt.Invoke(_music.PlayMusic);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void The_music_loops_are_of_one_length_so_they_stay_in_time()
    {
        Assert.Equal(MenuAudio.ThemeClip.Length, MenuAudio.BeatClip.Length, 3);
        Assert.Equal(MenuAudio.LoopSeconds, MenuAudio.ThemeClip.Length, 2);
        // The cast to int keeps Abs from overflowing on the lowest value of a narrower signed
        // type, such as -32768 in 16 bits.
        Assert.True(MenuAudio.ThemeClip.Samples.Max(s => Math.Abs((int)s)) > 3000, "the theme is audible");
    }
}
