/*
 * Runs the advertising service and the ad components in a headless runtime and checks their
 * states, log lines and failure paths. Each test that needs a game builds a Rig, which registers
 * an AdvertisingService before Open loads a scene holding one component. Until then steps the
 * game, because loading and playing an ad take the time set in the options. Component methods are
 * called through Runtime.Invoke, and results are read from the component's ad object and from the
 * log. Two tests call AdUnits directly and need no game.
 */
using Platform;
using Platform.Advertising;
using Runtime;
using TestSupport;

namespace Game.Tests.Race;

/// <summary>The advertising stand-in and the ad components' failure paths, on a headless game with nothing drawing the ads.</summary>
public class AdStandInTests
{
    /// <summary>
    /// Owns one runtime for a single test; the using declaration in the tests disposes it even when
    /// an assertion throws.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameRuntime Runtime = GameSetup.CreateHeadless();
        public readonly AdvertisingService Ads;

        /// <summary>
        /// The service is registered here, before a component exists, so that a component opened
        /// later finds it.
        /// </summary>
        public Rig(AdvertisingOptions options, RunningPlatform? platform = null)
        {
            Ads = new AdvertisingService(SharedCloudServer.NewClient(), options);
            Runtime.Services.Set(Ads);
            if (platform is not null) Runtime.Services.Set(platform);
        }

        /// <summary>
        /// Builds a new list at each read, so a list taken earlier does not grow; take one copy
        /// when comparing the positions of two lines.
        /// </summary>
        public IReadOnlyList<string> Lines => Runtime.Log.Entries.Select(e => e.Message).ToList();

        /// <summary>
        /// The scene builder assigns c, so the result is set only because LoadNow runs the builder
        /// before Invoke returns.
        /// </summary>
        public T Open<T>(Action<T>? configure = null) where T : Component, new()
        {
            T c = null!;
            Runtime.Scenes.Register("AdUnderTest", () => c = new SceneObject("Ad").AddComponent<T>(configure));
            Runtime.Invoke(() => Runtime.Scenes.LoadNow("AdUnderTest"));
            return c;
        }

        /// <summary>
        /// Tests the condition before the first step, so one that already holds costs no frame. The
        /// ten-second limit is measured by a stopwatch, not by the steps taken, and on timeout the
        /// exception carries the whole log.
        /// </summary>
        public void Until(Func<bool> condition, string what)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException(what + "\n" + string.Join("\n", Lines));
                Runtime.Step(0.02f);
                // Lets real time pass between steps; without it the loop would run through frames
                // as fast as the machine allows.
                Thread.Sleep(2);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Short but not zero, so that Loading and Showing last long enough to be seen between steps.
    /// </summary>
    private static readonly AdvertisingOptions Quick = new() { LoadDelay = TimeSpan.FromMilliseconds(50), PlayTime = TimeSpan.FromMilliseconds(100) };

