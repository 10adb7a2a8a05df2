/*
 * Holds the economy's currencies, items and purchases as read from JSON, with look-ups by id.
 * Parse is the way in: it deserialises the text, then has Index check it and fill the look-ups, so
 * code that uses the result can take its references as valid.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CloudServer.Economy;

internal sealed record EconomyConfig
{
    public required List<CurrencyDef> Currencies { get; init; }
    public required List<ItemDef> InventoryItems { get; init; }
    public required List<VirtualPurchaseDef> VirtualPurchases { get; init; }
    public List<RealMoneyPurchaseDef> RealMoneyPurchases { get; init; } = [];

    /// <summary>
    /// The look-ups are derived from the lists and kept out of the JSON; they stay empty until
    /// Index has run.
    /// </summary>
    [JsonIgnore] public Dictionary<string, CurrencyDef> CurrencyById { get; private set; } = [];
    [JsonIgnore] public Dictionary<string, ItemDef> ItemById { get; private set; } = [];
    [JsonIgnore] public Dictionary<string, VirtualPurchaseDef> PurchaseById { get; private set; } = [];

    public static EconomyConfig Parse(string json)
    {
        var config = JsonSerializer.Deserialize<EconomyConfig>(json, Json.Options)
            ?? throw new InvalidDataException("economy configuration is empty");
        config.Index();
        return config;
    }

    /// <summary>Checks the references and builds the look-ups; a bad file stops the server at start.</summary>
    private void Index()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // All four lists share one set of ids, because a Quantity names its item without saying
        // whether it is a currency or an inventory item.
        foreach (var id in Currencies.Select(c => c.Id).Concat(InventoryItems.Select(i => i.Id))
                     .Concat(VirtualPurchases.Select(p => p.Id)).Concat(RealMoneyPurchases.Select(p => p.Id)))
        {
            if (string.IsNullOrEmpty(id) || !ids.Add(id)) throw new InvalidDataException($"economy id '{id}' is empty or used twice");
        }
        CurrencyById = Currencies.ToDictionary(c => c.Id, StringComparer.Ordinal);
        ItemById = InventoryItems.ToDictionary(i => i.Id, StringComparer.Ordinal);
        PurchaseById = VirtualPurchases.ToDictionary(p => p.Id, StringComparer.Ordinal);
        foreach (var c in Currencies)
            if (c.Initial < 0) throw new InvalidDataException($"currency {c.Id} starts below 0");
        foreach (var q in VirtualPurchases.SelectMany(p => p.Costs.Concat(p.Rewards)).Concat(RealMoneyPurchases.SelectMany(p => p.Rewards)))
        {
            // Purchases rely on this: an id that is not a currency must be an inventory item.
            if (!CurrencyById.ContainsKey(q.Item) && !ItemById.ContainsKey(q.Item))
                throw new InvalidDataException($"purchase refers to unknown item '{q.Item}'");
            // A negative cost would pay the player, and a negative reward would take from them.
            if (q.Amount <= 0) throw new InvalidDataException($"purchase amount of '{q.Item}' must be positive");
        }
    }
}

/// <summary>
/// Initial is the balance of a player who has no stored row for the currency.
/// </summary>
internal sealed record CurrencyDef(string Id, string Name, long Initial, Dictionary<string, JsonElement>? CustomData);
internal sealed record ItemDef(string Id, string Name, Dictionary<string, JsonElement>? CustomData);
internal sealed record Quantity(string Item, int Amount);
internal sealed record VirtualPurchaseDef(string Id, string Name, Dictionary<string, JsonElement>? CustomData, List<Quantity> Costs, List<Quantity> Rewards);
internal sealed record RealMoneyPurchaseDef(string Id, string Name, Dictionary<string, string>? StoreIdentifiers, List<Quantity> Rewards);
