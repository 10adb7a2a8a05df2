/*
 * Plays one offline race inside the test's own process, then checks the scenes visited, the log
 * and the screenshots. The test prepares the runtime, the services and a stored profile, and puts
 * a Director on an object that outlives scene loads. WindowHost.Run then holds the test while
 * Director.OnFrame acts once per frame according to the active scene. Both sides share one virtual
 * input device: the Director presses, the window reads. The loop ends when the Director asks the
 * window to close, on success or out of time, and only then are its fields asserted.
 */
using System.Diagnostics;
using Game;
using Platform.Advertising;
using Runtime;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// A whole offline race in the game's window, as a player plays it: from the main menu, its play button and the race
/// mode open the download screen, which brings the race queue, which starts the race; the bike is ridden along the
/// course through the input layer; the finish shows the victory screen and the results; the claim button shows the
/// ad, and closing it opens the main menu again.
/// </summary>
[Collection("window")]
public sealed class RaceRideTests(VirtualScreen screen) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "e2e-race-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Setting THROTTLERIDGE_SHOTS sends the pictures to the folder it names and also keeps
        // this data folder for inspection.
        if (Directory.Exists(_dir) && Environment.GetEnvironmentVariable("THROTTLERIDGE_SHOTS") is null) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_race_ridden_from_the_start_to_the_finish_leads_through_the_results_and_the_ad_to_the_main_menu()
    {
        screen.UseInThisProcess();
        // The size has to read as width, a lower-case x and height: "1280x720" gives 1280 and 720.
        // Text of another form throws here, before anything has started.
        var size = (Environment.GetEnvironmentVariable("THROTTLERIDGE_RACE_SIZE") ?? "1280x720").Split('x').Select(int.Parse).ToArray();
        var shots = Environment.GetEnvironmentVariable("THROTTLERIDGE_SHOTS") ?? Path.Combine(_dir, "shots");
        Directory.CreateDirectory(shots);
        var folders = GameFolders.In(_dir);
        using var rt = GameSetup.CreateRuntime(folders, logToConsole: false);
        using var cloud = CloudConnection.OpenAsync(null, folders).GetAwaiter().GetResult();
        using var online = GameSetup.AddOnlineServices(rt, cloud.Services,
            new AdvertisingOptions { LoadDelay = TimeSpan.FromMilliseconds(300), PlayTime = TimeSpan.FromSeconds(1) });
        var services = cloud.Services;
        services.InitializeAsync().GetAwaiter().GetResult();
        services.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        // The profile is stored before the first scene loads, because its name and level are what
        // the results screen is later expected to show as "Ridge Rider LEVEL 3".
        services.KeyValueStore.SaveAsync(new Dictionary<string, object?>
        {
            [PlayerCloudStore.PlayerDataKey] = new VtPlayerData { Username = "Ridge Rider", PlayerLevel = 3 },
        }).GetAwaiter().GetResult();

        var device = new VirtualInputDevice { ScreenWidth = size[0], ScreenHeight = size[1] };
        var scenes = new List<string>();
        // Subscribed before the first LoadNow, so that the opening main menu is in the list too.
        rt.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        Director director = null!;
        rt.Invoke(() =>
        {
            var o = new SceneObject("Director");
            director = o.AddComponent<Director>(d =>
            {
                d.Device = device;
                d.Shots = shots;
                d.Suffix = size[0] + "x" + size[1];
            });
            // The Director has to live through five scene changes, so its object is marked as kept
            // before the first load.
            rt.Scenes.KeepAcrossLoads(o);
            rt.Scenes.LoadNow(MainMenuScene.Name);
        });
        var clock = Stopwatch.StartNew();
        // Fixed frames of a twentieth of a second make the Director's frame counts stand for game
        // time, however slowly the machine draws: 45 frames are 2.25 s.
        WindowHost.Run(rt, new WindowOptions
        {
            Width = size[0], Height = size[1], TargetFps = 0, FixedFrameSeconds = 1f / 20f, InputDevice = device,
        });
        // Warnings and worse, together with the Director's own scene lines, go into the failure
        // message, so a stuck ride shows where it stopped.
        string log = string.Join("\n", rt.Log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Message.StartsWith("Director")));
        Console.WriteLine(log);

        Assert.True(director.Done, $"the ride did not reach the main menu (stage {director.Stage}, {clock.Elapsed}); scenes: {string.Join(", ", scenes)}\n{log}");
        // Compares order and count, so a scene loaded twice or skipped fails as well as a wrong
        // one.
        Assert.Equal([MainMenuScene.Name, MatchmakingScene.Name, RaceQueueScene.Name, RaceScene.Name, AfterMatchScene.Name, MainMenuScene.Name], scenes);
        Assert.Equal(CourseLayout.Checkpoints.Length, director.Checkpoints);
        Assert.True(director.SawVictory, "the victory screen never showed");
        Assert.Equal("Ridge Rider LEVEL 3", director.ResultName);
        Assert.Equal(1, rt.Log.Entries.Count(e => e.Message == "Interstitial Closed! Loading Ad..."));
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        using (var start = new Picture(Path.Combine(shots, $"race-start-{director.Suffix}.png")))
        {
            Assert.True(start.DistinctColours() > 60, "the start is nearly one colour");
            // Road is taken as a dark grey: red and blue less than 40 apart and red under 140. At
            // 1280x720 the point is (640, 630).
            var road = start.At(start.Width / 2, start.Height * 7 / 8);
            Assert.True(Math.Abs(road.R - road.B) < 40 && road.R < 140, $"no road under the bike: {road}");
            // The division comes first: a height of 720 gives 36 * 3 = 108, well above the horizon
            // point sampled for the road.
            var sky = start.At(start.Width / 2, start.Height / 20 * 3);
            Assert.True(sky.B > sky.R, $"no sky above: {sky}");
        }
        using (var ad = new Picture(Path.Combine(shots, $"ad-overlay-{director.Suffix}.png")))
        {
            // The scrim covers the corners; the promotion's picture fills the middle with its evening sky.
            var corner = ad.At(10, ad.Height - 10);
            Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 60, $"corner {corner}");
            Assert.True(ad.DistinctColours() > 25);
        }
        foreach (var name in new[] { "race-mid", "race-victory", "after-match" })
            Assert.True(File.Exists(Path.Combine(shots, $"{name}-{director.Suffix}.png")), name);
    }

    /// <summary>Plays the player's part: it puts the autopilot on the race, takes the pictures and presses the buttons.</summary>
    private sealed class Director : Component
    {
        public VirtualInputDevice Device = null!;
        public string Shots = "";
        public string Suffix = "";
        public string Stage = "menu";
        public bool Done, SawVictory;
        public int Checkpoints;
        public string ResultName = "";

        private RaceAutopilot? _pilot;
        /// <summary>
        /// Tells the main menu after the race from the one at the start.
        /// </summary>
        private bool _raced;
        /// <summary>
        /// _sceneFrames is 0 on the first frame of a scene; _clickFrames counts a running click
        /// down from 2.
        /// </summary>
        private int _sceneFrames, _clickFrames;
        private string _scene = "";
        private readonly HashSet<string> _taken = [];
        private static readonly Stopwatch Watch = Stopwatch.StartNew();

        /// <summary>
        /// _defaultLevel is -1 until the race has read the quality setting; _restoreLow counts the
        /// frames for which a picture holds the default quality.
        /// </summary>
        private int _defaultLevel = -1, _restoreLow;

        /// <summary>A picture of this frame, drawn at the game's default quality.</summary>
        private void Shot(string name)
        {
            // OnFrame asks for the same picture on many frames; the set lets only the first
            // request through.
            if (!_taken.Add(name)) return;
            if (_defaultLevel >= 0) Quality.Level = _defaultLevel;
            // A count of 2 keeps the default quality for this frame and the next. RideAtLowQuality
            // lowers it to 1 and returns, then reaches 0 on the frame after and drops the quality
            // again.
            _restoreLow = 2;
            WindowHost.RequestScreenshot(Path.Combine(Shots, $"{name}-{Suffix}.png"));
        }

        // The ride between the pictures is drawn at the lowest quality: the software renderer of a test machine then
        // spends its time on the game rather than on shadows.
        private void RideAtLowQuality()
        {
            // Read once, before the level is first set to 0; a later read would take the lowered
            // level for the default.
            if (_defaultLevel < 0) _defaultLevel = Quality.Level;
            if (_restoreLow > 0 && --_restoreLow > 0) return;
            Quality.Level = 0;
        }

        private void Click(RectTransform button)
        {
            // One click spans several frames: pressed now, released by OnFrame on the next frame,
            // and free for another click on the one after. Requests in between are dropped, so the
            // game sees a separate press and release each time.
            if (_clickFrames > 0) return;
            Device.MovePointer(button.ScreenRect.Center);
            Device.Press(MouseButton.Left);
            _clickFrames = 2;
        }

        protected override void OnFrame()
        {
            // Runs before the scene logic, so a press is released even if its button or scene has
            // gone meanwhile.
            if (_clickFrames > 0 && --_clickFrames == 1) Device.Release(MouseButton.Left);
            var scene = Scenes.ActiveSceneName;
            if (scene != _scene) Log.Info($"Director: {scene} after {Watch.Elapsed.TotalSeconds:0.0} s");
            _sceneFrames = scene == _scene ? _sceneFrames + 1 : 0;
            _scene = scene;
            // Ends a stuck ride: Done stays false unless the menu was reached, and the changed
            // stage text appears in the failure message.
            if (GameTime.UnscaledTime > 400f) { Stage += " (out of time)"; WindowHost.RequestClose(); }
            switch (scene)
            {
                case RaceScene.Name:
                    Stage = "race";
                    _raced = true;
                    RideAtLowQuality();
                    _pilot ??= new RaceAutopilot();
                    _pilot.Drive();
                    if (_sceneFrames == 45) Shot("race-start");
                    if (_pilot.Distance > 470f) Shot("race-mid");
                    // Keeps the last known value when no checkpoint manager is found, so the count
                    // survives for the assertion after the race.
                    Checkpoints = SceneObject.FindFirstOfType<CheckpointManager>()?.lastCheckpoint ?? Checkpoints;
                    if (SceneObject.Find("VictoryScreen") is not null)
                    {
                        // Restarts the frame count when the screen is first seen, which puts its
                        // picture eight frames later. The count may pass 45 a second time, but
                        // "race-start" is already in _taken.
                        if (!SawVictory) _sceneFrames = 0;
                        SawVictory = true;
                        if (_sceneFrames == 8) Shot("race-victory");
                    }
                    break;
                case AfterMatchScene.Name:
                    Stage = "results";
                    // The race may have ended at the lowest quality, so the default is put back
                    // for the results and the ad.
                    if (_defaultLevel >= 0) Quality.Level = _defaultLevel;
                    var overlay = SceneObject.FindFirstOfType<AdScreen>();
                    if (overlay?.Parts is { } parts)
                    {
                        Stage = "ad";
                        // The ad is photographed while its close button is still hidden; once the
                        // button is active, the click ends the ad.
                        if (parts.Close.Object.ActiveSelf) Click(parts.Close.Rect);
                        else Shot("ad-overlay");
                        // Leaves the case here so that the claim button is not pressed while the
                        // ad is up.
                        break;
                    }
                    var claim = SceneObject.Find("ClaimButton");
                    if (claim is null) break;
                    // A missing object, label or text gives an empty name, which the test's
                    // comparison then reports.
                    ResultName = SceneObject.Find("PlayerUsername")?.GetComponent<TextLabel>()?.Text ?? "";
                    Shot("after-match");
                    // Pressing it again until the ad has loaded and shows.
                    if (_sceneFrames % 15 == 0) Click(claim.GetComponent<RectTransform>()!);
                    break;
                // The guarded case has to stand before the plain one, which would otherwise take
                // the returning visit as well and press Play again.
                case MainMenuScene.Name when _raced:
                    Stage = "back in the menu";
                    Done = true;
                    WindowHost.RequestClose();
                    break;
                case MainMenuScene.Name:
                    // Play, then the race among the modes.
                    if (_sceneFrames < 20 || _sceneFrames % 10 != 0) break;
                    if (SceneObject.Find("Race") is { } race) Click(race.GetComponent<RectTransform>()!);
                    else if (SceneObject.Find("Play") is { } play) Click(play.GetComponent<RectTransform>()!);
                    break;
            }
        }
    }
}
