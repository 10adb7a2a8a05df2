/*
 * Drives the settings screen and its reward code through a MenuRig, which runs the game against
 * the AccountServer shared by the test collection. A test writes any device preferences first,
 * opens the scene, invokes a handler inside rig.Do and then reads labels, stored keys and log
 * lines. Preferences have to be in place before Open, since the screen shows what it finds there
 * as it opens. Where exact log output matters, the lines are counted from a position noted before
 * the press. Grants, saved records and scene changes arrive frames later, so the reward tests wait
 * for them with RunUntil.
 */
using CloudServer;
using Game.Tests.Account;
using Platform.Localization;
using Runtime;

namespace Game.Tests.Menus;

/// <summary>The settings screen: its switches, its two cycle buttons and its locales, as stored in the device preferences.</summary>
[Collection(AccountCollection.Name)]
public sealed class SettingsTests(AccountServer server)
{
    /// <summary>
    /// The preference keys a control scheme can be stored under. The scheme is recorded by which
    /// key exists, so StoredSchemes returns the ones present, in this order, and a key left over
    /// from an earlier choice shows up as a second element.
    /// </summary>
    private static readonly string[] SchemeKeys = [MenuSettings.SteeringWheelKey, MenuSettings.ButtonsKey, MenuSettings.TiltKey];

    private static string[] StoredSchemes(MenuRig rig) => SchemeKeys.Where(rig.HasKey).ToArray();

    /// <summary>
    /// Returns the log lines added since seen and moves seen past them, so consecutive calls hand
    /// out separate slices. With 10 lines seen and 12 in the log it returns two lines and leaves
    /// seen at 12.
    /// </summary>
    private static string[] NewLines(MenuRig rig, ref int seen)
    {
        var lines = rig.Rig.Lines.Skip(seen).ToArray();
        seen += lines.Length;
        return lines;
    }

    /// <summary>
    /// The cycle does not continue from the stored level. The screen opens on High (2) with no
    /// render settings applied yet, and the first press goes to Low (0), then 1, 2, 3 and back to
    /// 0. The handler that moves the quality is ChangeLanguage.
    /// </summary>
    [Fact]
    public void From_a_stored_high_the_screen_shows_high_and_the_presses_apply_low_medium_high_epic_then_low_again()
    {
        using var rig = new MenuRig(server, signIn: false);
        rig.Do(() => DevicePreferences.SetInt("Quality", 2));
        rig.Open(SettingsScene.Name);
        var view = rig.Settings;
        var quality = RenderQuality.Of(rig.Runtime);
        Assert.Equal(("High", 2), (view.Quality.Label.Text, quality.Level));
        Assert.Null(quality.RenderSettings);
        // Taken after opening, so the lines logged by the opening stay out of the first press's
        // slice.
        int seen = rig.Rig.Lines.Count;

        // An entry holds the label, the live level, the stored preference, the name of the applied
        // settings and the lines logged by that press. The logged number is the level the next
        // press applies, (level + 1) % 4: Low logs 1 and Epic logs 0.
        var applied = new List<(string, int, int, string, string)>();
        for (int press = 0; press < 5; press++)
        {
            rig.Do(view.Settings.ChangeLanguage);
            applied.Add((view.Quality.Label.Text, quality.Level, rig.Runtime.Make(() => DevicePreferences.GetInt("Quality")),
                quality.RenderSettings!.Name, string.Join("|", NewLines(rig, ref seen))));
        }

        Assert.Equal(
        [
            ("Low", 0, 0, "Low", "1"), ("Medium", 1, 1, "Medium", "2"), ("High", 2, 2, "High", "3"), ("Epic", 3, 3, "Epic", "0"),
            ("Low", 0, 0, "Low", "1"),
        ], applied);
        Assert.Same(RenderSettingsAsset.Epic, view.Settings._epicQuality);
    }

