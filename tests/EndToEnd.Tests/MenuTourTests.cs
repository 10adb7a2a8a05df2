using System.Collections;
using System.Diagnostics;
using Game;
using Platform.Advertising;
using Runtime;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The menus in the game's window as a player uses them, with the pointer of the display: the first start signs in and
/// opens the main menu; every control of the menu opens its screen and that screen's back control returns to the menu;
/// the reward code is redeemed once; the profile, news and match-mode panels open and close; the window is resized;
/// the power control quits. A picture
/// of every screen is kept under artefacts/menus beside the tests (or in THROTTLERIDGE_ARTEFACTS) and checked.
/// </summary>
[Collection("window")]
public sealed class MenuTourTests(VirtualScreen screen) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "e2e-menus-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static string ArtefactFolder()
    {
        var root = Environment.GetEnvironmentVariable("THROTTLERIDGE_ARTEFACTS") is { Length: > 0 } a ? a : Path.Combine(AppContext.BaseDirectory, "artefacts");
        var dir = Path.Combine(root, "menus");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void From_the_first_start_every_menu_control_opens_its_screen_and_its_back_control_returns_to_the_menu()
    {
        screen.UseInThisProcess();
        using var pointer = new XPointer(screen.RequireDisplay());
        var shots = ArtefactFolder();
        var folders = GameFolders.In(_dir);
        using var rt = GameSetup.CreateRuntime(folders, logToConsole: false);
        using var cloud = CloudConnection.OpenAsync(null, folders).GetAwaiter().GetResult();
        using var online = GameSetup.AddOnlineServices(rt, cloud.Services, new AdvertisingOptions { LoadDelay = TimeSpan.FromMilliseconds(100) });
        var scenes = new List<string>();
        rt.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        Tour tour = null!;
        rt.Invoke(() =>
        {
            var o = new SceneObject("Tour");
            tour = o.AddComponent<Tour>(t =>
            {
                t.Pointer = pointer;
                t.Shots = shots;
            });
            rt.Scenes.KeepAcrossLoads(o);
            rt.Scenes.LoadNow(AuthenticationScene.Name);
        });

        WindowHost.Run(rt, new WindowOptions { Width = Width, Height = Height, TargetFps = 0, FixedFrameSeconds = 1f / 8f, Title = "Tour" });

        var problems = string.Join("\n", rt.Log.Entries.Where(e => e.Level >= LogLevel.Warning));
        Assert.True(tour.Done, $"the tour stopped at '{tour.Stage}'; scenes: {string.Join(", ", scenes)}\n{string.Join("\n", tour.Notes)}\n{problems}");
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        Assert.Equal([AuthenticationScene.Name, MainMenuScene.Name], scenes.Take(2));

        // Every screen the menu opens was reached from the menu and left for it again.
        foreach (var (_, scene) in Tour.Screens)
        {
            int at = scenes.IndexOf(scene);
            Assert.True(at > 0 && scenes[at - 1] == MainMenuScene.Name && scenes.Skip(at).Contains(MainMenuScene.Name), $"{scene} in {string.Join(", ", scenes)}");
        }

        Assert.Equal(Tour.Screens.Length + Tour.Modes.Length + 6, tour.Pictures.Count);
        Assert.Equal(1, rt.Log.Entries.Count(e => e.Message == "CODE USED FALSE!"));
        foreach (var shot in tour.Pictures)
        {
            using var picture = new Picture(shot.Path);
            Assert.Equal((shot.Size.X, shot.Size.Y), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() > 12, $"{shot.Name} is nearly one colour");
            // The screen's title (or the menu's player name) is written in white where its label stands.
            if (shot.Title is { } title)
                Assert.True(Bright(picture, title) > 120, $"{shot.Name}: no text where '{shot.TitleText}' stands");
            if (shot.Accent is { } accent)
                Assert.True(Count(picture, accent, c => c.R > 200 && c.G is > 60 and < 170 && c.B < 90) > accent.Width * accent.Height / 3,
                    $"{shot.Name}: the accent control is not drawn");
        }
    }

    private static int Bright(Picture p, UiRect r) => Count(p, r, c => c.R > 215 && c.G > 215 && c.B > 215);

    /// <summary>Pixels of a screen rectangle (y up, as the UI gives it) that pass a test.</summary>
    private static int Count(Picture p, UiRect r, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(p.Height, (int)r.YMax); y++)
        {
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(p.Width, (int)r.XMax); x++)
            {
                if (test(p.At(x, p.Height - 1 - y))) n++;
            }
        }
        return n;
    }

    /// <summary>A picture the tour took: where it is, the window size, and where to look for the title and the accent control.</summary>
    private sealed record Shot(string Name, string Path, (int X, int Y) Size, UiRect? Title, string? TitleText, UiRect? Accent);

    /// <summary>Plays the player: it waits for each screen to settle, takes its picture and presses the controls.</summary>
    private sealed class Tour : Component
    {
        public static readonly (string Tile, string Scene)[] Screens =
        [
            ("Garage", "VehicleRoom"), ("Vehicles", "Vehicles"), ("Operators", "Operators"), ("Store", StoreScene.Name),
            ("Clans", ClansScene.Name), ("Settings", SettingsScene.Name),
        ];

        /// <summary>The match modes and where each leads (the race passes the download screen and the race queue first).</summary>
        public static readonly (string Tile, string[] Scenes)[] Modes =
        [
            ("Race", [RaceScene.Name]), ("Lobby", ["Lobby"]), ("QuickJoin", ["QuickJoin", RaceScene.Name]),
            ("Arena", [ArenaScene.Name]), ("Freeride", ["Freeride"]), ("CarShow", [CarShowScene.Name]),
        ];

        public XPointer Pointer = null!;
        public string Shots = "";
        public bool Done;
        public string Stage = "start";
        public readonly List<string> Notes = [];
        public readonly List<Shot> Pictures = [];
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        // Between the pictures the window draws at the lowest quality: the software renderer of a test machine then
        // spends its time on the tour rather than on shadows.
        private int _pictureLevel = -1;

        protected override void OnStarted()
        {
            _pictureLevel = Quality.Level;
            Quality.Level = 0;
            StartRoutine(Script());
        }

        private IEnumerator Script()
        {
            Stage = "first start";
            yield return Settled(MainMenuScene.Name, 60);
            yield return Picture("main-menu", "MenuCanvas/Header/Profile/Username", "MenuCanvas/Body/Content/Play");

            foreach (var (tile, scene) in Screens)
            {
                Stage = tile;
                yield return Click("MenuCanvas/Body/Content/Tiles/Grid/" + tile);
                yield return Settled(scene, 20);
                yield return Picture(scene.ToLowerInvariant(), HeaderTitle(), null);
                yield return Click(BackPath());
                yield return Settled(MainMenuScene.Name, 20);
            }

            Stage = "settings from the header";
            yield return Click("MenuCanvas/Header/SettingsButton");
            yield return Settled(SettingsScene.Name, 20);
            yield return Click("SettingsCanvas/Body/Left/Reward/Content/UseCode");
            yield return Calm();
            yield return Picture("settings-code", "SettingsCanvas/UseCodePanel/Card/Content/Title", null);
            // The first redeem of a new player grants the gift and shows the congratulations, which lead back.
            yield return Click("SettingsCanvas/UseCodePanel/Card/Content/Submit");
            yield return Settled(CongratsScene.Name, 20);
            yield return Picture("congrats", "CongratsCanvas/Heading", "CongratsCanvas/BackToMenu");
            yield return Click("CongratsCanvas/BackToMenu");
            yield return Settled(MainMenuScene.Name, 20);

            Stage = "profile";
            yield return Click("MenuCanvas/Header/Profile");
            yield return Frames(5);
            if (!Active("MenuCanvas/UserInfo")) Fail("the profile did not open");
            yield return Picture("profile", "MenuCanvas/UserInfo/Panel/Content/Username", "MenuCanvas/UserInfo/Panel/Content/Rename");
            yield return Click("MenuCanvas/UserInfo/Panel/Content/Close");
            if (Active("MenuCanvas/UserInfo")) Fail("the profile did not close");

            Stage = "modes";
            foreach (var (tile, reached) in Modes)
            {
                Stage = tile;
                yield return Click("MenuCanvas/Body/Content/Play");
                yield return Calm();
                if (!Active("MenuCanvas/Body/Mode")) Fail("the match modes did not open");
                if (tile == "Race") yield return Picture("modes", "MenuCanvas/Body/Mode/Title", null);
                yield return Click("MenuCanvas/Body/Mode/Modes/Grid/" + tile);
                yield return WaitForBack(reached, 40);
                yield return Picture("mode-" + tile.ToLowerInvariant(), HeaderTitle(), null);
                yield return Click(BackPath());
                yield return Settled(MainMenuScene.Name, 20);
            }

            Stage = "modes back";
            yield return Click("MenuCanvas/Body/Content/Play");
            yield return Frames(5);
            yield return Click("MenuCanvas/Body/Mode/Back");
            yield return Frames(5);
            if (!Active("MenuCanvas/Body/Content") || Active("MenuCanvas/Body/Mode")) Fail("the match modes did not close");

            Stage = "news";
            yield return Click("MenuCanvas/UpdateInfo/Content/Close");
            yield return Calm();
            if (Active("MenuCanvas/UpdateInfo")) Fail("the news did not close");

            Stage = "resized";
            // The whole window stays on the display's screen, which is as large as the window becomes.
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            Raylib_cs.Raylib.SetWindowSize(1920, 1080);
            yield return Frames(10);
            yield return Picture("main-menu-resized", "MenuCanvas/Header/Profile/Username", "MenuCanvas/Body/Content/Play");

            Stage = "quit";
            Done = true;
            yield return Click("MenuCanvas/Header/Quit");
            // The power control closes the window after this frame; should it not, the tour fails here.
            yield return Frames(5);
            Done = false;
            Fail("the power control did not close the window");
        }

        private void Fail(string what)
        {
            Notes.Add($"{Stage}: {what}");
            Stage += " (failed)";
            WindowHost.RequestClose();
        }

        /// <summary>The path of the active scene's header title, or "" for a screen without one.</summary>
        private static string HeaderTitle()
        {
            foreach (var root in Scenes.ActiveScene.Roots)
            {
                foreach (var label in root.GetComponentsInChildren<TextLabel>())
                {
                    if (label.Object.Name == "Title" && label.Object.Transform.Parent?.Object.Name == "Header" && label.Object.ActiveInHierarchy)
                        return PathOf(label.Object);
                }
            }
            return "";
        }

        /// <summary>The path of the active scene's back control: the button named "Back" that is on screen.</summary>
        private string BackPath()
        {
            foreach (var root in Scenes.ActiveScene.Roots)
            {
                foreach (var b in root.GetComponentsInChildren<Button>())
                {
                    if (b.Object.Name == "Back" && b.Object.ActiveInHierarchy) return PathOf(b.Object);
                }
            }
            return "";
        }

        private static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.Object) + "/" + o.Name : o.Name;

        private static bool Active(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

        private static IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++) yield return null;
        }

        /// <summary>Waits for the scene to be the active one with its fades over, then a few frames more.</summary>
        private IEnumerator Settled(string scene, double seconds)
        {
            var until = _watch.Elapsed.TotalSeconds + seconds;
            while (Scenes.ActiveSceneName != scene || Fading())
            {
                if (_watch.Elapsed.TotalSeconds > until)
                {
                    Fail($"'{scene}' did not settle (showing '{Scenes.ActiveSceneName}')");
                    yield break;
                }
                yield return null;
            }
            yield return Frames(2);
        }

        /// <summary>Waits for the fades of the screen to end.</summary>
        private IEnumerator Calm()
        {
            while (Fading()) yield return null;
            yield return Frames(2);
        }

        private IEnumerator WaitForBack(string[] scenes, double seconds)
        {
            var until = _watch.Elapsed.TotalSeconds + seconds;
            while (!scenes.Contains(Scenes.ActiveSceneName) || BackPath().Length == 0 || Fading())
            {
                if (_watch.Elapsed.TotalSeconds > until)
                {
                    Fail($"none of {string.Join(", ", scenes)} showed a way back (showing '{Scenes.ActiveSceneName}')");
                    yield break;
                }
                yield return null;
            }
            yield return Frames(4);
        }

        private static bool Fading()
        {
            foreach (var f in SceneObject.FindAllOfType<SceneFader>())
            {
                if (f.Object.ActiveInHierarchy) return true;
            }
            return false;
        }

        /// <summary>Moves the display's pointer onto the control, presses and releases it, a few frames apart.</summary>
        private IEnumerator Click(string path)
        {
            var target = path.Length > 0 ? SceneObject.Find(path)?.GetComponent<RectTransform>() : null;
            if (target is null || !target.Object.ActiveInHierarchy)
            {
                Fail($"no control at '{path}' in '{Scenes.ActiveSceneName}'");
                yield break;
            }
            var centre = target.ScreenRect.Center;
            var window = Raylib_cs.Raylib.GetWindowPosition();
            int height = Raylib_cs.Raylib.GetRenderHeight();
            Pointer.MoveTo((int)(window.X + centre.X), (int)(window.Y + height - centre.Y));
            yield return null;
            Pointer.Button(true);
            yield return null;
            Pointer.Button(false);
            yield return null;
        }

        private IEnumerator Picture(string name, string? titlePath, string? accentPath)
        {
            yield return null;
            var path = Path.Combine(Shots, $"{name}.png");
            var title = titlePath is { Length: > 0 } ? SceneObject.Find(titlePath)?.GetComponent<TextLabel>() : null;
            var accent = accentPath is not null ? SceneObject.Find(accentPath)?.GetComponent<RectTransform>() : null;
            if (accentPath is not null && accent is null) Fail($"no '{accentPath}' to check in the picture");
            Quality.Level = _pictureLevel;
            WindowHost.RequestScreenshot(path);
            yield return null;
            Quality.Level = 0;
            Pictures.Add(new Shot(name, path, (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()), title?.RectTransform.ScreenRect,
                title?.Text, accent?.ScreenRect));
        }
    }
}
