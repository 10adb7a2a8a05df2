/*
 * Renders the menu screens in a window at two sizes and checks the pictures by counting pixels of
 * an expected colour inside a control's rectangle. Open registers the screens, loads one and hands
 * back its runtime and view. A test then sets label texts by hand where it needs known content,
 * reads the rectangles from the layout, takes the shot and compares counts. Rectangles must be
 * read after the frames that lay the screen out and before the shot they are used on.
 */
using Game.Tests.UI;
using Game.UI;
using Runtime;
using TestSupport;
using static Game.Tests.UI.WindowShots;

namespace Game.Tests.Menus;

/// <summary>Each menu screen and panel in a real window at 1280 × 720 and 1920 × 1080, its picture checked where its parts stand.</summary>
[Collection("Window")]
public sealed class MenuScreenShotTests(WindowDisplay display)
{
    /// <summary>
    /// Holds the views that the scene builders assign. A field stays null until its own scene has
    /// been loaded, so a test may read just the view of the scene it opened.
    /// </summary>
    private sealed class Built
    {
        public MainMenuView? Menu;
        public SettingsView? Settings;
        public StoreView? Store;
        public ClansView? Clans;
        public CongratsView? Congrats;
    }

    /// <summary>The screens in a runtime of their own, the view of the one opened kept; laid out and past its opening fade.</summary>
    private static (GameRuntime, Built) Open(string scene, int width, int height)
    {
        // Shared with the builder closures, which fill it while the scene loads. The runtime
        // returned with it belongs to the caller, who must dispose it.
        var built = new Built();
        var rt = WindowShots.Scene(r =>
        {
            r.Scenes.Register(MainMenuScene.Name, () => built.Menu = MainMenuScene.BuildView());
            r.Scenes.Register(SettingsScene.Name, () => built.Settings = SettingsScene.BuildView());
            r.Scenes.Register(StoreScene.Name, () => built.Store = StoreScene.BuildView());
            r.Scenes.Register(ClansScene.Name, () => built.Clans = ClansScene.BuildView());
            r.Scenes.Register(CongratsScene.Name, () => built.Congrats = CongratsScene.BuildView());
        }, scene, width, height);
        rt.Run(60);
        return (rt, built);
    }

    private static UiRect Rect(GameRuntime rt, RectTransform r) => rt.Make(() => r.ScreenRect);

    /// <summary>
    /// These colour ranges decide what counts as a part being drawn, so a palette change may call
    /// for new bounds here.
    /// </summary>
    private static bool White(Raylib_cs.Color c) => Screenshot.Brightness(c) > 0.85f;

    private static bool Orange(Raylib_cs.Color c) => c.R > 200 && c.G is > 60 and < 170 && c.B < 90;

    /// <summary>
    /// Overlaps Orange where green lies between 141 and 169: (220, 150, 50) counts as both. A check
    /// for one does not rule out the other.
    /// </summary>
    private static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 140 && c.B < 90;

    private static bool Green(Raylib_cs.Color c) => c.G > 150 && c.R < 120 && c.B < 140;

    /// <summary>
    /// In pixels, so a limit given as a share of the area holds at both window sizes.
    /// </summary>
    private static float Area(UiRect r) => r.Width * r.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_main_menu_shows_the_player_the_play_control_the_tiles_and_the_showroom(int width, int height)
    {
        // A window that could not be set up fails the test with its own reason as the message,
        // before a scene is built.
        Assert.True(display.Problem is null, display.Problem);
        var (rt, built) = Open(MainMenuScene.Name, width, height);
        using var _ = rt;
        var v = built.Menu!;
        // The texts are set directly, so the picture does not depend on an account or a server.
        rt.Invoke(() =>
        {
            v.Username.Text = "Nightrider";
            v.Level.Text = "LEVEL 12";
            v.Subscription.Text = "PREMIUM";
            v.Balance.Amount.Text = "1500 KEP";
        });
        var name = Rect(rt, v.Username.RectTransform);
        var play = Rect(rt, v.Play.Button.Rect);
        var garage = Rect(rt, v.Tiles["Garage"].Rect);
        var chip = Rect(rt, v.Balance.Rect);
        // The right half of the window over 0.6 of its height: at 1280 × 720, x from 640 to 1280
        // and y from 0 to 432.
        var stand = new UiRect(width * 0.5f, 0, width * 0.5f, height * 0.6f);

        var shot = WindowShots.Shoot(rt, width, height, "main-menu");

        // Text limits grow with the width, 150 pixels at 1280 and 225 at 1920. Filled controls are
        // measured against their own area instead.
        Assert.True(Count(shot, name, White) > 150 * width / 1280, "the player's name");
        Assert.True(Count(shot, play, Orange) > Area(play) / 2, "the play control");
        Assert.True(Count(shot, garage, c => Screenshot.Near(c, Palette.SurfaceRaised, 14)) > Area(garage) / 4, "a tile");
        Assert.True(Count(shot, chip, Gold) > 200, "the balance's coin");
        Assert.True(Count(shot, stand, c => c.R > 150 && c.G < 110 && c.B < 80) > 300, "the stand's lit rim in the showroom");
        Assert.True(play.XMax < width / 2f && chip.XMax <= width, "the menu keeps to the left, the balance to the right");
    }