    /// <summary>
    /// The presses start at the steering wheel whatever is stored. With ButtonsController stored,
    /// the first press selects SteeringWheelController and the second comes back to
    /// ButtonsController. Four presses from an empty store wrap round to the steering wheel.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "SteeringWheelController", "Steering Wheel")]
    [InlineData(null, 2, "ButtonsController", "Buttons")]
    [InlineData(null, 3, "TiltController", "Tilt")]
    [InlineData(null, 4, "SteeringWheelController", "Steering Wheel")]
    [InlineData("TiltController", 1, "SteeringWheelController", "Steering Wheel")]
    [InlineData("ButtonsController", 2, "ButtonsController", "Buttons")]
    public void Each_scheme_press_leaves_exactly_the_scheme_it_selected_stored(string? stored, int presses, string expected, string label)
    {
        using var rig = new MenuRig(server, signIn: false);
        if (stored is not null) rig.Do(() => DevicePreferences.SetString(stored, stored));
        rig.Open(SettingsScene.Name);
        var view = rig.Settings;
        // With no scheme stored the screen falls back to the Tilt label; otherwise the label comes
        // from the scheme whose Store equals the key.
        Assert.Equal(stored is null ? "Tilt" : MenuSettings.Schemes.Single(s => s.Store == stored).Label, view.Scheme.Label.Text);

        for (int i = 0; i < presses; i++) rig.Do(view.Settings.ChangeControllerType);

        // Comparing the whole array shows that the selected key was written and also that the key
        // of the previous scheme was deleted.
        Assert.Equal([expected], StoredSchemes(rig));
        Assert.Equal(expected, rig.Runtime.Make(() => DevicePreferences.GetString(expected)));
        Assert.Equal(label, view.Scheme.Label.Text);
        Assert.Equal(expected, rig.Rig.Lines[^1]);
        // controllerNav is the position the next press selects, so it wraps at 3: after 4 presses
        // it is 4 % 3 = 1.
        Assert.Equal(presses % 3, view.Settings.controllerNav);
    }

