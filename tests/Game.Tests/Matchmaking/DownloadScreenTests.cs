/*
 * Tests how download progress travels to the screen and where the player ends up. The fraction
 * reported by a ContentFetch becomes a whole percentage in DownloadProgress.downloadProgressInput,
 * is relayed to downloadProgressOutput, and LoadingSpinner writes it to its label.
 * DownloadScreenRulesTests replaces the content source with a scripted one and steps a headless
 * runtime, so each value is chosen by the test. DownloadScreenTests runs the same scene against a
 * cloud server, with throttled and failing downloads, the device's cache, and leaving early. Both
 * have to keep stepping frames while they wait, because the download runs on another thread.
 */
using System.Numerics;
using CloudServer;
using Game.Tests.Account;
using Game.Tests.Content;
using Runtime;

namespace Game.Tests.Matchmaking;

/// <summary>The download screen's manager, relay and spinner, stepped headless.</summary>
public class DownloadScreenRulesTests
{
    /// <summary>A download whose progress and end the test decides.</summary>
    private sealed class ScriptedSource : IContentSource
    {
        /// <summary>
        /// Volatile because the test's thread writes it while the download's thread may be reading
        /// it.
        /// </summary>
        public volatile float Fraction;
        public volatile bool Started;
        /// <summary>
        /// No test completes this task, so the download stays open even at a fraction of 1 and the
        /// screen is not left.
        /// </summary>
        public readonly TaskCompletionSource<FetchedBundle> Done = new();

        public ContentFetch Fetch(string key, CancellationToken cancellationToken)
        {
            Started = true;
            // Progress is handed over as a delegate, so each poll reads the current Fraction,
            // including changes made after the fetch began.
            return new ContentFetch(Done.Task, () => Fraction);
        }
    }

    private static (GameRuntime Rt, ScriptedSource Source) Screen()
    {
        var rt = GameSetup.CreateHeadless();
        var source = new ScriptedSource();
        // The loader has to be registered before the scene loads, because the scene starts its
        // download by itself.
        rt.Services.Set(new ContentLoader(rt, source));
        rt.Invoke(() => rt.Scenes.LoadNow(MatchmakingScene.Name));
        Until(rt, () => source.Started);
        return (rt, source);
    }

