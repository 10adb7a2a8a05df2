/*
 * Plays the after-match screen and the rewarded ad in a game runtime connected to an account
 * server, and checks both what the player sees and what balance the server holds. Player builds
 * the rig, registers an AdvertisingService with an AdOverlay as its presenter and, unless told
 * otherwise, signs in before a scene is opened. A test then opens its scene, waits with RunUntil
 * for a state or a log line, and works buttons through Click, which drives a virtual pointer. Ads
 * are ended by clicking the overlay's close control once it has become active.
 */
using System.Numerics;
using Game.Tests.Account;
using Game.UI;
using Platform.Advertising;
using Runtime;

namespace Game.Tests.Race;

/// <summary>The after-match screen and the ad components against the real cloud server, with the ad stand-in on short clocks.</summary>
[Collection(AccountCollection.Name)]
public sealed class AfterMatchAndAdsTests(AccountServer server)
{
    /// <summary>
    /// Player uses these times when a test passes no options of its own.
    /// </summary>
    private static readonly AdvertisingOptions Quick = new() { LoadDelay = TimeSpan.FromMilliseconds(150), PlayTime = TimeSpan.FromSeconds(0.3) };

    private static AccountRig Player(AccountServer server, AdvertisingOptions? ads = null, bool signIn = true)
    {
        var rig = new AccountRig(server);
        // The ad service gets the rig's own cloud client, so ads and account act for the same
        // player.
        rig.Runtime.Services.Set(new AdvertisingService(rig.Cloud, ads ?? Quick) { Presenter = new AdOverlay(rig.Runtime) });
        if (signIn) rig.SignInAnonymously();
        // A fixed screen size keeps the rectangles that Click aims at the same on each run.
        InputSystem.Of(rig.Runtime).Virtual!.ScreenWidth = 1920;
        InputSystem.Of(rig.Runtime).Virtual!.ScreenHeight = 1080;
        return rig;
    }

