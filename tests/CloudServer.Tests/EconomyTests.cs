/*
 * Exercises currencies, balances, inventory and purchases through the public client against a real
 * server, with a new server and new players for each test. Most tests follow one path: credit KEP,
 * buy the vehicle PZEPHRIN_MARROW for 8000, then read the balance and inventory back to see that
 * both moved together or not at all. The tests share no state, but they do lean on the seeded
 * configuration, so changing that vehicle's price or id breaks several of them.
 */
using Cloud;

namespace CloudServer.Tests;

public sealed class EconomyTests
{
    [Fact]
    public async Task The_seeded_configuration_holds_the_vehicles_and_their_purchases()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var kep = await player.Economy.GetCurrencyAsync("KEP");
        Assert.NotNull(kep);
        Assert.Equal(0, kep.InitialBalance);
        // Looking up an unknown currency gives null, whereas incrementing one, tested below,
        // throws NotFound.
        Assert.Null(await player.Economy.GetCurrencyAsync("GOLD"));

        var items = await player.Economy.GetInventoryItemsAsync();
        var purchases = await player.Economy.GetVirtualPurchasesAsync();
        // A range, so vehicles may be added or dropped within limits without touching the test.
        // The next check still demands as many purchases as items.
        Assert.InRange(items.Count, 6, 12);
        Assert.Equal(items.Count, purchases.Count);
        // Each item is matched with its purchase by dropping the first character of the purchase
        // id: PZEPHRIN_MARROW gives ZEPHRIN_MARROW. Exactly one purchase may match.
        foreach (var item in items)
        {
            Assert.Equal(item.Id, item.Name);
            // the garage's wide picture on the item, the shop's square card on its purchase
            Assert.Equal("Sprites/Vehicles/Garage/" + item.Id, item.CustomData["assetPath"].ToString());
            Assert.False(string.IsNullOrEmpty(item.CustomData["Brand"].ToString()));
            Assert.False(string.IsNullOrEmpty(item.CustomData["Model"].ToString()));
            Assert.InRange(int.Parse(item.CustomData["Year"].ToString(), System.Globalization.CultureInfo.InvariantCulture), 1950, 2100);
            // owned test of the shop and refusal test of the purchase both rely on these
            var purchase = Assert.Single(purchases, p => p.Id[1..] == item.Id);
            Assert.Equal(item.CustomData["Brand"].ToString(), purchase.CustomData["Brand"].ToString());
            Assert.Equal("Sprites/Vehicles/Cards/" + item.Id, purchase.CustomData["assetPath"].ToString());
            // Single also enforces that a vehicle has one cost and one reward, so a bundle or a
            // price in two currencies would fail here.
            Assert.Equal("KEP", Assert.Single(purchase.Costs).Item.Id);
            var reward = Assert.Single(purchase.Rewards);
            Assert.Equal((item.Id, item.Id, 1), (reward.Item.Id, reward.Item.Name, reward.Amount));
            // No item's name may occur inside another item's id. An item MARROW beside
            // ZEPHRIN_MARROW would break this, since a substring search for the first would also
            // find the second.
            Assert.DoesNotContain(items, other => other.Id != item.Id && other.Id.Contains(item.Name, StringComparison.Ordinal));
        }
        var realMoney = await player.Economy.GetRealMoneyPurchasesAsync();
        Assert.NotEmpty(realMoney);
        Assert.All(realMoney, p => Assert.False(string.IsNullOrEmpty(p.Name)));
    }

    [Fact]
    public async Task A_new_player_has_one_balance_of_0_and_increments_add_up_but_never_go_below_0()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        var page = await player.Economy.GetBalancesAsync();
        // A currency the player has never touched is still listed, at its initial balance of 0.
        // The comparison needs PlayerBalance to have value equality.
        Assert.Equal(new PlayerBalance("KEP", 0), Assert.Single(page.Balances));
        Assert.False(page.HasNext);
        Assert.Equal(new PlayerBalance("KEP", 100), await player.Economy.IncrementBalanceAsync("KEP", 100));
        Assert.Equal(new PlayerBalance("KEP", 1100), await player.Economy.IncrementBalanceAsync("KEP", 1000));
        // The balance is 1100 here, so -1101 would end at -1, the smallest possible step below
        // zero.
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => player.Economy.IncrementBalanceAsync("KEP", -1101));
        Assert.Equal(CloudErrorKind.Conflict, e.Kind);
        var missing = await Assert.ThrowsAsync<CloudRequestException>(() => player.Economy.IncrementBalanceAsync("GOLD", 1));
        Assert.Equal(CloudErrorKind.NotFound, missing.Kind);
        // Neither refused call may have changed the 1100, and a second player still starts at 0,
        // so balances are kept per player.
        Assert.Equal(1100, (await player.Economy.GetBalancesAsync()).Balances[0].Balance);
        Assert.Equal(0, (await (await server.PlayerAsync()).Economy.GetBalancesAsync()).Balances[0].Balance);
    }

    /// <summary>
    /// With 43 items, size 5 gives eight full pages and one of 3, size 20 gives 20, 20 and 3, and
    /// size 100 gives a single page of 43.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(100)]
    public async Task Inventory_pages_of_a_size_and_the_next_page_cover_every_item_once_in_order(int pageSize)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        const int owned = 43;
        // Exactly the price of all 43 vehicles, so every purchase in the loop can be paid.
        await player.Economy.IncrementBalanceAsync("KEP", 8000 * owned);
        var bought = new List<string>();
        // Bought one after another, which makes the order of the ids in bought the order the pages
        // must follow.
        for (int i = 0; i < owned; i++)
            bought.AddRange((await player.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW")).Rewards.Inventory.Single().PlayersInventoryItemIds);

        var seen = new List<string>();
        var page = await player.Economy.GetInventoryAsync(pageSize);
        while (true)
        {
            // The last page is the short one: at size 20 with 40 already seen, min(20, 43 - 40)
            // expects 3.
            Assert.Equal(Math.Min(pageSize, owned - seen.Count), page.PlayersInventoryItems.Count);
            Assert.All(page.PlayersInventoryItems, i => Assert.Equal("ZEPHRIN_MARROW", i.InventoryItemId));
            seen.AddRange(page.PlayersInventoryItems.Select(i => i.PlayersInventoryItemId));
            // HasNext must turn false on the page that completes the set, not on an empty page
            // after it.
            Assert.Equal(seen.Count < owned, page.HasNext);
            if (!page.HasNext) break;
            page = await page.GetNextAsync(pageSize);
        }
        // Comparing whole lists covers a missing item, a repeated one and a wrong order in one
        // step.
        Assert.Equal(bought, seen);
        // Asking beyond the end gives an empty page, not an error.
        Assert.Empty((await page.GetNextAsync(pageSize)).PlayersInventoryItems);
    }

    [Fact]
    public async Task A_player_deletes_only_their_own_items()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.PlayerAsync();
        var other = await server.PlayerAsync();
        // Pays for two vehicles, so one is left to compare after the other is deleted.
        await owner.Economy.IncrementBalanceAsync("KEP", 16000);
        await owner.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW");
        await owner.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW");
        var items = (await owner.Economy.GetInventoryAsync()).PlayersInventoryItems;

        // Another player's item is answered as NotFound, not as a conflict. The owner's delete of
        // the same id then succeeds, which shows that the first attempt removed nothing.
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => other.Economy.DeletePlayersInventoryItemAsync(items[0].PlayersInventoryItemId));
        Assert.Equal(CloudErrorKind.NotFound, e.Kind);
        await owner.Economy.DeletePlayersInventoryItemAsync(items[0].PlayersInventoryItemId);
        var left = (await owner.Economy.GetInventoryAsync()).PlayersInventoryItems;
        // The survivor must equal the second item as first read, so the delete may neither take
        // the wrong copy nor alter the other.
        Assert.Equal(items[1], Assert.Single(left));
    }

    [Fact]
    public async Task A_purchase_the_player_cannot_pay_is_refused_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        // One short of the price of 8000, the tightest case that must be refused.
        await player.Economy.IncrementBalanceAsync("KEP", 7999);
        var e = await Assert.ThrowsAsync<CloudRequestException>(() => player.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW"));
        Assert.Equal(CloudErrorKind.Conflict, e.Kind);
        var unknown = await Assert.ThrowsAsync<CloudRequestException>(() => player.Economy.MakeVirtualPurchaseAsync("PNOTHING"));
        Assert.Equal(CloudErrorKind.NotFound, unknown.Kind);
        // Checked after both refusals: no money taken and no item given.
        Assert.Equal(7999, (await player.Economy.GetBalancesAsync()).Balances[0].Balance);
        Assert.Empty((await player.Economy.GetInventoryAsync()).PlayersInventoryItems);

        // Now the balance equals the price. The purchase must go through and leave 0, so the limit
        // includes the exact amount.
        await player.Economy.IncrementBalanceAsync("KEP", 1);
        var result = await player.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW");
        Assert.Equal(new CurrencyExchange("KEP", 8000), Assert.Single(result.Costs.Currency));
        Assert.Equal(0, (await player.Economy.GetBalancesAsync()).Balances[0].Balance);
    }

    /// <summary>
    /// 20 × 8000 + 5000 = 165000 pays for 20 of the 50 purchases and leaves 5000, while 50 × 8000 =
    /// 400000 pays for all and leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(20, 5000)]
    [InlineData(50, 0)]
    public async Task Fifty_concurrent_purchases_lose_and_double_nothing(int affordable, int change)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        const int cost = 8000;
        await player.Economy.IncrementBalanceAsync("KEP", affordable * cost + change);
        // ToList starts all 50 tasks before any is awaited, so they compete for the same balance.
        // Only a conflict counts as a refusal; any other exception comes out of WhenAll and fails
        // the test.
        var attempts = Enumerable.Range(0, 50).Select(_ => Task.Run(async () =>
        {
            try
            {
                await player.Economy.MakeVirtualPurchaseAsync("PZEPHRIN_MARROW");
                return true;
            }
            catch (CloudRequestException e) when (e.Kind == CloudErrorKind.Conflict)
            {
                return false;
            }
        })).ToList();
        var outcomes = await Task.WhenAll(attempts);
        Assert.Equal(affordable, outcomes.Count(ok => ok));
        // Together with the count of successes this catches both kinds of race: a lost debit would
        // leave too much money, and a doubled grant too many items. The page size of 100 holds all
        // 50 possible items at once.
        Assert.Equal(change, (await player.Economy.GetBalancesAsync()).Balances[0].Balance);
        Assert.Equal(affordable, (await player.Economy.GetInventoryAsync(100)).PlayersInventoryItems.Count);
    }
}