    /// <summary>
    /// A switch that is on means muted, and the mute is recorded by the presence of its key:
    /// turning the switch on stores the key, turning it off deletes it.
    /// </summary>
    [Fact]
    public void The_switches_show_the_stored_mutes_and_a_press_stores_or_deletes_its_key_and_clicks()
    {
        using var rig = new MenuRig(server, signIn: false);
        rig.Do(() => DevicePreferences.SetString("sounds", "off"));
        rig.Open(SettingsScene.Name);
        var view = rig.Settings;
        Assert.Equal((false, true), (view.Music.Toggle.IsOn, view.Sounds.Toggle.IsOn));
        Assert.False(rig.Click.IsPlaying, "restoring a switch is silent");
        var music = rig.Runtime.Make(() => SceneObject.FindFirstOfType<BackgroundMusic>()!.Source!);

        rig.Do(() => view.Music.Toggle.IsOn = true);
        Assert.True(rig.HasKey("music"));
        Assert.Equal("Music is off.", rig.Rig.Lines[^1]);
        Assert.True(rig.Click.IsPlaying);
        // The key, the log line and the click are checked straight after the press, while the mute
        // of the music source is given one frame to follow the stored key.
        rig.Rig.Frame();
        Assert.True(music.Mute);

        rig.Do(() => view.Music.Toggle.IsOn = false);
        rig.Do(() => view.Sounds.Toggle.IsOn = false);
        Assert.False(rig.HasKey("music"));
        Assert.False(rig.HasKey("sounds"));
        Assert.Equal(["Music is on.", "Sounds are on."], rig.Rig.Lines.TakeLast(2));
        rig.Rig.Frame();
        Assert.False(music.Mute);
        // An unmuted source that had stopped would still be silent, so playback is checked as well
        // as the mute flag.
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void The_screen_logs_its_five_locales_unless_it_is_told_to_use_localisation_settings_that_exist()
    {
        using var rig = new MenuRig(server, signIn: false);
        rig.Open(SettingsScene.Name);
        Assert.Equal(1, rig.Rig.Count("LocalesProvider (5 locales: ar, en, fr, de, ja)"));

        // The settings must be registered before the second screen starts. With the flag set and
        // settings present, that screen logs that it uses them instead of listing its own locales.
        rig.Runtime.Services.Set(new LocalizationSettings());
        var settings = rig.Runtime.Make(() =>
        {
            var o = new SceneObject("Second");
            // The object stays inactive until the component has its flag, so the component starts
            // up with useActiveLocalizationSettings already true.
            o.SetActive(false);
            var s = o.AddComponent<MenuSettings>(m => m.useActiveLocalizationSettings = true);
            o.SetActive(true);
            return s;
        });
        rig.Rig.Frame();

        Assert.Equal(1, rig.Rig.Count("Using included localization data"));
        // Still one, which is the line from the first screen; the second screen added none.
        Assert.Equal(1, rig.Rig.Count("LocalesProvider (5 locales: ar, en, fr, de, ja)"));
        // The screen's own list of locales, which nothing installs, answers as a provider.
        var english = Locale.CreateLocale(SystemLanguage.English);
        settings.AddLocale(english);
        // The lookup ignores case, so EN finds the locale created for English. The next check
        // shows that ja, though named in the logged line, is not in this list.
        Assert.Same(english, settings.GetLocale(new LocaleIdentifier("EN")));
        Assert.Null(settings.GetLocale(new LocaleIdentifier("ja")));
        Assert.True(settings.RemoveLocale(english));
        // A second removal finds nothing and answers false instead of throwing.
        Assert.False(settings.RemoveLocale(english));
    }

    [Fact]
    public void Use_code_opens_the_code_panel_over_the_screen_with_a_click_and_a_fade()
    {
        using var rig = new MenuRig(server, signIn: false);
        rig.Open(SettingsScene.Name);
        var view = rig.Settings;
        // The opening and UseCode use the same fader. The opening fade has to be over first, or
        // the fader check below would pass without UseCode having started anything.
        rig.Rig.RunUntil(() => !view.Fader.Object.ActiveSelf, "the opening fade");

        rig.Do(view.Settings.UseCode);
        // A repeated press with the panel already open has to leave the panel showing and the card
        // at the same position.
        rig.Do(view.Settings.UseCode);

        Assert.True(view.CodePanel.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 200f), view.CodeCard.AnchoredPosition);
        Assert.True(view.Fader.Object.ActiveSelf);
        Assert.True(rig.Click.IsPlaying);
    }
}

/// <summary>The one-time gift of 1000 KEP behind the reward code, against the real server.</summary>
[Collection(AccountCollection.Name)]
public sealed class RewardGrantTests(AccountServer server)
{
    /// <summary>
    /// The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static MenuRig OpenSettings(AccountServer server, bool signIn = true)
    {
        var rig = new MenuRig(server, signIn);
        rig.Open(SettingsScene.Name);
        return rig;
    }

    /// <summary>
    /// Reads the saved reward record from its stored JSON, using the key-value store's own
    /// serializer options so that it is read the way it was written. Null means that nothing has
    /// been saved yet.
    /// </summary>
    private static PlayerData? Record(MenuRig rig) => rig.Rig.StoredJson("reward_codes") is { } json
        ? System.Text.Json.JsonSerializer.Deserialize<PlayerData>(json, Cloud.KeyValueStore.RecordOptions)
        : null;