    /// <summary>
    /// The scene builder hands out the view, so it is set only once LoadNow has run; the objects in
    /// it belong to the loaded scene.
    /// </summary>
    private static AfterMatchScene.View OpenAfterMatch(AccountRig rig)
    {
        AfterMatchScene.View view = null!;
        rig.Runtime.Scenes.Register("AfterMatchUnderTest", () => view = AfterMatchScene.BuildView());
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow("AfterMatchUnderTest"));
        return view;
    }

    /// <summary>Clicks the middle of a button with the virtual pointer.</summary>
    private static void Click(AccountRig rig, ButtonView button)
    {
        var device = InputSystem.Of(rig.Runtime).Virtual!;
        UiRect r = default;
        rig.Runtime.Invoke(() => r = button.Rect.ScreenRect);
        device.MovePointer(r.Center);
        device.Press(MouseButton.Left);
        // Press and release each get a frame. Without this one the game would find the button
        // already up again and see no click.
        rig.Frame();
        device.Release(MouseButton.Left);
        rig.Frame();
    }

    /// <summary>
    /// Returns null when no ad is on screen, which the tests use to show that an ad did not open or
    /// has gone.
    /// </summary>
    private static AdOverlay.View? Overlay(AccountRig rig)
    {
        AdScreen? screen = null;
        rig.Runtime.Invoke(() => screen = SceneObject.FindFirstOfType<AdScreen>());
        return screen?.Parts;
    }

    [Fact]
    public void The_slide_in_raises_the_heading_to_360_and_the_name_to_260_at_535_with_three_sounds_then_shows_the_medals_and_the_claim_button()
    {
        using var rig = Player(server);
        rig.Store(PlayerCloudStore.PlayerDataKey, new VtPlayerData { Username = "ab", PlayerLevel = 7 });
        var view = OpenAfterMatch(rig);
        // At 0.01 s the clip can end before the next sound starts, so each play is a separate rise
        // of IsPlaying; a longer clip could run into the next and be counted once.
        var shortClip = AudioClip.Synthesise("blip", 0.01f, _ => 0f);
        view.Manager._notifySound = shortClip;
        var source = view.Manager._audioSource!;
        var heights = new List<float>();
        var names = new List<Vector2>();
        int plays = 0;
        bool wasPlaying = false;
        rig.RunUntil(() =>
        {
            var h = view.Heading.RectTransform.AnchoredPosition.Y;
            // Leaves out the starting zero and repeated values, so the list holds one entry for
            // each step of the slide.
            if (heights.Count == 0 ? h != 0f : h != heights[^1]) heights.Add(h);
            // The name is sampled only while it is active, so the place where it rests while
            // hidden stays out of the list.
            if (view.Username.Object.ActiveSelf)
            {
                var p = view.Username.RectTransform.AnchoredPosition;
                if (names.Count == 0 || p != names[^1]) names.Add(p);
            }
            if (source.IsPlaying && !wasPlaying) plays++;
            wasPlaying = source.IsPlaying;
            return view.Claim.Object.ActiveSelf;
        }, "the slide-in");

        Assert.Equal("ab LEVEL 7", view.Username.Text);
        // Twelve steps of 30 end at 360, and below thirteen steps of 20 end at 260 with X held at
        // 535. A step that was skipped or doubled would break the sequence.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => i * 30f), heights);
        Assert.Equal(Enumerable.Range(1, 13).Select(i => new Vector2(535f, i * 20f)), names);
        Assert.Equal(3, plays);
        Assert.All(view.Achievements, a => Assert.True(a.Object.ActiveSelf));
    }

    [Fact]
    public void Without_a_profile_the_screen_stays_as_the_scene_has_it()
    {
        using var rig = Player(server);
        var view = OpenAfterMatch(rig);
        // Waiting for this line first means the lookup has already failed when the two seconds
        // begin, so the unchanged screen is not just a slow answer.
        rig.RunUntil(() => rig.Count("There is no such key as player_data!") == 1, "the missing record");
        rig.RunUntilTime(rig.Time + 2f);
        Assert.Equal(Vector2.Zero, view.Heading.RectTransform.AnchoredPosition);
        Assert.False(view.Username.Object.ActiveSelf);
        Assert.Equal("", view.Username.Text);
        Assert.False(view.Claim.Object.ActiveSelf);
    }

    [Fact]
    public void The_claim_button_does_nothing_until_the_ad_has_loaded_and_closing_the_ad_opens_the_main_menu_with_nothing_granted()
    {
        // A slow load: the claim comes while the ad is still loading.
        using var rig = Player(server, new AdvertisingOptions { LoadDelay = TimeSpan.FromSeconds(2), PlayTime = TimeSpan.FromSeconds(0.3) });
        rig.Store(PlayerCloudStore.PlayerDataKey, new VtPlayerData { Username = "rider", PlayerLevel = 0 });
        var view = OpenAfterMatch(rig);
        rig.RunUntil(() => view.Claim.Object.ActiveSelf, "the claim button");
        // Makes sure the click below falls within the load; if the slide-in outlasted the two
        // seconds, the test would stop here.
        Assert.Equal(AdState.Loading, view.Interstitial.m_InterstitialAd!.AdState);
        Click(rig, view.Claim);
        Assert.Null(Overlay(rig));
        Assert.Equal(0, rig.Count("Interstitial Shown!"));

        rig.RunUntil(() => rig.Count("Ad loaded") == 1, "the interstitial's load");
        Click(rig, view.Claim);
        var overlay = Overlay(rig);
        Assert.NotNull(overlay);
        Assert.Equal(AdState.Showing, view.Interstitial.m_InterstitialAd.AdState);
        // The line break inside the entry shows that the impression data is written as indented
        // JSON.
        Assert.Contains(rig.Lines, l => l.StartsWith("Impression event from ad unit id Interstitial_Android : {", StringComparison.Ordinal) && l.Contains('\n'));
        rig.RunUntil(() => rig.Count("Interstitial Shown!") == 1 && overlay!.Close.Object.ActiveSelf, "the close control");
        Click(rig, overlay!.Close);
        rig.RunUntil(() => rig.Runtime.Scenes.ActiveSceneName == InterstitialExample.MainScene, "the main menu");
        Assert.Equal(1, rig.Count("Interstitial Closed! Loading Ad..."));
        Assert.Null(Overlay(rig));
        // The balance is asked of the server, not read from the screen. The check below also holds
        // for an empty list, so a player with no balance entries passes.
        var balance = rig.Await(() => rig.Cloud.Economy.GetBalancesAsync());
        Assert.All(balance.Balances, b => Assert.Equal(0, b.Balance));
        Assert.Empty(rig.Errors);
        var lines = rig.Lines.ToList();
        Assert.True(lines.IndexOf("Initializing...") < lines.IndexOf("Initialized!") &&
                    lines.IndexOf("Initialized!") < lines.IndexOf("Initialized On Start! Loading Ad..."));
    }

    /// <summary>
    /// Returns only after a load has been logged, so callers can show the ad at once.
    /// </summary>
    private static RewardedExample OpenRewarded(AccountRig rig)
    {
        RewardedExample ad = null!;
        rig.Runtime.Scenes.Register("StoreUnderTest", () =>
        {
            ad = new SceneObject("Rewarded").AddComponent<RewardedExample>(r =>
            {
                r.androidAdUnitId = "Rewarded_Android";
                r.iosAdUnitId = "Rewarded_iOS";
            });
        });
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow("StoreUnderTest"));
        rig.RunUntil(() => rig.Count("Ad loaded") >= 1, "the rewarded ad's load");
        return ad;
    }

    /// <summary>The account object as the sign-in scene leaves it: kept, tagged, with the header text read once.</summary>
    private static void StartAccount(AccountRig rig)
    {
        // Needs a rig that is already signed in. The controller is switched off before the fetch
        // object is switched on by hand, so only the fetch runs for that player.
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(AuthenticationScene.Name));
        rig.Runtime.Invoke(() => SceneObject.FindFirstOfType<AuthenticationController>()!.Enabled = false);
        rig.Find<AuthenticationFetchData>().Object.SetActive(true);
        // KepBucks is static and may still hold text from an earlier test, so the active scene is
        // tested as well. The "0 KEP" is the baseline for the later grants.
        rig.RunUntil(() => AuthenticationFetchData.KepBucks == "0 KEP" && rig.Runtime.Scenes.ActiveSceneName == MainMenuScene.Name, "the account");
    }

    [Fact]
    public void Closing_a_rewarded_ad_grants_100_KEP_through_the_server_and_the_header_shows_it()
    {
        using var rig = Player(server);
        StartAccount(rig);
        var ad = OpenRewarded(rig);
        rig.Runtime.Invoke(ad.ShowRewardedWithOptions);
        var overlay = Overlay(rig)!;
        Assert.Equal(RewardedExample.UserId, ad.m_RewardedAd!.LastServerSideData!.UserId);
        // This text speaks of 20 Gems and the reward notice below of 1 coin, yet the balance rises
        // by 100 KEP: the amount granted follows neither.
        Assert.Equal("{\"reward\": \"Gems\", \"amount\": 20}", ad.m_RewardedAd.LastServerSideData.CustomData);
        rig.RunUntil(() => overlay.Close.Object.ActiveSelf, "the end of the ad");
        // The reward is announced when the ad has played out, before it is closed; the test
        // expects the money only after the click.
        Assert.Equal(1, rig.Count("User Rewarded! Type: coins Amount: 1"));
        Click(rig, overlay.Close);
        rig.RunUntil(() => AuthenticationFetchData.KepBucks == "100 KEP", "the refreshed header");
        Assert.Equal(1, rig.Count("Rewarded Closed! Loading Ad..."));
        var balance = rig.Await(() => rig.Cloud.Economy.GetBalancesAsync());
        Assert.Equal(100, balance.Balances.Single(b => b.CurrencyId == RewardedExample.Currency).Balance);
        // It loads again by itself, and a second close grants again.
        rig.RunUntil(() => ad.m_RewardedAd.AdState == AdState.Loaded, "the reload");
        rig.Runtime.Invoke(ad.ShowRewarded);
        // The second showing has its own overlay, so it must be looked up again; the old variable
        // still points to the closed one.
        overlay = Overlay(rig)!;
        rig.RunUntil(() => overlay.Close.Object.ActiveSelf, "the end of the second ad");
        Click(rig, overlay.Close);
        rig.RunUntil(() => AuthenticationFetchData.KepBucks == "200 KEP", "the second grant");
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_rewarded_ad_closed_while_signed_out_grants_nothing()
    {
        using var rig = Player(server, signIn: false);
        // Prepares the cloud client without signing in, so that the missing player is the only
        // thing that can hold back the grant.
        rig.Await(() => rig.Cloud.InitializeAsync());
        var ad = OpenRewarded(rig);
        rig.Runtime.Invoke(ad.ShowRewarded);
        var overlay = Overlay(rig)!;
        rig.RunUntil(() => overlay.Close.Object.ActiveSelf, "the end of the ad");
        Click(rig, overlay.Close);
        rig.RunUntil(() => rig.Count("Wait until sign in is done") == 1, "the signed-in test");
        Assert.Equal(1, rig.Count("Rewarded Closed! Loading Ad..."));
        Assert.Empty(rig.Errors);
    }
}
