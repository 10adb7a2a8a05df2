/*
 * Calls the economy endpoints through CloudHttp and maps their replies to the public records.
 * EconomyService checks the sign-in before each request, and the private Dto records carry a reply
 * only until it is mapped. The configuration is fetched on first need and kept as a shared Task in
 * _config, guarded by _lock; Config.From links purchase costs and rewards to the definitions they
 * name. Balances and inventory are not kept: a result page holds the service and a cursor, from
 * which it fetches its own successor. Increments, deletions and purchases happen on the server, so
 * pages fetched earlier do not reflect them.
 */
using System.Globalization;
using System.Text.Json;

namespace Cloud;

/// <summary>An item of the economy configuration that purchases can refer to (a currency or an inventory item).</summary>
public abstract record ConfigurationItem(string Id, string Name, IReadOnlyDictionary<string, JsonElement> CustomData);

/// <summary>
/// InitialBalance comes from the configuration; the player's current amount is in PlayerBalance.
/// </summary>
public sealed record CurrencyDefinition(string Id, string Name, long InitialBalance, IReadOnlyDictionary<string, JsonElement> CustomData)
    : ConfigurationItem(Id, Name, CustomData);

/// <summary>
/// An instance does not prove that the item is configured: Config.From also builds one, with the id
/// as its name and no custom data, for a purchase reference it cannot resolve.
/// </summary>
public sealed record InventoryItemDefinition(string Id, string Name, IReadOnlyDictionary<string, JsonElement> CustomData)
    : ConfigurationItem(Id, Name, CustomData);

/// <summary>A cost or reward of a purchase: the configuration item it refers to and a whole-number amount.</summary>
public sealed record PurchaseItemQuantity(ConfigurationItem Item, int Amount);

/// <summary>
/// Both lists come from Config.From, which gives an empty list, not null, for a purchase without
/// costs or rewards.
/// </summary>
public sealed record VirtualPurchaseDefinition(string Id, string Name, IReadOnlyDictionary<string, JsonElement> CustomData,
    IReadOnlyList<PurchaseItemQuantity> Costs, IReadOnlyList<PurchaseItemQuantity> Rewards);

public sealed record RealMoneyPurchaseDefinition(string Id, string Name, IReadOnlyDictionary<string, string> StoreIdentifiers,
    IReadOnlyList<PurchaseItemQuantity> Rewards);

public sealed record PlayerBalance(string CurrencyId, long Balance);

/// <summary>
/// PlayersInventoryItemId names the one owned entry and is the id that deletion takes;
/// InventoryItemId names its definition, so two owned entries of the same kind share it.
/// </summary>
public sealed record PlayersInventoryItem(string PlayersInventoryItemId, string InventoryItemId, string? InstanceData);

public sealed record CurrencyExchange(string Id, int Amount);

/// <summary>
/// PlayersInventoryItemIds is empty, not null, when the reply lists no instances.
/// </summary>
public sealed record InventoryExchange(string Id, int Amount, IReadOnlyList<string> PlayersInventoryItemIds);

public sealed record PurchaseExchanges(IReadOnlyList<CurrencyExchange> Currency, IReadOnlyList<InventoryExchange> Inventory);

/// <summary>What a virtual purchase took and granted.</summary>
public sealed record MakeVirtualPurchaseResult(PurchaseExchanges Costs, PurchaseExchanges Rewards);

/// <summary>One page of the player's balances.</summary>
public sealed class GetBalancesResult
{
    private readonly EconomyService _economy;
    /// <summary>
    /// Cursor taken from the reply's Next and sent back as the "after" parameter; null marks the
    /// last page, and GetNextAsync then answers without a request.
    /// </summary>
    private readonly string? _next;

    internal GetBalancesResult(EconomyService economy, IReadOnlyList<PlayerBalance> balances, string? next)
    {
        _economy = economy;
        Balances = balances;
        _next = next;
    }

    public IReadOnlyList<PlayerBalance> Balances { get; }
    public bool HasNext => _next is not null;

    /// <summary>The page after this one; an empty page when there is none.</summary>
    public Task<GetBalancesResult> GetNextAsync(int itemsPerFetch = 20, CancellationToken cancellationToken = default)
        => _next is null ? Task.FromResult(new GetBalancesResult(_economy, [], null)) : _economy.GetBalancesAsync(itemsPerFetch, _next, cancellationToken);
}

/// <summary>One page of the player's inventory.</summary>
public sealed class GetInventoryResult
{
    private readonly EconomyService _economy;
    /// <summary>
    /// Works as the balance cursor does, but is only handed to the inventory endpoint.
    /// </summary>
    private readonly string? _next;

    internal GetInventoryResult(EconomyService economy, IReadOnlyList<PlayersInventoryItem> items, string? next)
    {
        _economy = economy;
        PlayersInventoryItems = items;
        _next = next;
    }