    [Theory]
    [InlineData(1280, 720, "modes")]
    [InlineData(1920, 1080, "modes")]
    [InlineData(1280, 720, "profile")]
    [InlineData(1920, 1080, "profile")]
    public void The_menus_panels_draw_over_it(int width, int height, string panel)
    {
        Assert.True(display.Problem is null, display.Problem);
        var (rt, built) = Open(MainMenuScene.Name, width, height);
        using var _ = rt;
        var v = built.Menu!;
        // SelectMatchMode hides the menu's content, while OpenUserInfo lays a panel over it. That
        // is why the checks below look for a vanished play control in one case and a dimmed one in
        // the other.
        rt.Invoke(panel == "modes" ? v.Manager.SelectMatchMode : v.Manager.OpenUserInfo);
        rt.Run(60);
        // Both panels' rectangles are read whichever one is open; the branch below uses the one
        // that belongs to it.
        var race = Rect(rt, v.Modes["Race"].Rect);
        var rename = Rect(rt, v.ProfilePanel.Rename.Rect);
        var play = Rect(rt, v.Play.Button.Rect);

        var shot = WindowShots.Shoot(rt, width, height, "main-menu-" + panel);

        if (panel == "modes")
        {
            Assert.True(Count(shot, race, c => Screenshot.Near(c, Palette.SurfaceRaised, 14)) > Area(race) / 4, "the race tile");
            Assert.True(Count(shot, race, Orange) > 100, "the race tile's icon");
            Assert.True(Count(shot, play, Orange) < Area(play) / 10, "the play control has gone");
        }
        else
        {
            Assert.True(Count(shot, rename, Orange) > Area(rename) / 2, "the rename control");
            // The control is still drawn under the panel, but dimming takes its pixels out of the
            // Orange range, which needs red above 200. Up to a quarter may remain, against a tenth
            // when the control is hidden.
            Assert.True(Count(shot, play, Orange) < Area(play) / 4, "the menu behind is dimmed");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_settings_show_both_switches_both_cycle_buttons_and_the_code_panel(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        var (rt, built) = Open(SettingsScene.Name, width, height);
        using var _ = rt;
        var v = built.Settings!;
        // Turned on by hand while the sounds switch is left as built, so one picture shows both
        // states: orange over more than a quarter of the one and under a twentieth of the other.
        rt.Invoke(() => v.Music.Toggle.IsOn = true);
        rt.Run(30);
        var music = Rect(rt, v.Music.Rect);
        var sounds = Rect(rt, v.Sounds.Rect);
        var quality = Rect(rt, v.Quality.Label.RectTransform);
        var useCode = Rect(rt, v.UseCode.Rect);
        var title = Rect(rt, v.Header.Title.RectTransform);

        var screen = WindowShots.Shoot(rt, width, height, "settings");
        Assert.True(Count(screen, title, White) > 150 * width / 1280, "the title");
        Assert.True(Count(screen, music, Orange) > Area(music) / 4, "the music switch is on");
        Assert.True(Count(screen, sounds, Orange) < Area(sounds) / 20, "the sounds switch is off");
        Assert.True(Count(screen, quality, White) > 80, "the quality's name");
        Assert.True(Count(screen, useCode, Orange) > Area(useCode) / 2, "the use-code control");

        // Opens the code panel over the same screen. Its controls are measured only after it has
        // opened and settled, while the rectangle of the use-code control from before is used
        // again to show the dimming.
        rt.Invoke(v.Settings.UseCode);
        rt.Run(60);
        var submit = Rect(rt, v.Submit.Rect);
        var field = Rect(rt, v.CodeField.Rect);
        var code = WindowShots.Shoot(rt, width, height, "settings-code");
        Assert.True(Count(code, submit, Green) > Area(submit) / 2, "the submit control");
        Assert.True(Count(code, field, c => Screenshot.Near(c, Palette.Sunken, 10)) > Area(field) / 2, "the code field");
        Assert.True(Count(code, useCode, Orange) < Area(useCode) / 4, "the screen behind is dimmed");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_store_shows_its_first_page_the_arrows_the_wallet_and_the_ad(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        var (rt, built) = Open(StoreScene.Name, width, height);
        using var _ = rt;
        var v = built.Store!;
        // A known balance makes the amount of gold text predictable; the two frames after it let
        // the label lay itself out before it is measured.
        rt.Invoke(() => v.Wallet.Text = "1500 KEP");
        rt.Run(2);
        var wallet = Rect(rt, v.Wallet.RectTransform);
        var watch = Rect(rt, v.WatchAd.Rect);
        var next = Rect(rt, v.Next.Rect);
        var page = Rect(rt, v.Pages[0].GetComponent<RectTransform>()!);

        var shot = WindowShots.Shoot(rt, width, height, "store");

        Assert.True(Count(shot, wallet, Gold) > 300 * width / 1280, "the balance in gold");
        Assert.True(Count(shot, watch, Green) > Area(watch) / 2, "the watch-ad control");
        Assert.True(Count(shot, next, White) > 30, "the next arrow");
        // The limit is 2000 pixels at 1280 wide and 3000 at 1920, counted over the whole first
        // page and not for a single pack.
        Assert.True(Count(shot, page, Gold) > 2000 * width / 1280, "the coin packs");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_clans_screen_and_its_create_panel(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        var (rt, built) = Open(ClansScene.Name, width, height);
        using var _ = rt;
        var v = built.Clans!;
        rt.Invoke(() => v.Welcome.Text = "Welcome to the object clan!");
        rt.Run(2);
        var create = Rect(rt, v.Create.Rect);
        var welcome = Rect(rt, v.Welcome.RectTransform);
        var screen = WindowShots.Shoot(rt, width, height, "clans");
        Assert.True(Count(screen, create, Orange) > Area(create) / 2, "the create control");
        // Matches the pale blue of the welcome text, which none of the shared colour tests covers:
        // blue and green high, red low.
        Assert.True(Count(screen, welcome, c => c.B > 180 && c.G > 160 && c.R < 120) > 150 * width / 1280, "the welcome");

        rt.Invoke(v.Manager.CreateClanButton);
        rt.Run(2);
        var confirm = Rect(rt, v.CreateConfirm.Rect);
        var panel = WindowShots.Shoot(rt, width, height, "clans-create");
        Assert.True(Count(panel, confirm, Orange) > Area(confirm) / 2, "the panel's create control");
        // The rectangle was taken before the panel opened, so this looks at the same place in the
        // new picture, where the orange must have fallen from over half to under a quarter.
        Assert.True(Count(panel, create, Orange) < Area(create) / 4, "the screen behind is dimmed");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_congratulations_show_the_coin_the_gift_and_the_way_back(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        var (rt, built) = Open(CongratsScene.Name, width, height);
        using var _ = rt;
        var v = built.Congrats!;
        var heading = Rect(rt, v.Heading.RectTransform);
        var amount = Rect(rt, v.Amount.RectTransform);
        var back = Rect(rt, v.Back.Rect);

        var shot = WindowShots.Shoot(rt, width, height, "congrats");

        Assert.True(Count(shot, heading, White) > 1000 * width / 1280, "the heading");
        Assert.True(Count(shot, amount, Gold) > 300 * width / 1280, "the gift in gold");
        Assert.True(Count(shot, back, Orange) > Area(back) / 2, "the way back");
        // A box centred across the window and scaled with it: x 580 to 700 and y 460 to 540 at
        // 1280 × 720, x 870 to 1050 and y 690 to 810 at 1920 × 1080. It is worked out from the
        // window size rather than read from the view, so moving the coin in the scene means
        // changing these numbers too.
        var coin = new UiRect(width / 2f - 60 * width / 1280f, height / 2f + 100 * height / 720f, 120 * width / 1280f, 80 * height / 720f);
        Assert.True(Count(shot, coin, Gold) > Area(coin) / 2, "the coin above the heading");
    }
}
