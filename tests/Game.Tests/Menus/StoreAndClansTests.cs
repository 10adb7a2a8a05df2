/*
 * Checks the store and clans screens through a MenuRig, and the listing of real-money purchases
 * against servers with economies of their own. A test opens the scene, calls the screen's manager
 * inside rig.Do where a press is needed, and steps frames with RunUntil until an asynchronous
 * answer appears as text or as a log line. PurchaseServers is a class fixture: its two servers are
 * running before RealMoneyPurchaseTests starts, and that class points the rig's cloud service at
 * one of them before the store opens.
 */
using Cloud;
using CloudServer;
using Game.Tests.Account;
using Platform;
using Runtime;

namespace Game.Tests.Menus;

/// <summary>The store's pages, its balance label and the clans screen's cloud function, against the real server.</summary>
[Collection(AccountCollection.Name)]
public sealed class StoreAndClansTests(AccountServer server)
{
    /// <summary>
    /// Reads the pages as flags in page order, so one comparison shows which page is open and that
    /// the others are closed.
    /// </summary>
    private static bool[] Shown(StoreView v) => v.Pages.Select(p => p.ActiveSelf).ToArray();

    [Fact]
    public void The_arrows_page_through_the_three_panels_and_do_nothing_at_either_end()
    {
        using var rig = new MenuRig(server, signIn: false);
        rig.Open(StoreScene.Name);
        var store = rig.Store;
        var click = rig.Click;
        Assert.True(store.Fader.Object.ActiveSelf, "the store fades in as it opens");
        Assert.Equal([true, false, false], Shown(store));

        // There is nothing before the first page, so the index stays 0 and neither the fade nor
        // the click starts. ButtonDown on the last page, index 2, is refused in the same way
        // below.
        rig.Do(store.Manager.ButtonUp);
        Assert.Equal((0, false, false), (store.Manager.currentItem, store.PageFader.Object.ActiveSelf, click.IsPlaying));

        rig.Do(store.Manager.ButtonDown);
        Assert.Equal([false, true, false], Shown(store));
        Assert.True(store.PageFader.Object.ActiveSelf);
        Assert.True(click.IsPlaying);
        // Both have to finish before the next press; otherwise the checks after it could be met by
        // what is left of this one.
        rig.Rig.RunUntil(() => !store.PageFader.Object.ActiveSelf && !click.IsPlaying, "the page fade and the click");

        rig.Do(store.Manager.ButtonDown);
        Assert.Equal([false, false, true], Shown(store));
        Assert.True(store.PageFader.Object.ActiveSelf, "the second page change fades again");
        // A time of 0 shows that the click started from its beginning for this press.
        Assert.Equal(0f, click.Time);
        rig.Rig.RunUntil(() => !store.PageFader.Object.ActiveSelf && !click.IsPlaying, "the page fade and the click");

        rig.Do(store.Manager.ButtonDown);
        Assert.Equal((2, false, false), (store.Manager.currentItem, store.PageFader.Object.ActiveSelf, click.IsPlaying));
        Assert.Equal([false, false, true], Shown(store));

        // The refused press left the index at 2 and did not push it to 3, so a single ButtonUp is
        // enough to show the middle page.
        rig.Do(store.Manager.ButtonUp);
        Assert.Equal([false, true, false], Shown(store));
    }

    [Fact]
    public void The_balance_label_shows_the_players_balance()
    {
        using var rig = new MenuRig(server);
        // Credited before the scene opens, so the amount is there when the store reads it. The
        // exact text "1500 KEP" relies on the player starting with a balance of zero.
        rig.Rig.Await(() => rig.Rig.Cloud.Economy.IncrementBalanceAsync("KEP", 1500));

        rig.Open(StoreScene.Name);
        rig.Rig.RunUntil(() => rig.Store.Wallet.Text.Length > 0, "the balance");

        Assert.Equal("1500 KEP", rig.Store.Wallet.Text);
        // The amount goes to the Wallet label, and the header's own balance text stays empty.
        Assert.Equal("", rig.Store.Header.Balance!.Amount.Text);
    }

    [Fact]
    public void Not_signed_in_the_store_and_its_balance_say_to_wait_and_show_nothing()
    {
        using var rig = new MenuRig(server, signIn: false);
        // The services are initialised but nobody signs in, so what is tested is the missing
        // sign-in and not a cloud that was never started.
        rig.Rig.Await(() => rig.Rig.Cloud.InitializeAsync());
        rig.Open(StoreScene.Name);
        // The store and its balance read separately and log the same line, so both are waited for.
        // The frames after it leave time for a listing or a balance that should not appear.
        rig.Rig.RunUntil(() => rig.Rig.Count("Wait until sign in is done") == 2, "both reads");
        for (int i = 0; i < 5; i++) rig.Rig.Frame();

        Assert.Equal("", rig.Store.Wallet.Text);
        Assert.DoesNotContain(rig.Rig.Lines, l => l.StartsWith("RMP ") || l == "No Purchases");
    }