    public IReadOnlyList<PlayersInventoryItem> PlayersInventoryItems { get; }
    public bool HasNext => _next is not null;

    /// <summary>The page after this one; an empty page when there is none.</summary>
    public Task<GetInventoryResult> GetNextAsync(int itemsPerFetch = 20, CancellationToken cancellationToken = default)
        => _next is null ? Task.FromResult(new GetInventoryResult(_economy, [], null)) : _economy.GetInventoryAsync(itemsPerFetch, _next, cancellationToken);
}

/// <summary>The virtual economy: configuration, balances, inventory and virtual purchases.</summary>
public sealed class EconomyService
{
    /// <summary>
    /// GetNextAsync on both page classes repeats this 20 as a literal default, so a change here has
    /// to be made there too.
    /// </summary>
    public const int DefaultItemsPerFetch = 20;

    private readonly CloudServices _services;
    private readonly CloudHttp _http;
    /// <summary>
    /// Guards reading and replacing _config, so that callers arriving together start one fetch
    /// between them.
    /// </summary>
    private readonly Lock _lock = new();
    /// <summary>
    /// Holds the task and not its result, so callers that arrive during the fetch await the same
    /// request. Null until the configuration is first asked for.
    /// </summary>
    private Task<Config>? _config;

    internal EconomyService(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
    }

    // ---- configuration (fetched once, then served from memory)

    public async Task<CurrencyDefinition?> GetCurrencyAsync(string currencyId, CancellationToken cancellationToken = default)
        => (await ConfigAsync(cancellationToken).ConfigureAwait(false)).Currencies.GetValueOrDefault(currencyId);

    /// <summary>
    /// Hands out the cached list itself, so callers share one instance and must not cast it back
    /// and change it.
    /// </summary>
    public async Task<IReadOnlyList<CurrencyDefinition>> GetCurrenciesAsync(CancellationToken cancellationToken = default)
        => (await ConfigAsync(cancellationToken).ConfigureAwait(false)).CurrencyList;

    public async Task<IReadOnlyList<InventoryItemDefinition>> GetInventoryItemsAsync(CancellationToken cancellationToken = default)
        => (await ConfigAsync(cancellationToken).ConfigureAwait(false)).Items;

    public async Task<IReadOnlyList<VirtualPurchaseDefinition>> GetVirtualPurchasesAsync(CancellationToken cancellationToken = default)
        => (await ConfigAsync(cancellationToken).ConfigureAwait(false)).VirtualPurchases;

    public async Task<IReadOnlyList<RealMoneyPurchaseDefinition>> GetRealMoneyPurchasesAsync(CancellationToken cancellationToken = default)
        => (await ConfigAsync(cancellationToken).ConfigureAwait(false)).RealMoneyPurchases;

    /// <summary>
    /// The sign-in check runs on every call, even when the configuration is already in memory.
    /// </summary>
    private Task<Config> ConfigAsync(CancellationToken ct)
    {
        _services.EnsureSignedIn(ServiceArea.Economy);
        lock (_lock)
        {
            // A running or completed task is reused; a faulted or cancelled one is passed over, so
            // one failed fetch does not block the configuration for good and the next call tries
            // again.
            if (_config is { IsFaulted: false, IsCanceled: false } c) return c;
            // Only the start of the fetch runs under the lock; the caller awaits the task after
            // the lock is released. An exception in the async method ends up in the task, so
            // _config is assigned even then.
            return _config = FetchConfigAsync(ct);
        }
    }

    /// <summary>
    /// Mapping is part of the cached task: a reply that Config.From cannot map faults it just as a
    /// failed request does, and the next call fetches again.
    /// </summary>
    private async Task<Config> FetchConfigAsync(CancellationToken ct)
    {
        var dto = await _http.GetAsync<ConfigDto>("v1/economy/config", ServiceArea.Economy, ct).ConfigureAwait(false);
        return Config.From(dto);
    }

    // ---- balances

    public Task<GetBalancesResult> GetBalancesAsync(int itemsPerFetch = DefaultItemsPerFetch, CancellationToken cancellationToken = default)
        => GetBalancesAsync(itemsPerFetch, null, cancellationToken);

