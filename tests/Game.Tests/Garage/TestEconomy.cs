using System.Text.Json.Nodes;

namespace Game.Tests.Garage;

/// <summary>Economy configurations for the shop and garage tests, written as the server's data file takes them.</summary>
internal static class TestEconomy
{
    public sealed record Item(string Id, string? Name = null, JsonObject? Data = null);

    public sealed record Purchase(string Id, string Name, int? Cost, JsonObject? Data = null, params string[] Rewards);

    /// <summary>A configuration with the currency "KEP" (every player starts with a million), the items and the purchases.</summary>
    public static string Config(IEnumerable<Item> items, IEnumerable<Purchase> purchases, long initial = 1_000_000)
    {
        var doc = new JsonObject
        {
            ["currencies"] = new JsonArray(new JsonObject { ["id"] = "KEP", ["name"] = "KEP", ["initial"] = initial, ["customData"] = new JsonObject() }),
            ["inventoryItems"] = new JsonArray(items.Select(i => (JsonNode)new JsonObject
            {
                ["id"] = i.Id,
                ["name"] = i.Name ?? i.Id,
                ["customData"] = i.Data?.DeepClone() ?? new JsonObject(),
            }).ToArray()),
            ["virtualPurchases"] = new JsonArray(purchases.Select(p => (JsonNode)new JsonObject
            {
                ["id"] = p.Id,
                ["name"] = p.Name,
                ["customData"] = p.Data?.DeepClone() ?? new JsonObject(),
                ["costs"] = p.Cost is { } c ? new JsonArray(new JsonObject { ["item"] = "KEP", ["amount"] = c }) : new JsonArray(),
                ["rewards"] = new JsonArray(p.Rewards.Select(r => (JsonNode)new JsonObject { ["item"] = r, ["amount"] = 1 }).ToArray()),
            }).ToArray()),
        };
        return doc.ToJsonString();
    }

    public static JsonObject Data(params (string Key, JsonNode? Value)[] entries)
    {
        var o = new JsonObject();
        foreach (var (k, v) in entries) o[k] = v;
        return o;
    }

    /// <summary>Vehicles numbered 1 to n, each with a purchase "P" + its id at 1000 × its number.</summary>
    public static string Numbered(int n) => Config(
        Enumerable.Range(1, n).Select(i => new Item("V" + i)),
        Enumerable.Range(1, n).Select(i => new Purchase("PV" + i, "Vehicle " + i, 1000 * i, null, "V" + i)));
}
