/*
 * Runs the main menu on a MenuRig, which signs a player in on the shared test server and loads the
 * first scene with its audio before the menu opens. The profile tests store a record, or none, and
 * wait for the menu's own load to finish before reading the labels. The panel and navigation tests
 * call the menu manager's methods directly and watch three things: which objects are active, the
 * click source's position and the fader.
 */
using Game.Tests.Account;
using Runtime;

namespace Game.Tests.Menus;

/// <summary>The main menu against the real cloud server: its profile labels and the panels its controls swap.</summary>
[Collection(AccountCollection.Name)]
public sealed class MainMenuTests(AccountServer server)
{

    private static string[] Labels(MainMenuView v) => [v.Username.Text, v.Level.Text, v.Clan.Text, v.Subscription.Text];

    [Theory]
    [InlineData(12, "", true, "LEVEL 12", "", "PREMIUM")]
    [InlineData(0, "Ridge", false, "LEVEL 0", "Ridge", "MEMBERSHIP")]
    public void The_profile_labels_show_the_stored_record(int level, string clan, bool premium, string levelText, string clanText, string memberText)
    {
        using var menu = new MenuRig(server);
        var rig = menu.Rig;
        // The record is stored before the menu opens, because the menu loads it on opening. The
        // load takes some frames, so the test waits until the name appears.
        rig.Store("player_data", new VtPlayerData { Username = "Nightrider", PlayerLevel = level, PlayerClan = clan, Subscription = premium });

        menu.Open(MainMenuScene.Name);
        var view = menu.Menu;
        rig.RunUntil(() => view.Username.Text == "Nightrider", "the profile");

        Assert.Equal(["Nightrider", levelText, clanText, memberText], Labels(view));
    }

    [Fact]
    public void Without_a_stored_record_the_labels_keep_the_scenes_texts()
    {
        using var menu = new MenuRig(server);
        var rig = menu.Rig;
        menu.Open(MainMenuScene.Name);
        var view = menu.Menu;
        string[] built = Labels(view);

        // The log line marks the end of the load. The further five frames give a late write to the
        // labels time to show, and the empty error list shows that a missing record is not logged
        // as an error.
        rig.RunUntil(() => rig.Count("There is no such key as player_data!") == 1, "the record load");
        for (int i = 0; i < 5; i++) rig.Frame();

        Assert.Equal(built, Labels(view));
        Assert.Equal(["Rider", "LEVEL 0", "", "MEMBERSHIP"], built);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_match_mode_panel_takes_the_contents_place_and_gives_it_back_with_one_click_and_a_fade_each()
    {
        using var menu = new MenuRig(server);
        var rig = menu.Rig;
        menu.Open(MainMenuScene.Name);
        var view = menu.Menu;
        var click = rig.Runtime.Make(() => SoundsManager.Find()!.Source!);
        // The scene's opening fade must be over first; otherwise an active fader would not prove
        // that the panel change started one.
        rig.RunUntil(() => !view.Fader.Object.ActiveSelf, "the opening fade");

        rig.Runtime.Invoke(view.Manager.SelectMatchMode);
        Assert.Equal((false, true), (view.Content.ActiveSelf, view.Mode.ActiveSelf));
        Assert.True(view.Fader.Object.ActiveSelf);
        Assert.True(click.IsPlaying);
        Assert.Equal(0f, click.Time);
        // One frame moves both the click and the fade on, so a click position of 0 after the
        // second call means a restart, while a still lower alpha means that the fade carried on.
        rig.Frame();
        float faded = view.Fader.fadeOutUIImage!.Colour.A;

        // pressed again before the fade is over: the fade goes on, the click starts again
        rig.Runtime.Invoke(view.Manager.CloseSelectMatchMode);
        Assert.Equal((true, false), (view.Content.ActiveSelf, view.Mode.ActiveSelf));
        Assert.Equal(0f, click.Time);
        rig.Frame();
        Assert.True(view.Fader.fadeOutUIImage.Colour.A < faded, "the running fade was not restarted");
    }

    [Fact]
    public void Clans_and_settings_open_without_the_menus_click_and_fade_and_the_other_screens_with_both()
    {
        using var menu = new MenuRig(server);
        var rig = menu.Rig;
        menu.Open(MainMenuScene.Name);
        var view = menu.Menu;
        var click = rig.Runtime.Make(() => SoundsManager.Find()!.Source!);
        rig.RunUntil(() => !view.Fader.Object.ActiveSelf, "the opening fade");

        // Clans has to come first: once the store call has started the click and the fade, their
        // absence could no longer be checked. Both scene requests fall before the next frame, and
        // the later one, Store, is the scene that becomes active.
        rig.Runtime.Invoke(view.Manager.OpenClansScene);
        Assert.False(click.IsPlaying);
        Assert.False(view.Fader.Object.ActiveSelf);
        rig.Runtime.Invoke(view.Manager.OpenSceneStore);
        Assert.True(click.IsPlaying);
        Assert.True(view.Fader.Object.ActiveSelf);
        rig.Frame();
        Assert.Equal("Store", rig.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_menu_opened_without_the_click_source_still_swaps_its_panels()
    {
        // Without the audio build there is no click source to find, yet the panels must swap and
        // no error may be logged.
        using var menu = new MenuRig(server, withSounds: false);
        var rig = menu.Rig;
        menu.Open(MainMenuScene.Name);
        var view = menu.Menu;

        rig.Runtime.Invoke(view.Manager.SelectMatchMode);
        rig.Runtime.Invoke(view.Manager.OpenUserInfo);

        Assert.Equal((false, true, true), (view.Content.ActiveSelf, view.Mode.ActiveSelf, view.ProfilePanel.Root.ActiveSelf));
        Assert.Empty(rig.Errors);
    }
}