    /// <summary>
    /// Serves the first page (after is null) and, through GetNextAsync, the later ones.
    /// </summary>
    internal async Task<GetBalancesResult> GetBalancesAsync(int itemsPerFetch, string? after, CancellationToken ct)
    {
        _services.EnsureSignedIn(ServiceArea.Economy);
        // The invariant culture keeps the number's text independent of the device's locale, and
        // escaping keeps a cursor from breaking the query. A limit of 20 with the cursor "a&b"
        // gives "?limit=20&after=a%26b"; without a cursor the parameter is left out.
        var path = "v1/economy/balances?limit=" + itemsPerFetch.ToString(CultureInfo.InvariantCulture)
            + (after is null ? "" : "&after=" + Uri.EscapeDataString(after));
        var dto = await _http.GetAsync<BalancesDto>(path, ServiceArea.Economy, ct).ConfigureAwait(false);
        return new GetBalancesResult(this, dto.Balances.Select(b => new PlayerBalance(b.CurrencyId, b.Balance)).ToList(), dto.Next);
    }

    /// <summary>Adds an amount (negative to take) to a balance; answers the new balance. A balance never goes below 0.</summary>
    public async Task<PlayerBalance> IncrementBalanceAsync(string currencyId, int amount, CancellationToken cancellationToken = default)
    {
        _services.EnsureSignedIn(ServiceArea.Economy);
        // Sends the change and not a computed total, so no earlier read of the balance is needed.
        // Escaping keeps the id a single path segment.
        var dto = await _http.PostAsync<BalanceDto>("v1/economy/balances/" + Uri.EscapeDataString(currencyId) + "/increment",
            new { amount }, ServiceArea.Economy, cancellationToken).ConfigureAwait(false);
        return new PlayerBalance(dto.CurrencyId, dto.Balance);
    }

    // ---- inventory

    public Task<GetInventoryResult> GetInventoryAsync(int itemsPerFetch = DefaultItemsPerFetch, CancellationToken cancellationToken = default)
        => GetInventoryAsync(itemsPerFetch, null, cancellationToken);

    /// <summary>
    /// Pages in the same way as the balances: null asks for the first page, a cursor for the one
    /// that follows.
    /// </summary>
    internal async Task<GetInventoryResult> GetInventoryAsync(int itemsPerFetch, string? after, CancellationToken ct)
    {
        _services.EnsureSignedIn(ServiceArea.Economy);
        var path = "v1/economy/inventory?limit=" + itemsPerFetch.ToString(CultureInfo.InvariantCulture)
            + (after is null ? "" : "&after=" + Uri.EscapeDataString(after));
        var dto = await _http.GetAsync<InventoryDto>(path, ServiceArea.Economy, ct).ConfigureAwait(false);
        return new GetInventoryResult(this,
            dto.Items.Select(i => new PlayersInventoryItem(i.PlayersInventoryItemId, i.InventoryItemId, i.InstanceData)).ToList(), dto.Next);
    }

    public async Task DeletePlayersInventoryItemAsync(string playersInventoryItemId, CancellationToken cancellationToken = default)
    {
        // An empty id would leave "v1/economy/inventory/", a delete request that names no entry,
        // so it is refused before anything is sent.
        ArgumentException.ThrowIfNullOrEmpty(playersInventoryItemId);
        _services.EnsureSignedIn(ServiceArea.Economy);
        await _http.SendAsync<CloudHttp.NoContent>(HttpMethod.Delete, "v1/economy/inventory/" + Uri.EscapeDataString(playersInventoryItemId),
            null, ServiceArea.Economy, cancellationToken).ConfigureAwait(false);
    }

    // ---- purchases

    /// <summary>Takes the purchase's costs and grants its rewards in one step; refused (a conflict) when the player is short.</summary>
    public async Task<MakeVirtualPurchaseResult> MakeVirtualPurchaseAsync(string virtualPurchaseId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(virtualPurchaseId);
        _services.EnsureSignedIn(ServiceArea.Economy);
        // The id in the path says everything; the body is an empty object. Costs and rewards are
        // read from the reply, not from the cached configuration.
        var dto = await _http.PostAsync<PurchaseDto>("v1/economy/purchases/" + Uri.EscapeDataString(virtualPurchaseId), new { },
            ServiceArea.Economy, cancellationToken).ConfigureAwait(false);
        // Used for both sides of the purchase. Currency entries drop InstanceIds, and inventory
        // entries turn a missing list into an empty one.
        static PurchaseExchanges Map(ExchangesDto e) => new(
            e.Currency.Select(c => new CurrencyExchange(c.Id, c.Amount)).ToList(),
            e.Inventory.Select(i => new InventoryExchange(i.Id, i.Amount, i.InstanceIds ?? [])).ToList());
        return new MakeVirtualPurchaseResult(Map(dto.Costs), Map(dto.Rewards));
    }

    // ---- wire forms

