/*
 * Draws the sign-in scene, the menu and the overlay in a real window and judges the pictures by
 * counting pixels near a palette colour or above a brightness. Scene loads a runtime at a given
 * screen size, ScreenRect finds where an element lies, WindowShots.Shoot takes the picture and
 * Count counts the matching pixels inside that rectangle. The limits are shares of an area or
 * plain minimums, so small changes in drawing don't fail a test. The profile test also signs in to
 * the class's cloud server; the other two run without a cloud client.
 */
using Cloud;
using Game.Tests.UI;
using Game.UI;
using Runtime;
using TestSupport;

namespace Game.Tests.Account;

/// <summary>The sign-in screen and the profile panel as they look in a real window.</summary>
[Collection("Window")]
public sealed class FrontScreenTests(WindowDisplay display, AccountServer server) : IClassFixture<AccountServer>
{
    /// <summary>The game's runtime showing one of its scenes on a virtual screen of the size, laid out once.</summary>
    private static GameRuntime Scene(string scene, int width, int height, Action<GameRuntime>? services = null)
    {
        var rt = GameSetup.CreateHeadless();
        // Services are registered and the screen size is set before the scene loads, so its
        // components find both in place from the start.
        services?.Invoke(rt);
        var device = InputSystem.Of(rt).Virtual!;
        device.ScreenWidth = width;
        device.ScreenHeight = height;
        rt.Invoke(() => rt.Scenes.LoadNow(scene));
        return rt;
    }

    /// <summary>
    /// The search and the read of the rectangle both run inside Invoke, because find uses the scene
    /// lookups of the current runtime.
    /// </summary>
    private static UiRect ScreenRect(GameRuntime rt, Func<SceneObject> find)
    {
        UiRect r = default;
        rt.Invoke(() => r = find().GetComponent<RectTransform>()!.ScreenRect);
        return r;
    }