    [Fact]
    public void An_ad_goes_from_unloaded_through_loading_and_loaded_to_showing_and_after_its_close_loads_again_by_itself()
    {
        using var rig = new Rig(Quick);
        var ad = rig.Open<InterstitialExample>(i => i.androidAdUnitId = "Interstitial_Android");
        // The ad object need not exist as soon as the scene is loaded, so the test waits for it
        // before reading its state.
        rig.Until(() => ad.m_InterstitialAd is not null, "the ad");
        var states = new List<AdState> { ad.m_InterstitialAd!.AdState };
        // Adds a state only when it differs from the last one, so a state that lasts many frames
        // appears once. It sees only what holds when it is called, hence the calls inside the wait
        // conditions.
        void Note()
        {
            if (states[^1] != ad.m_InterstitialAd!.AdState) states.Add(ad.m_InterstitialAd.AdState);
        }
        rig.Until(() => { Note(); return ad.m_InterstitialAd!.AdState == AdState.Loaded; }, "the load");
        rig.Runtime.Invoke(ad.ShowInterstitial);
        // Sampled before another step is taken, so Showing is recorded before the ad can run out
        // its play time.
        Note();
        // Nothing draws it here: it plays its time and closes, which opens the main menu and reloads the ad.
        rig.Until(() => { Note(); return rig.Lines.Contains("Interstitial Closed! Loading Ad..."); }, "the close");
        rig.Until(() => { Note(); return ad.m_InterstitialAd!.AdState == AdState.Loaded; }, "the reload");
        Assert.Equal([AdState.Loading, AdState.Loaded, AdState.Showing, AdState.Loading, AdState.Loaded], states);
        Assert.Equal(InterstitialExample.MainScene, rig.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Android and iPhone take their own id. The editor prefers the Android id and falls back to
    /// the iOS one when it is empty: ("a", "i") gives "a", ("", "i") gives "i". Another platform
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "a", "i", "a")]
    [InlineData(PlatformKind.IPhone, "a", "i", "i")]
    [InlineData(PlatformKind.Editor, "a", "i", "a")]
    [InlineData(PlatformKind.Editor, "", "i", "i")]
    [InlineData(PlatformKind.Other, "a", "i", null)]
    public void The_ad_unit_follows_the_platform_and_the_desktop_counts_as_the_editor(PlatformKind kind, string android, string ios, string? expected)
    {
        Assert.Equal(expected, AdUnits.For(new RunningPlatform(kind, kind.ToString()), android, ios));
        Assert.Equal(PlatformKind.Editor, RunningPlatform.Desktop.Kind);
    }

    [Fact]
    public void On_another_platform_the_component_warns_naming_it_and_has_no_ad()
    {
        using var rig = new Rig(Quick, new RunningPlatform(PlatformKind.Other, "Toaster"));
        var ad = rig.Open<InterstitialExample>(i => i.androidAdUnitId = "Interstitial_Android");
        rig.Until(() => rig.Runtime.Log.Entries.Any(e => e.Level == LogLevel.Warning), "the warning");
        // Single also fails if more than one warning was logged.
        Assert.Contains("Toaster", rig.Runtime.Log.Entries.Single(e => e.Level == LogLevel.Warning).Message);
        Assert.Null(ad.m_InterstitialAd);
        rig.Runtime.Invoke(ad.ShowInterstitial);
        Assert.DoesNotContain("Interstitial Shown!", rig.Lines);
    }

    [Theory]
    [InlineData(AdsInitializationError.NetworkError, "NetworkError")]
    [InlineData(AdsInitializationError.InvalidGameId, "InvalidGameId")]
    public void A_failed_initialisation_is_logged_with_its_kind_and_leaves_the_component_without_an_ad(AdsInitializationError reason, string kind)
    {
        // The options make initialisation fail with the given reason, and the row's string must
        // follow the prefix, as in "Initialization Failed: NetworkError:".
        using var rig = new Rig(new AdvertisingOptions { InitializationFailure = reason });
        var ad = rig.Open<RewardedExample>(r => r.androidAdUnitId = "Rewarded_Android");
        rig.Until(() => rig.Lines.Any(l => l.StartsWith("Initialization Failed: ", StringComparison.Ordinal)), "the failure");
        Assert.StartsWith($"Initialization Failed: {kind}:", rig.Lines.Single(l => l.StartsWith("Initialization Failed", StringComparison.Ordinal)));
        Assert.Null(ad.m_RewardedAd);
        rig.Runtime.Invoke(ad.ShowRewarded);
        Assert.DoesNotContain("Rewarded Shown!", rig.Lines);
    }

    [Fact]
    public void A_failure_that_is_not_the_service_s_own_is_logged_as_unknown()
    {
        using var rig = new Rig(Quick);
        // With the service gone, initialisation fails with something other than the service's own
        // error, which leads to the Unknown kind.
        rig.Runtime.Services.Remove<AdvertisingService>();
        rig.Open<InterstitialExample>(i => i.androidAdUnitId = "Interstitial_Android");
        rig.Until(() => rig.Lines.Any(l => l.StartsWith("Initialization Failed: Unknown:", StringComparison.Ordinal)), "the failure");
    }

