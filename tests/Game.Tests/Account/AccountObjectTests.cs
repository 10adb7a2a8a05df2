/*
 * Checks what the account object does once a player is signed in: it looks for a stored profile
 * and writes one on the first run, reads the balances, fills the header text and opens the main
 * menu. StartAccount builds a rig against the shared test server, loads the sign-in scene and
 * switches the object on; tests then step frames with RunUntil and read the log, the stored data
 * and the static KepBucks text. FixedBalances replaces the economy where a test needs chosen
 * amounts. After the awaited result, many tests run extra frames so that an unwanted second save
 * or menu load has time to appear.
 */
using Cloud;
using CloudServer;
using Runtime;

namespace Game.Tests.Account;

/// <summary>The account object: the first-run record, the header balance, the main menu and the header label.</summary>
[Collection(AccountCollection.Name)]
public sealed class AccountObjectTests(AccountServer server)
{
    /// <summary>A signed-in player with the game's scenes, the account object switched on in the sign-in scene.</summary>
    private static AccountRig StartAccount(AccountServer server, out List<int> menuLoads, IBalanceSource? balances = null,
        Action<AccountRig>? beforeStart = null, bool signIn = true)
    {
        var rig = new AccountRig(server);
        // The balance source is registered before the scene loads, so the account object finds it
        // on its first read.
        if (balances is not null) rig.Runtime.Services.Set(balances);
        if (signIn) rig.SignInAnonymously();
        else rig.Await(() => rig.Cloud.InitializeAsync());
        // Runs after the sign-in and before the scene loads, the point at which a test can store a
        // profile or queue a failure that the first-run check will meet.
        beforeStart?.Invoke(rig);
        // A lambda cannot capture an out parameter, so the handler fills this local list. The
        // caller gets the same list and sees loads that happen after this method has returned.
        var loads = new List<int>();
        rig.Runtime.Scenes.SceneLoaded += s => { if (s.BuildIndex == AuthenticationFetchData.MainMenuBuildIndex) loads.Add(s.BuildIndex); };
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(AuthenticationScene.Name));
        // The sign-in of the scene is not under test here: the account object is switched on as the sign-in would.
        rig.Runtime.Invoke(() => SceneObject.FindFirstOfType<AuthenticationController>()!.Enabled = false);
        // Only now does the object's work begin, with the scene's own sign-in controller already
        // disabled.
        rig.Find<AuthenticationFetchData>().Object.SetActive(true);
        menuLoads = loads;
        return rig;
    }

    /// <summary>
    /// Needs an object with the tag and a TextLabel in the current scene; without them the call
    /// throws.
    /// </summary>
    private static string HeaderLabel(AccountRig rig) =>
        rig.FindWithTag(AuthenticationFetchData.KepBucksTag)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_first_run_writes_the_profile_shows_0_KEP_in_the_header_and_opens_the_main_menu_once()
    {
        using var rig = StartAccount(server, out var menuLoads);
        rig.RunUntil(() => rig.Count("Successfully saved player_data:VtPlayerData") == 1 && menuLoads.Count == 1, "the first run");
        for (int i = 0; i < 10; i++) rig.Frame();

        var lines = rig.Lines.ToList();
        // The missing key has to be reported before the save: the profile is written because the
        // lookup found none.
        Assert.True(lines.IndexOf("There is no such key as player_data!") < lines.IndexOf("Successfully saved player_data:VtPlayerData"));
        Assert.Equal("0 KEP", AuthenticationFetchData.KepBucks);
        Assert.Equal(MainMenuScene.Name, rig.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("0 KEP", HeaderLabel(rig));
        Assert.Single(menuLoads);
        var profile = rig.StoredProfile()!;
        Assert.Equal((rig.UserName, 0, 0, "", false), (profile.Username, profile.PlayerLevel, profile.PlayerXP, profile.PlayerClan, profile.Subscription));
        // the account object came along, tagged for the rewarded ad to find
        Assert.NotNull(rig.FindWithTag(AuthenticationFetchData.FetchDataTag)?.GetComponent<AuthenticationFetchData>());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_second_run_says_the_data_is_saved_and_saves_nothing()
    {
        using var rig = StartAccount(server, out var menuLoads,
            beforeStart: r => r.Store("player_data", new VtPlayerData { Username = "Veteran", PlayerLevel = 12, PlayerClan = "Ridge" }));
        // The stored profile must lead to the "already saved" path, while the menu opens just as
        // on a first run.
        rig.RunUntil(() => rig.Count("Data already saved.") == 1 && menuLoads.Count == 1, "the second run");
        for (int i = 0; i < 10; i++) rig.Frame();

        Assert.Equal(0, rig.Count("Successfully saved player_data:VtPlayerData"));
        // Values that differ from those of a fresh profile show that the record was not
        // overwritten.
        Assert.Equal(("Veteran", 12, "Ridge"), (rig.StoredProfile()!.Username, rig.StoredProfile()!.PlayerLevel, rig.StoredProfile()!.PlayerClan));
    }

    [Theory]
    [InlineData(ErrorKind.Validation)]
    [InlineData(ErrorKind.RateLimit)]
    [InlineData(ErrorKind.Other)]
    public void A_first_run_check_whose_load_failed_never_writes_a_record(ErrorKind kind)
    {
        using var rig = StartAccount(server, out var menuLoads, beforeStart: r =>
        {
            // Stored first, then the failure is queued for the next load, so the check fails
            // although a record exists. Taking that failure for "no such key" would replace level
            // 5 with a new profile.
            r.Store("player_data", new VtPlayerData { Username = "Keeper", PlayerLevel = 5 });
            server.FailNext("store.load", kind, "the store is unwell");
        });
        rig.RunUntil(() => menuLoads.Count == 1 && rig.Count("the store is unwell") == 1, "the failed first-run check");
        for (int i = 0; i < 25; i++) rig.Frame();

        Assert.Equal(0, rig.Count("Successfully saved player_data:VtPlayerData"));
        // A failed load answers neither way, so neither message may appear, yet the menu still
        // opens.
        Assert.Equal(0, rig.Count("Data already saved."));
        Assert.Equal(("Keeper", 5), (rig.StoredProfile()!.Username, rig.StoredProfile()!.PlayerLevel));
    }

    [Fact]
    public void A_stored_profile_that_is_not_valid_for_the_record_ends_the_check_and_stays_as_it_was()
    {
        // An array is valid JSON but cannot be read as a profile object, so the load succeeds and
        // the conversion throws.
        using var rig = StartAccount(server, out var menuLoads, beforeStart: r => r.Store("player_data", new[] { 1, 2, 3 }));
        rig.RunUntil(() => menuLoads.Count == 1 && rig.Errors.Any(), "the broken record's failure");
        for (int i = 0; i < 25; i++) rig.Frame();

        var failure = Assert.Single(rig.Errors);
        Assert.Equal(LogLevel.Exception, failure.Level);
        Assert.StartsWith("JsonException", failure.Message);
        // Compares the raw JSON, since reading it as a profile would fail here too.
        Assert.Equal("[1,2,3]", rig.StoredJson("player_data"));
        Assert.Equal("0 KEP", AuthenticationFetchData.KepBucks);
    }

    [Fact]
    public void Two_configured_currencies_open_the_main_menu_twice_and_the_header_ends_with_the_second()
    {
        // Each configured currency sets the header text and opens the menu, in list order: "250
        // KEP" first, then "9 KEP". The suffix stays KEP although the second id is GEMS.
        var economy = new FixedBalances(("KEP", 250, true), ("GEMS", 9, true));
        using var rig = StartAccount(server, out var menuLoads, economy);
        rig.RunUntil(() => menuLoads.Count == 2, "the second menu load");
        for (int i = 0; i < 10; i++) rig.Frame();

        Assert.Equal(2, menuLoads.Count);
        Assert.Equal("9 KEP", AuthenticationFetchData.KepBucks);
        Assert.Equal("9 KEP", HeaderLabel(rig));
    }

    [Fact]
    public void A_currency_without_configuration_blanks_the_header_and_still_opens_the_menu()
    {
        // With Configured false, GetCurrencyAsync returns null for "OLD": its 40 is not shown and
        // the text becomes empty.
        var economy = new FixedBalances(("OLD", 40, false));
        using var rig = StartAccount(server, out var menuLoads, economy);
        rig.RunUntil(() => menuLoads.Count == 1, "the menu");
        for (int i = 0; i < 5; i++) rig.Frame();
        Assert.Equal("", AuthenticationFetchData.KepBucks);

        // an amount shown before is blanked by the next read
        economy.Set(("KEP", 1500, true));
        rig.Runtime.Invoke(() => rig.Find<AuthenticationFetchData>().ResetBalance());
        rig.RunUntil(() => AuthenticationFetchData.KepBucks == "1500 KEP", "the read after a grant");
        economy.Set(("OLD", 40, false));
        rig.Runtime.Invoke(() => rig.Find<AuthenticationFetchData>().ResetBalance());
        rig.RunUntil(() => AuthenticationFetchData.KepBucks == "", "the blanking read");
        // The static text changes first; one more frame lets the label take it over.
        rig.Frame();
        Assert.Equal("", HeaderLabel(rig));
        // Three balance reads have run, but only the first opened the menu; those started by
        // ResetBalance do not.
        Assert.Single(menuLoads);
    }

    [Fact]
    public void Without_a_balance_or_a_signed_in_player_the_game_stays_on_the_sign_in_screen()
    {
        using (var rig = StartAccount(server, out var menuLoads, new FixedBalances()))
        {
            // Either message ends the first-run check, so their sum reaching 1 means it is over,
            // whichever path it took.
            rig.RunUntil(() => rig.Count("Data already saved.") + rig.Count("Successfully saved player_data:VtPlayerData") == 1, "the first-run check");
            for (int i = 0; i < 25; i++) rig.Frame();
            // The menu is opened per balance, so an empty list opens none and the text stays
            // empty.
            Assert.Empty(menuLoads);
            Assert.Equal(AuthenticationScene.Name, rig.Runtime.Scenes.ActiveSceneName);
            Assert.Equal("", AuthenticationFetchData.KepBucks);
            Assert.Empty(rig.Errors);
        }
        // The services are initialised here but nobody is signed in, so the object logs once that
        // it is waiting and goes no further.
        using (var rig = StartAccount(server, out var menuLoads, signIn: false))
        {
            for (int i = 0; i < 25; i++) rig.Frame();
            Assert.Empty(menuLoads);
            Assert.Equal(1, rig.Count("Wait until sign in is done"));
            Assert.Equal(AuthenticationScene.Name, rig.Runtime.Scenes.ActiveSceneName);
        }
    }

    [Theory]
    [InlineData("Authentication", false)]
    [InlineData("Matchmaking", false)]
    [InlineData("GameScene", false)]
    [InlineData("Settings", false)]
    [InlineData("Store", true)]
    [InlineData("MainScene", true)]
    public void The_header_label_gets_the_balance_text_in_every_scene_but_four(string scene, bool written)
    {
        using var rig = new AccountRig(server, scenes: rt =>
        {
            // Registration order gives the build index: "Start" is 0, the scene under test 1 and
            // "NoLabel" 2.
            rt.Scenes.Register("Start", () => new SceneObject("FetchData").AddComponent<AuthenticationFetchData>());
            // the balance read opens build index 1: the scene under test
            rt.Scenes.Register(scene, () =>
            {
                var label = new SceneObject("Header").AddComponent<TextLabel>();
                // A text no balance could produce, so an untouched label is told apart from a
                // written one.
                label.Text = "as the scene has it";
                label.Object.Tag = AuthenticationFetchData.KepBucksTag;
            });
            rt.Scenes.Register("NoLabel", () => new SceneObject("Nothing"));
        });
        rig.SignInAnonymously();
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow("Start"));
        rig.RunUntil(() => AuthenticationFetchData.KepBucks == "0 KEP" && rig.Runtime.Scenes.ActiveSceneName == scene, "the balance");
        rig.Frame();

        Assert.Equal(written ? "0 KEP" : "as the scene has it", HeaderLabel(rig));
        // A scene without a tagged label must pass a frame without logging an error.
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow("NoLabel"));
        rig.Frame();
        Assert.Empty(rig.Errors);
    }

    /// <summary>An economy with the balances a test chooses, each with or without a currency definition.</summary>
    private sealed class FixedBalances(params (string Id, long Amount, bool Configured)[] balances) : IBalanceSource
    {
        private (string Id, long Amount, bool Configured)[] _balances = balances;

        /// <summary>
        /// Swaps the whole list; the next read sees it, which lets a test change the balance while
        /// the game runs.
        /// </summary>
        public void Set(params (string Id, long Amount, bool Configured)[] balances) => _balances = balances;

        public async Task<IReadOnlyList<PlayerBalance>> GetBalancesAsync()
        {
            // Yielding keeps the task from being complete on return, so the caller has to handle a
            // result that arrives later.
            await Task.Yield();
            return _balances.Select(b => new PlayerBalance(b.Id, b.Amount)).ToList();
        }

        public Task<CurrencyDefinition?> GetCurrencyAsync(string currencyId)
        {
            // An unknown id yields the default tuple, whose Configured is false, so it gets null
            // just like a currency listed without a definition.
            var b = _balances.FirstOrDefault(x => x.Id == currencyId);
            return Task.FromResult(b.Configured ? new CurrencyDefinition(currencyId, currencyId, 0, new Dictionary<string, System.Text.Json.JsonElement>()) : null);
        }
    }
}
