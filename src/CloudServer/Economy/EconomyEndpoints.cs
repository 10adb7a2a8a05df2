/*
 * Answers requests for the economy configuration, a player's balances and inventory, and purchases
 * that exchange costs for rewards. The constructor loads the configuration once, seeding the
 * database if needed, and the routes work from that copy until the object is replaced. Balances
 * and inventory are read from the database on each request. A balance row appears only when a
 * balance is first set, so each reader falls back to the currency's initial amount. Changes to
 * balances are checked and written inside one WriteAsync callback, so that the check and the write
 * see the same data.
 */
using System.Globalization;
using System.Reflection;
using CloudServer.Storage;
using Microsoft.Data.Sqlite;

namespace CloudServer.Economy;

/// <summary>The virtual economy: configuration, balances, inventory and atomic virtual purchases.</summary>
internal sealed class EconomyEndpoints
{
    private readonly Database _db;
    private readonly TimeProvider _clock;
    private readonly EconomyConfig _config;
    /// <summary>
    /// The stored text that _config was parsed from, sent to clients as it is, so both describe the
    /// same economy.
    /// </summary>
    private readonly string _configJson;

    public EconomyEndpoints(Database db, CloudServerOptions options)
    {
        _db = db;
        _clock = options.TimeProvider;
        (_config, _configJson) = LoadOrSeed(db, options.EconomyFile);
    }

    /// <summary>The configuration lives in the database; the data file seeds it on first start only.</summary>
    private static (EconomyConfig, string) LoadOrSeed(Database db, string? file)
    {
        var stored = db.Read(c => (string?)Database.Scalar(c, "SELECT document FROM economy_config WHERE id = 1"));
        if (stored is null)
        {
            var seed = file is not null ? File.ReadAllText(file) : ReadResource("economy.json");
            var parsed = EconomyConfig.Parse(seed);
            // The text to store comes from the parsed object, so a seed that fails the checks in
            // Parse never reaches the database.
            var normalised = System.Text.Json.JsonSerializer.Serialize(parsed, Json.Options);
            // Blocks because a constructor cannot await. OR IGNORE keeps a row that appeared since
            // the read above, and the document is then read back so that the server uses what is
            // really stored.
            db.WriteAsync((c, tx) => Database.Execute(c,
                "INSERT OR IGNORE INTO economy_config(id, document) VALUES (1, $d)", tx, ("$d", normalised))).GetAwaiter().GetResult();
            stored = db.Read(c => (string)Database.Scalar(c, "SELECT document FROM economy_config WHERE id = 1")!);
        }
        // Parsing the stored text checks it on every start, not only on the one that seeds it.
        return (EconomyConfig.Parse(stored), stored);
    }