    private sealed record QuantityDto(string Item, int Amount);
    /// <summary>
    /// Nullable members in these records may be absent from a reply; the mapping code replaces them
    /// with empty collections, except for the cursors and InstanceData, where null is passed on.
    /// </summary>
    private sealed record CurrencyDto(string Id, string Name, long Initial, Dictionary<string, JsonElement>? CustomData);
    private sealed record ItemDto(string Id, string Name, Dictionary<string, JsonElement>? CustomData);
    private sealed record VirtualPurchaseDto(string Id, string Name, Dictionary<string, JsonElement>? CustomData, List<QuantityDto> Costs, List<QuantityDto> Rewards);
    private sealed record RealMoneyPurchaseDto(string Id, string Name, Dictionary<string, string>? StoreIdentifiers, List<QuantityDto>? Rewards);
    private sealed record ConfigDto(List<CurrencyDto> Currencies, List<ItemDto> InventoryItems, List<VirtualPurchaseDto> VirtualPurchases, List<RealMoneyPurchaseDto>? RealMoneyPurchases);
    private sealed record BalanceDto(string CurrencyId, long Balance);
    private sealed record BalancesDto(List<BalanceDto> Balances, string? Next);
    private sealed record InventoryItemDto(string PlayersInventoryItemId, string InventoryItemId, string? InstanceData);
    private sealed record InventoryDto(List<InventoryItemDto> Items, string? Next);
    /// <summary>
    /// One shape for currency and inventory entries; InstanceIds is read only for inventory.
    /// </summary>
    private sealed record ExchangeDto(string Id, int Amount, List<string>? InstanceIds);
    private sealed record ExchangesDto(List<ExchangeDto> Currency, List<ExchangeDto> Inventory);
    private sealed record PurchaseDto(ExchangesDto Costs, ExchangesDto Rewards);

    /// <summary>
    /// The mapped configuration, built in one go by From and then shared by all readers, so its
    /// collections must not be changed afterwards.
    /// </summary>
    private sealed class Config
    {
        /// <summary>
        /// Same definitions as CurrencyList, keyed by id for GetCurrencyAsync, which answers null
        /// for an unknown id. Keys are case-sensitive.
        /// </summary>
        public required Dictionary<string, CurrencyDefinition> Currencies;
        /// <summary>
        /// Keeps the order of the reply, which the dictionary does not promise.
        /// </summary>
        public required List<CurrencyDefinition> CurrencyList;
        public required List<InventoryItemDefinition> Items;
        public required List<VirtualPurchaseDefinition> VirtualPurchases;
        public required List<RealMoneyPurchaseDefinition> RealMoneyPurchases;

        /// <summary>
        /// Currencies and items are mapped first because purchases refer to them by id and Q looks
        /// them up in byId.
        /// </summary>
        public static Config From(ConfigDto dto)
        {
            static IReadOnlyDictionary<string, JsonElement> Data(Dictionary<string, JsonElement>? d) => d ?? new Dictionary<string, JsonElement>();
            var currencies = dto.Currencies.Select(c => new CurrencyDefinition(c.Id, c.Name, c.Initial, Data(c.CustomData))).ToList();
            var items = dto.InventoryItems.Select(i => new InventoryItemDefinition(i.Id, i.Name, Data(i.CustomData))).ToList();
            // Purchase entries give a bare id without saying whether it is a currency or an item,
            // so both kinds share this one lookup.
            var byId = new Dictionary<string, ConfigurationItem>(StringComparer.Ordinal);
            foreach (var c in currencies) byId[c.Id] = c;
            // Items are written after currencies, so an item with the same id as a currency wins
            // the lookup.
            foreach (var i in items) byId[i.Id] = i;
            // Resolves each entry to its definition and treats a null list as empty. With "gold"
            // configured as a currency, ("gold", 50) becomes that CurrencyDefinition with amount
            // 50; an unknown ("gem", 5) becomes an item with id and name "gem" and amount 5, so
            // one unresolved reference does not fail the whole configuration.
            List<PurchaseItemQuantity> Q(List<QuantityDto>? list) => (list ?? [])
                .Select(q => new PurchaseItemQuantity(byId.TryGetValue(q.Item, out var item) ? item : new InventoryItemDefinition(q.Item, q.Item, Data(null)), q.Amount))
                .ToList();
            // ToDictionary throws on a repeated currency id, unlike the indexer used for byId, and
            // so fails the whole configuration.
            return new Config
            {
                Currencies = currencies.ToDictionary(c => c.Id, StringComparer.Ordinal),
                CurrencyList = currencies,
                Items = items,
                VirtualPurchases = dto.VirtualPurchases.Select(p => new VirtualPurchaseDefinition(p.Id, p.Name, Data(p.CustomData), Q(p.Costs), Q(p.Rewards))).ToList(),
                RealMoneyPurchases = (dto.RealMoneyPurchases ?? []).Select(p => new RealMoneyPurchaseDefinition(p.Id, p.Name,
                    p.StoreIdentifiers ?? new Dictionary<string, string>(), Q(p.Rewards))).ToList(),
            };
        }
    }
}