    [Fact]
    public void A_failed_load_logs_its_message_on_a_second_line_and_a_show_request_then_does_nothing()
    {
        using var rig = new Rig(new AdvertisingOptions { LoadDelay = TimeSpan.FromMilliseconds(30), LoadFailure = "no fill" });
        var ad = rig.Open<InterstitialExample>(i => i.androidAdUnitId = "Interstitial_Android");
        rig.Until(() => rig.Lines.Contains("no fill"), "the failed load");
        var lines = rig.Lines.ToList();
        Assert.Equal(lines.IndexOf("Failed to load ad") + 1, lines.IndexOf("no fill"));
        Assert.Equal(AdState.Unloaded, ad.m_InterstitialAd!.AdState);
        rig.Runtime.Invoke(ad.ShowInterstitial);
        // A few more frames give a late "Interstitial Shown!" time to reach the log before its
        // absence is checked.
        rig.Runtime.Run(5);
        Assert.DoesNotContain("Interstitial Shown!", rig.Lines);
    }

    [Fact]
    public void A_failed_show_is_logged_by_each_component_in_its_own_words()
    {
        using var rig = new Rig(new AdvertisingOptions { LoadDelay = TimeSpan.FromMilliseconds(30), ShowFailure = "screen busy" });
        var interstitial = rig.Open<InterstitialExample>(i => i.androidAdUnitId = "Interstitial_Android");
        RewardedExample rewarded = null!;
        // Added to the running scene and not through Open, which would load AdUnderTest again;
        // both components must be alive together.
        rig.Runtime.Invoke(() => rewarded = new SceneObject("Rewarded").AddComponent<RewardedExample>(r => r.androidAdUnitId = "Rewarded_Android"));
        rig.Until(() => interstitial.m_InterstitialAd?.AdState == AdState.Loaded && rewarded.m_RewardedAd?.AdState == AdState.Loaded, "the loads");
        rig.Runtime.Invoke(interstitial.ShowInterstitial);
        rig.Runtime.Invoke(rewarded.ShowRewarded);
        rig.Runtime.Run(3);
        // The wordings differ on purpose of the check: the interstitial has a space before the
        // colon, the rewarded ad has none and logs a warning.
        Assert.Contains("Interstitial failed to show : screen busy", rig.Lines);
        Assert.Contains(rig.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Rewarded failed to show: screen busy");
        // A failed show does not use up the ad, which is still Loaded.
        Assert.Equal(AdState.Loaded, interstitial.m_InterstitialAd!.AdState);
    }

    [Fact]
    public void The_simple_rewarded_ad_comes_up_with_its_game_id_logs_its_notifications_and_grants_nothing()
    {
        using var rig = new Rig(Quick);
        var ad = rig.Open<SimpleRewardedAd>(s => s.gameId = "1234567");
        rig.Until(() => rig.Lines.Contains("Ad loaded"), "the load");
        // The test never set this id, so it comes from the component itself.
        Assert.Equal("Rewarded_Android", ad.adUnitId);
        Assert.Equal("1234567", rig.Ads.GameId);
        rig.Runtime.Invoke(ad.ShowAd);
        rig.Until(() => rig.Lines.Contains("Ad has closed"), "the close");
        var lines = rig.Lines;
        Assert.Contains("Ad shown!", lines);
        Assert.Contains("Received reward: type:coins; amount:1", lines);
        Assert.Contains(lines, l => l.StartsWith("Impression event from ad unit id Rewarded_Android {", StringComparison.Ordinal));
        // RewardedExample logs this line when an ad closes with nobody signed in. Nobody is signed
        // in here either, so its absence shows that no grant was tried.
        Assert.DoesNotContain("Wait until sign in is done", lines);
    }

    [Fact]
    public void An_impression_without_data_is_written_as_null()
    {
        Assert.Equal("null", AdUnits.ImpressionJson(null));
        var json = AdUnits.ImpressionJson(new ImpressionData("u", "INTERSTITIAL", "desktop", 0, "USD", "t"));
        // The line break and two spaces before the key show that the JSON is indented.
        Assert.Contains("\n  \"adUnitId\": \"u\"", json);
    }
}