    /// <summary>Steps frames until the condition holds: the download runs and reports on another thread.</summary>
    private static void Until(GameRuntime rt, Func<bool> condition)
    {
        // Time, not frames: a busy machine may take a while to start the download's thread.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is evaluated once more after the loop, so it must be repeatable and free
        // of side effects.
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            rt.Step(0.02f);
            Thread.Sleep(1);
        }
        Assert.True(condition());
    }

    private static T Find<T>(GameRuntime rt) where T : class
    {
        T? found = null;
        rt.Invoke(() => found = SceneObject.FindFirstOfType<T>());
        return found!;
    }

    /// <summary>
    /// The percentage is cut off, not rounded: 0.457 gives 45 and 0.999 gives 99, so 100 appears
    /// only for a complete download. The smallest case, 0.01, must still come out as 1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0.457f, 45)]
    [InlineData(0.999f, 99)]
    [InlineData(1.0f, 100)]
    [InlineData(0.01f, 1)]
    public void The_fraction_downloaded_reaches_the_label_as_a_whole_percentage(float fraction, int percent)
    {
        var (rt, source) = Screen();
        using var _ = rt;
        source.Fraction = fraction;
        // Fraction is set only once, so the first input other than 0 is already the final one.
        Until(rt, () => Find<DownloadProgress>(rt).downloadProgressInput != 0);
        Assert.Equal(percent, Find<DownloadProgress>(rt).downloadProgressInput);
        // Two frames let the value pass from input to output and on to the label, whichever of the
        // two components updates first.
        rt.Run(2);
        Assert.Equal(percent, Find<DownloadProgress>(rt).downloadProgressOutput);
        Assert.Equal($"{percent}%", Find<LoadingSpinner>(rt).displayPercent!.Text);
        Assert.True(rt.Log.Contains("Starting download."));
        Assert.Equal(MatchmakingScene.Name, rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Before_any_progress_the_label_keeps_the_scenes_text_and_an_unchanged_value_writes_nothing()
    {
        var (rt, source) = Screen();
        using var _ = rt;
        var spinner = Find<LoadingSpinner>(rt);
        rt.Run(5);
        Assert.Equal("", spinner.displayPercent!.Text);
        source.Fraction = 0.3f;
        Until(rt, () => spinner.displayPercent.Text != "");
        Assert.Equal("30%", spinner.displayPercent.Text);
        // The spinner writes only when the relayed value differs from the one it wrote last, so a
        // foreign text survives as long as the value stays at 30.
        spinner.displayPercent.Text = "written elsewhere";
        rt.Run(5);
        Assert.Equal("written elsewhere", spinner.displayPercent.Text);
    }

    [Fact]
    public void Switching_the_spinner_on_again_writes_the_relayed_value_once_more()
    {
        var (rt, source) = Screen();
        using var _ = rt;
        var spinner = Find<LoadingSpinner>(rt);
        source.Fraction = 0.62f;
        Until(rt, () => spinner.PercentCompelete == 62);
        spinner.displayPercent!.Text = "stale";
        // PercentCompelete remembers the value last written. Switching off keeps it at 62 and
        // switching on sets it back to 0 before a frame runs, so the next frame sees 62 as new and
        // replaces the stale text.
        spinner.Enabled = false;
        Assert.Equal(62, spinner.PercentCompelete);
        spinner.Enabled = true;
        Assert.Equal(0, spinner.PercentCompelete);
        rt.Run(1);
        Assert.Equal("62%", spinner.displayPercent.Text);
    }

    [Fact]
    public void The_relay_passes_on_only_a_changed_input()
    {
        using var rt = GameSetup.CreateHeadless();
        DownloadProgress relay = null!;
        // The output starts at 77 so that the 0 after the first frame shows the relay clearing it,
        // not merely a default value.
        rt.Invoke(() => relay = new SceneObject("Relay").AddComponent<DownloadProgress>(r => r.downloadProgressOutput = 77));
        rt.Run(1);
        Assert.Equal(0, relay.downloadProgressOutput);
        relay.downloadProgressInput = 40;
        rt.Run(1);
        Assert.Equal(40, relay.downloadProgressOutput);
        // The relay compares the input with the previous input, not with the output. The 5
        // therefore stays while the input remains 40, and only 41 overwrites it.
        relay.downloadProgressOutput = 5;
        rt.Run(3);
        Assert.Equal(5, relay.downloadProgressOutput);
        relay.downloadProgressInput = 41;
        rt.Run(1);
        Assert.Equal(41, relay.downloadProgressOutput);
    }

    /// <summary>
    /// Angles are read back between 0 and 360: a speed of 90 turns the image to -90 degrees, which
    /// reads as 270, and a speed of -90 gives 90.
    /// </summary>
    [Theory]
    [InlineData(90f, 270f)]
    [InlineData(-90f, 90f)]
    public void The_spinner_turns_by_minus_its_speed_each_second(float speed, float zAfterOneSecond)
    {
        using var rt = GameSetup.CreateHeadless();
        LoadingSpinner spinner = null!;
        rt.Invoke(() =>
        {
            var relay = new SceneObject("Relay").AddComponent<DownloadProgress>();
            var image = UiBuild.Element("Spinner", new SceneObject("Canvas") { Layer = Layers.UI }.AddComponent<Canvas>().Transform);
            var label = UiBuild.Label(image.Transform, "Percent", "", 20, Colour.White, TextAlign.MiddleCentre);
            spinner = new SceneObject("Spin").AddComponent<LoadingSpinner>(s =>
            {
                s.rectTransform = image;
                s.speed = speed;
                s.displayPercent = label;
                s.downloadProgressScript = relay;
            });
        });
        // 50 frames of 0.02 seconds make one second; the tolerance of one degree absorbs rounding
        // added up over the frames.
        rt.Run(50, 0.02f);
        Assert.Equal(zAfterOneSecond, spinner.rectTransform!.Transform.LocalEulerAngles.Z, 1f);
    }
}

/// <summary>The download screen against the real cloud server serving the game's own race queue.</summary>
[Collection(AccountCollection.Name)]
public sealed class DownloadScreenTests : IDisposable
{
    private readonly ContentRig _rig = ContentRig.Start();

    /// <summary>
    /// CanvasUtilities keeps state for the whole process, so it is reset before each test as well
    /// as after it. The rig's field initialiser has already run by this point.
    /// </summary>
    public DownloadScreenTests() => CanvasUtilities.ResetProcessState();

    public void Dispose()
    {
        // The rig goes first, so that nothing in its runtime can touch the shared state after the
        // reset.
        _rig.Dispose();
        CanvasUtilities.ResetProcessState();
    }

    private LoadingSpinner Spinner() => _rig.Invoke(() => SceneObject.FindFirstOfType<LoadingSpinner>()!);

    /// <summary>Opens the screen and records every text the percentage label shows until the screen is left.</summary>
    private List<string> OpenScreenAndWatch(double seconds = 15)
    {
        _rig.Runtime.Invoke(() => _rig.Runtime.Scenes.LoadNow(MatchmakingScene.Name));
        var label = Spinner().displayPercent!;
        var shown = new List<string>();
        // Running out of time is not an error here: the texts seen so far are returned, so callers
        // check the active scene themselves.
        _rig.StepUntil(() =>
        {
            // Tested before the label is read, so a text is recorded only while the matchmaking
            // scene is active.
            if (_rig.Runtime.Scenes.ActiveSceneName != MatchmakingScene.Name) return true;
            // Only changes are recorded: "", "12%", "12%", "13%" gives three entries, and the
            // first is the label's text from before any progress.
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
            return false;
        }, seconds);
        return shown;
    }

    [Fact]
    public void A_slow_download_shows_rising_percentages_and_then_the_race_queue()
    {
        // Throttled so that several percentages between 0 and 100 can be seen before the scene
        // changes.
        _rig.Server.Faults.Set("content.bundle", new FaultRule { ThrottleBytesPerSecond = 600_000, Count = 1 });
        var shown = OpenScreenAndWatch();

        Assert.Equal(RaceQueueScene.Name, _rig.Runtime.Scenes.ActiveSceneName);
        var percents = shown.Where(s => s.Length > 0).Select(s => int.Parse(s.TrimEnd('%'))).ToList();
        Assert.True(percents.Count(p => p is > 0 and < 100) >= 3, "percentages shown: " + string.Join(" ", shown));
        // Sorting must change nothing, which means the percentages never fall.
        Assert.Equal(percents.Order(), percents);
        var log = _rig.Runtime.Log;
        Assert.True(log.Contains("Starting download."));
        // The success message is looked for two frames after the change of scene, since it need
        // not be logged in the frame that makes the scene active.
        _rig.Runtime.Run(2);
        Assert.True(log.Contains(RaceQueueScene.Name + "succesfully loaded."));
        var roots = _rig.Runtime.Scenes.ActiveScene.Roots;
        Assert.Single(roots, r => r.GetComponent<HostGame>() is not null);
        Assert.Contains(roots.SelectMany(r => r.GetComponentsInChildren<TextLabel>()), l => l.Text == RaceQueueScene.SearchingText);
    }

    [Fact]
    public void The_next_start_takes_the_race_queue_from_the_device_and_shows_no_percentage()
    {
        // This first run downloads the race queue and so fills the device's cache, which outlasts
        // the restart below.
        OpenScreenAndWatch();
        Assert.Equal(RaceQueueScene.Name, _rig.Runtime.Scenes.ActiveSceneName);

        _rig.Restart();
        // Any download now fails: the scene can only come from the device's cache.
        _rig.Server.Faults.Set("content.bundle", new FaultRule { Kind = ErrorKind.Other });
        var shown = OpenScreenAndWatch();
        Assert.Equal(RaceQueueScene.Name, _rig.Runtime.Scenes.ActiveSceneName);
        // The single empty entry is the label's initial text: with a cached scene no percentage is
        // written at all.
        Assert.Equal([""], shown);
    }

    [Fact]
    public void A_failed_download_says_so_never_shows_100_percent_and_offers_the_way_back()
    {
        // The failure text goes to CanvasUtilities.Instance, so the overlay has to exist before
        // the download fails.
        _rig.Runtime.Invoke(() => Overlay.Build());
        _rig.Server.Faults.Set("content.bundle", new FaultRule { Kind = ErrorKind.Other });
        _rig.Runtime.Invoke(() => _rig.Runtime.Scenes.LoadNow(MatchmakingScene.Name));
        var manager = _rig.Invoke(() => SceneObject.FindFirstOfType<MatchmakingManager>()!);
        Assert.True(_rig.StepUntil(() => manager._failedPanel!.ActiveSelf));
        // Five more frames make sure that no late 100 percent or change of scene follows the
        // failure.
        _rig.Runtime.Run(5);

        Assert.Equal(MatchmakingScene.Name, _rig.Runtime.Scenes.ActiveSceneName);
        Assert.False(manager._progressPanel!.ActiveSelf);
        Assert.NotEqual(100, manager.downloadProgressScript!.downloadProgressInput);
        Assert.NotEqual("100%", Spinner().displayPercent!.Text);
        Assert.False(_rig.Runtime.Log.Contains("Download Complete, starting next scene"));
        Assert.Contains(_rig.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Downloadable content 'RaceQueue' could not be loaded"));
        var overlayText = _rig.Invoke(() => CanvasUtilities.Instance!._errorText!);
        Assert.Equal(MatchmakingManager.FailedText, overlayText.Text);

        var back = manager._failedPanel!.GetComponentsInChildren<Button>().Single();
        // Calls the button's click handler directly, so this checks what the button does and not
        // whether a pointer can reach it.
        _rig.Runtime.Invoke(() => back.OnPointerClick(new PointerEvent()));
        _rig.Runtime.Run(1);
        // Build index 1 is where BackToLobby leads, as the next test shows by calling it directly.
        Assert.Equal(1, _rig.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Leaving_during_the_download_stays_left()
    {
        _rig.Server.Faults.Set("content.bundle", new FaultRule { ThrottleBytesPerSecond = 400_000, Count = 1 });
        _rig.Runtime.Invoke(() => _rig.Runtime.Scenes.LoadNow(MatchmakingScene.Name));
        var manager = _rig.Invoke(() => SceneObject.FindFirstOfType<MatchmakingManager>()!);
        // Waits for the first progress, so that the player leaves in the middle of the download
        // and not before it begins.
        Assert.True(_rig.StepUntil(() => manager.downloadProgressScript!.downloadProgressInput > 0));
        _rig.Runtime.Invoke(manager.BackToLobby);
        // The condition never holds, so this simply runs frames for 1.2 seconds, in which a
        // download still under way could try to open the race queue.
        _rig.StepUntil(() => false, 1.2);
        Assert.Equal(1, _rig.Runtime.Scenes.ActiveScene.BuildIndex);
    }
}