    [Fact]
    public void The_clans_call_reaches_the_real_function_and_its_welcome_is_logged_and_shown()
    {
        using var rig = new MenuRig(server);
        rig.Open(ClansScene.Name);
        var clans = rig.Clans;

        rig.Do(clans.Manager.OnClick);
        rig.Rig.RunUntil(() => clans.Welcome.Text.Length > 0, "the welcome");

        Assert.Equal("Welcome to the object clan!", clans.Welcome.Text);
        Assert.Equal(1, rig.Rig.Count("Welcome to the object clan!"));

        rig.Do(clans.Manager.CreateClanButton);
        Assert.True(clans.CreatePanel.ActiveSelf);
        rig.Do(() => clans.ClanName.Field.Text = "Night Owls");
        // These three calls raise no error, leave the panel open and stay in the scene; it takes
        // CloseCreateClan to close the panel.
        rig.Do(clans.Manager.CreateClan);
        rig.Do(clans.Manager.AddDatabase);
        rig.Do(clans.Manager.GetDatabase);
        Assert.True(clans.CreatePanel.ActiveSelf);
        rig.Do(clans.Manager.CloseCreateClan);
        Assert.False(clans.CreatePanel.ActiveSelf);
        Assert.Equal(ClansScene.Name, rig.Scene);
        Assert.Empty(rig.Rig.Errors);
    }
}

/// <summary>Servers of their own, whose economies list two real-money purchases or none.</summary>
public sealed class PurchaseServers : IAsyncLifetime
{
    /// <summary>
    /// The purchases stand in the order the log has to keep, written as name and then id: "RMP
    /// Small: p1" before "RMP Big: p2".
    /// </summary>
    public const string TwoPurchases = """
        {"currencies":[{"id":"KEP","name":"KEP","initial":0}],"inventoryItems":[],"virtualPurchases":[],
         "realMoneyPurchases":[{"id":"p1","name":"Small","rewards":[{"item":"KEP","amount":5}]},
                               {"id":"p2","name":"Big","rewards":[{"item":"KEP","amount":50}]}]}
        """;

    /// <summary>
    /// The realMoneyPurchases property is absent here, not an empty array, so the server and the
    /// store have to treat a missing list as no purchases.
    /// </summary>
    public const string NoPurchases = """{"currencies":[{"id":"KEP","name":"KEP","initial":0}],"inventoryItems":[],"virtualPurchases":[]}""";

    /// <summary>
    /// A new directory for each fixture keeps its databases and economy files apart from those of
    /// other runs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "purchase-servers-" + Guid.NewGuid().ToString("N"));
    public Dictionary<string, CloudServerHost> Hosts { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        await Task.WhenAll(new[] { ("two", TwoPurchases), ("none", NoPurchases) }.Select(async e =>
        {
            var file = Path.Combine(_dir, e.Item1 + ".json");
            await File.WriteAllTextAsync(file, e.Item2);
            var host = await CloudServerHost.StartAsync(new CloudServerOptions
            {
                DatabasePath = Path.Combine(_dir, e.Item1 + ".db"),
                EconomyFile = file,
                SignInsPerAddressPerMinute = 100_000,
                MaxConnectionsPerAddress = 100_000,
            });
            // Both servers start concurrently and may reach this line on different threads, and a
            // Dictionary does not support concurrent writes.
            lock (Hosts) Hosts[e.Item1] = host;
        }));
    }

    public async Task DisposeAsync()
    {
        // The hosts are disposed first because their databases lie in the directory deleted next.
        // If an IOException still prevents the deletion, the directory is left behind and the test
        // run does not fail for it.
        foreach (var h in Hosts.Values) await h.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// xUnit creates one PurchaseServers for the class, so both rows use the same running hosts and
/// pick theirs by the key "two" or "none".
/// </summary>
[Collection(AccountCollection.Name)]
public sealed class RealMoneyPurchaseTests(AccountServer server, PurchaseServers economies) : IClassFixture<PurchaseServers>
{
    [Theory]
    [InlineData("two", new[] { "RMP Small: p1", "RMP Big: p2" })]
    [InlineData("none", new[] { "No Purchases" })]
    public void The_store_logs_the_real_money_purchases_in_the_order_the_economy_gives_them(string economy, string[] expected)
    {
        using var rig = new MenuRig(server, signIn: false);
        // This client talks to the chosen economy and has a cache folder of its own inside the
        // rig's. Being declared after the rig, it is disposed before it.
        using var cloud = new CloudServices(new CloudOptions(economies.Hosts[economy].BaseAddress)
        {
            CacheDirectory = Path.Combine(rig.Rig.Folders.CloudCache, economy),
        });
        // Replaces the rig's cloud service. This must come before Open, because the store lists
        // the purchases of the service it finds when it starts.
        rig.Runtime.Services.Set(cloud);
        rig.Rig.Await(async () =>
        {
            await cloud.InitializeAsync();
            await cloud.Authentication.SignInAnonymouslyAsync();
        });

        rig.Open(StoreScene.Name);
        rig.Rig.RunUntil(() => rig.Rig.Lines.Count(l => l.StartsWith("RMP ") || l == "No Purchases") == expected.Length, "the listing");
        // The wait ends as soon as the expected number of lines is there; these frames let a
        // surplus line appear, which the comparison would then catch.
        for (int i = 0; i < 5; i++) rig.Rig.Frame();

        Assert.Equal(expected, rig.Rig.Lines.Where(l => l.StartsWith("RMP ") || l == "No Purchases"));
    }
}