    [Fact]
    public void The_first_submit_grants_1000_KEP_marks_the_gift_taken_and_opens_congrats_and_the_second_grants_nothing()
    {
        using var rig = OpenSettings(server);
        // Later balances are compared with this starting value, so the test does not depend on
        // what the player already owns.
        long before = rig.Balance();

        rig.Do(rig.Settings.Settings.SubmitCode);
        rig.Rig.RunUntil(() => rig.Scene == CongratsScene.Name, "the congratulations");

        Assert.Equal(before + 1000, rig.Balance());
        var record = Record(rig)!;
        Assert.Equal(("test_code", true), (record.code_1, record.isCodeUsed));
        var lines = rig.Rig.Lines;
        int used = lines.ToList().IndexOf("CODE USED FALSE!");
        Assert.True(used >= 0);
        // The save follows the unused-code line, and the result of the initial load is logged
        // after it, with an empty name because no record existed. Lines beginning with "There is"
        // may come in between and are skipped.
        Assert.Equal(["Successfully saved reward_codes:PlayerData", "Loaded sample object: "], lines.Skip(used + 1).Where(l => !l.StartsWith("There is")).Take(2));

        rig.Open(SettingsScene.Name);
        int seen = rig.Rig.Lines.Count;
        rig.Do(rig.Settings.Settings.SubmitCode);
        // The first submit logged its load line with an empty name, so this count stays at zero
        // until the second check has found the record.
        rig.Rig.RunUntil(() => rig.Rig.Count("Loaded sample object: PlayerData") == 1, "the second check");
        // Ten more frames give a late grant, log line or scene change the time to show before the
        // checks.
        for (int i = 0; i < 10; i++) rig.Rig.Frame();

        Assert.Equal(["You already have cash!", "Loaded sample object: PlayerData"], rig.Rig.Lines.Skip(seen));
        Assert.Equal(before + 1000, rig.Balance());
        Assert.Equal(SettingsScene.Name, rig.Scene);
    }

    [Fact]
    public void Not_signed_in_a_submit_only_says_to_wait()
    {
        using var rig = OpenSettings(server, signIn: false);
        // The whole tail of the log from here is compared below, so any further line, such as one
        // from a load or a grant, fails the test.
        int seen = rig.Rig.Lines.Count;

        rig.Do(rig.Settings.Settings.SubmitCode);
        for (int i = 0; i < 10; i++) rig.Rig.Frame();

        Assert.Equal(["Wait until sign in is done"], rig.Rig.Lines.Skip(seen));
        Assert.Equal(SettingsScene.Name, rig.Scene);
    }

    [Fact]
    public void Two_submits_before_the_first_has_saved_grant_the_gift_once()
    {
        using var rig = OpenSettings(server);
        long before = rig.Balance();

        rig.Do(rig.Settings.Settings.SubmitCode);
        // One frame gets the first submit under way without letting it finish, so the second
        // arrives while no record is stored. A check of the record alone would let both through
        // and add 2000.
        rig.Rig.Frame();
        rig.Do(rig.Settings.Settings.SubmitCode);
        rig.Rig.RunUntil(() => rig.Scene == CongratsScene.Name, "the congratulations");
        for (int i = 0; i < 10; i++) rig.Rig.Frame();

        Assert.Equal(before + 1000, rig.Balance());
        Assert.Equal(1, rig.Rig.Count("CODE USED FALSE!"));
        Assert.Equal(1, rig.Rig.Count("Successfully saved reward_codes:PlayerData"));
    }

    /// <summary>
    /// The increment comes before the save. When it fails, no record is written, so the code still
    /// counts as unused and a retry can pay out; saving first would mark the gift as taken with
    /// nothing granted.
    /// </summary>
    [Fact]
    public void A_failed_increment_leaves_the_gift_untaken_and_the_next_submit_grants_it()
    {
        using var rig = OpenSettings(server);
        long before = rig.Balance();
        // The fault applies to the next increment and not to the one after it, which is why the
        // second submit below succeeds.
        server.FailNext("economy.increment", ErrorKind.Other, "the economy is unwell");

        rig.Do(rig.Settings.Settings.SubmitCode);
        rig.Rig.RunUntil(() => rig.Rig.Errors.Any(), "the failed increment");
        for (int i = 0; i < 10; i++) rig.Rig.Frame();

        Assert.Contains("the economy is unwell", Assert.Single(rig.Rig.Errors).Message);
        Assert.Null(rig.Rig.StoredJson("reward_codes"));
        Assert.Equal(before, rig.Balance());
        Assert.Equal(SettingsScene.Name, rig.Scene);

        rig.Do(rig.Settings.Settings.SubmitCode);
        rig.Rig.RunUntil(() => rig.Scene == CongratsScene.Name, "the congratulations");
        Assert.Equal(before + 1000, rig.Balance());
        Assert.NotNull(Record(rig));
    }
}