    /// <summary>
    /// Reads a data file embedded in the assembly; the content directory takes its default
    /// catalogue from here too.
    /// </summary>
    internal static string ReadResource(string name)
    {
        var asm = Assembly.GetExecutingAssembly();
        using var s = asm.GetManifestResourceStream("CloudServer.Data." + name)
            ?? throw new InvalidOperationException("missing resource " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public void Map(WebApplication app, Api api)
    {
        app.MapGet("/v1/economy/config", api.Op("economy.config", _ => Task.FromResult(Results.Text(_configJson, "application/json"))));
        app.MapGet("/v1/economy/balances", api.Op("economy.balances", req => Task.FromResult(Balances(req))));
        app.MapPost("/v1/economy/balances/{currencyId}/increment", api.Op("economy.increment", IncrementAsync));
        app.MapGet("/v1/economy/inventory", api.Op("economy.inventory", req => Task.FromResult(Inventory(req))));
        app.MapDelete("/v1/economy/inventory/{instanceId}", api.Op("economy.deleteItem", DeleteItemAsync));
        app.MapPost("/v1/economy/purchases/{purchaseId}", api.Op("economy.purchase", PurchaseAsync, noBody: true));
    }

    private IResult Balances(RequestContext req)
    {
        int limit = req.QueryInt("limit", 20, 1, 100);
        var after = req.Query("after");
        int start = 0;
        if (after.Length > 0)
        {
            int i = _config.Currencies.FindIndex(c => c.Id == after);
            if (i < 0) throw ServiceError.Invalid("unknown page cursor");
            // The cursor is the id of the last currency on the previous page. With 5 currencies, a
            // limit of 2 and the second id as cursor, i is 1 and start is 2: the page holds the
            // third and fourth, and 2 + 2 < 5 says more follow.
            start = i + 1;
        }
        var page = _config.Currencies.Skip(start).Take(limit).ToList();
        var player = req.PlayerId;
        var stored = _db.Read(c => ReadBalances(c, null, player));
        var balances = page.Select(cur => new { currencyId = cur.Id, balance = stored.TryGetValue(cur.Id, out var b) ? b : cur.Initial }).ToList();
        bool hasNext = start + page.Count < _config.Currencies.Count;
        return Api.Ok(new { balances, next = hasNext && page.Count > 0 ? page[^1].Id : null });
    }

    /// <summary>
    /// Returns stored rows only, so callers must supply the initial amount for a currency that is
    /// missing. Pass the transaction when reading as part of a write, and null otherwise.
    /// </summary>
    private static Dictionary<string, long> ReadBalances(SqliteConnection c, SqliteTransaction? tx, string player)
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        using var cmd = Database.Command(c, "SELECT currency_id, balance FROM balances WHERE player_id = $p", tx, ("$p", player));
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = r.GetInt64(1);
        return result;
    }

    private async Task<IResult> IncrementAsync(RequestContext req)
    {
        var currency = Currency(req.Http.Request.RouteValues["currencyId"] as string);
        var body = await req.ReadBodyAsync<IncrementRequest>();
        // An absent amount is refused, while 0 is accepted and stores the balance unchanged.
        // Negative amounts spend.
        if (body.Amount is not { } amount) throw ServiceError.Invalid("'amount' is required");
        var player = req.PlayerId;
        long now = Ids.Millis(_clock);
        long balance = await _db.WriteAsync((c, tx) =>
        {
            // Read inside the write callback, so the sum starts from the very balance it replaces.
            long current = Balance(c, tx, player, currency);
            long next;
            // Without checked, a sum beyond the range of long could wrap to a negative number and
            // be reported as too little money.
            try { next = checked(current + amount); }
            catch (OverflowException) { throw ServiceError.Invalid("the balance would overflow"); }
            // From a balance of 30, an amount of -30 leaves 0 and is allowed, while -31 is
            // refused.
            if (next < 0) throw ServiceError.Conflict($"not enough {currency.Id}");
            SetBalance(c, tx, player, currency.Id, next, now);
            return next;
        });
        return Api.Ok(new { currencyId = currency.Id, balance });
    }

    private IResult Inventory(RequestContext req)
    {
        int limit = req.QueryInt("limit", 20, 1, 100);
        var afterText = req.Query("after");
        long after = 0;
        // NumberStyles.None accepts digits only, so signs and spaces are refused along with
        // numbers too large for long.
        if (afterText.Length > 0 && (!long.TryParse(afterText, NumberStyles.None, CultureInfo.InvariantCulture, out after) || after < 0))
            throw ServiceError.Invalid("unknown page cursor");
        var player = req.PlayerId;
        var rows = _db.Read(c =>
        {
            var list = new List<(long Seq, string Instance, string Item, string? Data, long Created)>();
            // Asks for one row more than the page holds to learn whether another page follows.
            // With a limit of 20, a 21st row sets hasNext and is dropped, and the cursor becomes
            // the seq of the 20th. Continuing by seq, not by offset, keeps later pages from
            // shifting when items are deleted in between.
            using var cmd = Database.Command(c,
                "SELECT seq, instance_id, item_id, instance_data, created FROM inventory WHERE player_id = $p AND seq > $after ORDER BY seq LIMIT $n",
                null, ("$p", player), ("$after", after), ("$n", limit + 1));
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4)));
            return list;
        });
        bool hasNext = rows.Count > limit;
        if (hasNext) rows.RemoveAt(rows.Count - 1);
        var items = rows.Select(r => new { playersInventoryItemId = r.Instance, inventoryItemId = r.Item, instanceData = r.Data, createdUnixMs = r.Created }).ToList();
        return Api.Ok(new { items, next = hasNext ? rows[^1].Seq.ToString(CultureInfo.InvariantCulture) : null });
    }

    private async Task<IResult> DeleteItemAsync(RequestContext req)
    {
        var instance = req.Http.Request.RouteValues["instanceId"] as string;
        if (string.IsNullOrEmpty(instance) || instance.Length > 64) throw ServiceError.Invalid("an instance id is required");
        var player = req.PlayerId;
        // Matching on the player as well means that another player's instance is left alone and
        // answered like one that does not exist.
        int n = await _db.WriteAsync((c, tx) => Database.Execute(c,
            "DELETE FROM inventory WHERE player_id = $p AND instance_id = $i", tx, ("$p", player), ("$i", instance)));
        if (n == 0) throw ServiceError.NotFound("no such item in the player's inventory");
        return Results.NoContent();
    }

    private async Task<IResult> PurchaseAsync(RequestContext req)
    {
        var id = req.Http.Request.RouteValues["purchaseId"] as string;
        if (id is null || !_config.PurchaseById.TryGetValue(id, out var purchase))
            throw ServiceError.NotFound("no such virtual purchase");
        var player = req.PlayerId;
        long now = Ids.Millis(_clock);
        // one transaction: every cost is checked and taken and every reward granted, or nothing happens
        var granted = await _db.WriteAsync((c, tx) =>
        {
            // Running balances for this purchase, updated with each write, so that later steps
            // build on earlier ones. Starting from 100, a cost of 50 and a reward of 20 in the
            // same currency give 50 and then 70.
            var balances = ReadBalances(c, tx, player);
            // Call only with a currency id; the look-up of the initial amount throws for an
            // inventory item.
            long BalanceOf(string currency) => balances.TryGetValue(currency, out var b) ? b : _config.CurrencyById[currency].Initial;
            foreach (var cost in purchase.Costs)
            {
                if (_config.CurrencyById.ContainsKey(cost.Item))
                {
                    if (BalanceOf(cost.Item) < cost.Amount) throw ServiceError.Conflict($"not enough {cost.Item}");
                }
                else
                {
                    // Each owned instance is a row of its own with no quantity column, so
                    // ownership is a row count. SQLite returns it as a long.
                    long owned = (long)Database.Scalar(c, "SELECT COUNT(*) FROM inventory WHERE player_id = $p AND item_id = $i", tx,
                        ("$p", player), ("$i", cost.Item))!;
                    if (owned < cost.Amount) throw ServiceError.Conflict($"not enough {cost.Item}");
                }
            }
            foreach (var cost in purchase.Costs)
            {
                if (_config.CurrencyById.ContainsKey(cost.Item))
                {
                    balances[cost.Item] = BalanceOf(cost.Item) - cost.Amount;
                    SetBalance(c, tx, player, cost.Item, balances[cost.Item], now);
                }
                else
                {
                    // Takes the instances with the lowest seq first. The subquery carries the
                    // LIMIT because SQLite accepts one directly on DELETE only when built with
                    // that option.
                    Database.Execute(c,
                        "DELETE FROM inventory WHERE seq IN (SELECT seq FROM inventory WHERE player_id = $p AND item_id = $i ORDER BY seq LIMIT $n)", tx,
                        ("$p", player), ("$i", cost.Item), ("$n", cost.Amount));
                }
            }
            var currencyRewards = new List<object>();
            var inventoryRewards = new List<object>();
            foreach (var reward in purchase.Rewards)
            {
                if (_config.CurrencyById.ContainsKey(reward.Item))
                {
                    long next;
                    // The costs are already written by now, so a refusal here depends on the
                    // exception leaving the callback and the transaction being dropped.
                    try { next = checked(BalanceOf(reward.Item) + reward.Amount); }
                    catch (OverflowException) { throw ServiceError.Conflict("the balance would overflow"); }
                    balances[reward.Item] = next;
                    SetBalance(c, tx, player, reward.Item, next, now);
                    currencyRewards.Add(new { id = reward.Item, amount = reward.Amount });
                }
                else
                {
                    var instances = new List<string>();
                    // One command serves all the instances of this reward; only $i changes, and it
                    // must be set before each execution.
                    using var insert = Database.Command(c,
                        "INSERT INTO inventory(instance_id, player_id, item_id, instance_data, created) VALUES ($i, $p, $item, NULL, $now)", tx,
                        ("$i", ""), ("$p", player), ("$item", reward.Item), ("$now", now));
                    // A reward of 3 inserts three rows, each with its own instance id, and all
                    // three ids are returned to the client.
                    for (int k = 0; k < reward.Amount; k++)
                    {
                        var instance = Ids.New(20);
                        insert.Parameters["$i"].Value = instance;
                        insert.ExecuteNonQuery();
                        instances.Add(instance);
                    }
                    inventoryRewards.Add(new { id = reward.Item, amount = reward.Amount, instanceIds = instances });
                }
            }
            // Costs are reported as configured, without naming the instances that were taken;
            // rewards list the instance ids just created.
            return new
            {
                costs = new
                {
                    currency = purchase.Costs.Where(q => _config.CurrencyById.ContainsKey(q.Item)).Select(q => new { id = q.Item, amount = q.Amount }).ToList(),
                    inventory = purchase.Costs.Where(q => _config.ItemById.ContainsKey(q.Item)).Select(q => new { id = q.Item, amount = q.Amount }).ToList(),
                },
                rewards = new { currency = currencyRewards, inventory = inventoryRewards },
            };
        });
        return Api.Ok(granted);
    }

    private CurrencyDef Currency(string? id)
        => id is not null && _config.CurrencyById.TryGetValue(id, out var c) ? c : throw ServiceError.NotFound("no such currency");

    /// <summary>
    /// A missing row yields no long, so the pattern fails and the initial amount is used; a stored
    /// 0 is a long and stays 0.
    /// </summary>
    private long Balance(SqliteConnection c, SqliteTransaction tx, string player, CurrencyDef currency)
        => Database.Scalar(c, "SELECT balance FROM balances WHERE player_id = $p AND currency_id = $c", tx, ("$p", player), ("$c", currency.Id)) is long b
            ? b : currency.Initial;

    /// <summary>
    /// Stores an absolute balance, not a difference, so the caller must have worked it out from a
    /// value read in the same transaction. The first write for a player and currency inserts the
    /// row, and later ones replace its balance and time.
    /// </summary>
    private static void SetBalance(SqliteConnection c, SqliteTransaction tx, string player, string currency, long balance, long now)
        => Database.Execute(c,
            "INSERT INTO balances(player_id, currency_id, balance, modified) VALUES ($p, $c, $b, $m) " +
            "ON CONFLICT(player_id, currency_id) DO UPDATE SET balance = excluded.balance, modified = excluded.modified", tx,
            ("$p", player), ("$c", currency), ("$b", balance), ("$m", now));

    /// <summary>
    /// Amount is nullable so that a body without it can be told apart from one that sends 0.
    /// </summary>
    private sealed record IncrementRequest(int? Amount);
}