    /// <summary>
    /// The edges are cut to whole pixels, and the rectangle must come from a runtime of the same
    /// screen size as the picture.
    /// </summary>
    private static int Count(Screenshot shot, UiRect r, Func<Raylib_cs.Color, bool> test) =>
        shot.Where((int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax, test).Count;

    private static bool Accent(Raylib_cs.Color c) => Screenshot.Near(c, Palette.Accent, 40);

    [Fact]
    public void The_intro_covers_the_sign_in_screen_and_the_connectivity_panel_covers_both()
    {
        // Problem holds a text when the window can't be used; the test then fails with that text
        // as its message.
        Assert.True(display.Problem is null, display.Problem);
        using var rt = Scene(AuthenticationScene.Name, 1280, 720);
        // only the look is under test: the sign-in stays off, and without a cloud client the panel showed at once
        rt.Invoke(() =>
        {
            SceneObject.Find("SignIn")!.SetActive(false);
            SceneObject.FindFirstOfType<CheckConnection>(includeInactive: true)!._checkConn!.SetActive(false);
        });
        rt.Step(0.02f);
        var introWord = ScreenRect(rt, () => SceneObject.Find(AuthenticationScene.IntroName + "/Logo/Word2")!);
        // Both rectangles are taken before the first picture, and the one of the status panel
        // serves for the second picture too, so hiding the intro must not move it.
        var status = ScreenRect(rt, () => SceneObject.Find("Status")!);

        var intro = WindowShots.Shoot(rt, 1280, 720, "signin-intro");
        Assert.True(Count(intro, introWord, Accent) > 2000, "the logo's second word is in the accent colour");
        bool panel(Raylib_cs.Color c) => Screenshot.Near(c, Palette.Surface, 6);
        // The same area is measured twice: under the intro less than a hundredth of it may have
        // the panel's colour, and once the intro is off more than half must.
        Assert.True(Count(intro, status, panel) < status.Width * status.Height / 100, "the intro hides the status panel");

        rt.Invoke(() => SceneObject.Find(AuthenticationScene.IntroName)!.SetActive(false));
        var signingIn = WindowShots.Shoot(rt, 1280, 720, "signin-waiting");
        Assert.True(Count(signingIn, status, panel) > status.Width * status.Height / 2, "the status panel shows once the intro has gone");
        Assert.True(Count(signingIn, status, c => Screenshot.Brightness(c) > 0.85f) > 300, "the status panel has its title");
        Assert.True(Count(signingIn, status, Accent) > 100, "the loading bar sweeps across the status panel");

        // The connectivity panel was switched off for the first two pictures and comes back for
        // the third.
        rt.Invoke(() => SceneObject.FindFirstOfType<CheckConnection>(includeInactive: true)!._checkConn!.SetActive(true));
        var title = ScreenRect(rt, () => SceneObject.Find(AuthenticationScene.ConnectivityPanelName + "/Panel/Content/Title")!);
        var offline = WindowShots.Shoot(rt, 1280, 720, "signin-offline");
        Assert.True(Count(offline, title, c => Screenshot.Near(c, Palette.Danger, 40)) > 200, "the panel's title is in the danger colour");
        Assert.True(Screenshot.Brightness(offline.At(60, 60)) < Screenshot.Brightness(signingIn.At(60, 60)) + 0.01f, "the screen behind is dimmed");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task The_profile_panel_shows_the_stored_name_over_the_dimmed_menu(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var cloud = new CloudServices(new CloudOptions(server.Host.BaseAddress)
        {
            CacheDirectory = Path.Combine(server.Directory, "shots-" + Guid.NewGuid().ToString("N")),
        });
        await cloud.InitializeAsync();
        await cloud.Authentication.SignInAnonymouslyAsync();
        // The profile is saved before the menu is loaded, so the panel's first read can already
        // find it.
        await cloud.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["player_data"] = new VtPlayerData { Username = "Nightrider" } });
        // The runtime is declared after the cloud client and is therefore disposed before it, so
        // the scene doesn't outlive the client it uses.
        using var rt = Scene(MainMenuScene.Name, width, height, r => r.Services.Set(cloud));
        MenuUserInfo label = null!;
        rt.Invoke(() =>
        {
            label = SceneObject.FindFirstOfType<MenuUserInfo>(includeInactive: true)!;
            label.Object.SetActive(true);
        });
        // Frames pass in game time but the server answers in real time, so the pause of 2 ms gives
        // it at least a second over 500 frames. The loop ends quietly at its limit; the assertion
        // after it decides.
        for (int i = 0; i < 500 && (label.CurrentUsername != "Nightrider"); i++)
        {
            rt.Step(0.02f);
            Thread.Sleep(2);
        }
        Assert.Equal("Nightrider", label.username[0].Text);
        // The menu fades in as it opens; the picture is taken once the fade is over.
        SceneFader fader = null!;
        rt.Invoke(() => fader = SceneObject.FindFirstOfType<SceneFader>(includeInactive: true)!);
        // At most 100 frames, 2 s of game time, are spent waiting for the fader to hide itself.
        for (int i = 0; i < 100 && fader.Object.ActiveSelf; i++) rt.Step(0.02f);
        var name = ScreenRect(rt, () => label.username[0].Object);

        var shot = WindowShots.Shoot(rt, width, height, "profile-panel");
        // The minimum grows with the width: 150 pixels at 1280 and 225 at 1920.
        Assert.True(Count(shot, name, c => Screenshot.Brightness(c) > 0.85f) > 150 * width / 1280, "the name is written in the panel");
    }

    [Fact]
    public void The_overlay_shows_an_error_on_a_backing_that_fades_with_it_over_any_screen()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rt = Scene(MainMenuScene.Name, 1280, 720);
        CanvasUtilities overlay = null!;
        // The overlay is built straight into the menu here, without going through the sign-in
        // scene.
        rt.Invoke(() => overlay = Overlay.Build().GetComponent<CanvasUtilities>()!);
        rt.Step(0.02f);
        rt.Invoke(() => overlay.ShowError("Failed joining lobby"));
        // Twenty frames give the error 0.4 s of game time to fade in before the picture.
        rt.Run(20, 0.02f);
        // The backing is the parent of the error text, so its rectangle is the one to count in.
        var toast = ScreenRect(rt, () => overlay._errorText!.Object.Transform.Parent!.Object);

        var shot = WindowShots.Shoot(rt, 1280, 720, "overlay-error");
        Assert.True(Count(shot, toast, c => Screenshot.Near(c, Palette.DangerDark, 30)) > toast.Width * toast.Height / 3, "the backing shows");
        Assert.True(Count(shot, toast, c => Screenshot.Brightness(c) > 0.85f) > 150, "the text shows on it");
    }
}
