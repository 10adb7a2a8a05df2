using System.Reflection;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Cloud;
using Game;
using Runtime;
using Bench.Rendering;

namespace Bench.Garage;

/// <summary>The game's catalogue as the economy answers it: every virtual purchase of the shipped configuration.</summary>
internal static class Catalogue
{
    public static IReadOnlyList<VirtualPurchaseDefinition> Purchases()
    {
        using var doc = JsonDocument.Parse(CloudServer.ServerData.EconomyConfiguration());
        var kep = new CurrencyDefinition("KEP", "KEP", 0, new Dictionary<string, JsonElement>());
        var items = doc.RootElement.GetProperty("inventoryItems").EnumerateArray()
            .ToDictionary(i => i.GetProperty("id").GetString()!, i => new InventoryItemDefinition(i.GetProperty("id").GetString()!,
                i.GetProperty("name").GetString()!, Data(i)));
        ConfigurationItem Item(string id) => id == "KEP" ? kep : items[id];
        return doc.RootElement.GetProperty("virtualPurchases").EnumerateArray().Select(p => new VirtualPurchaseDefinition(
            p.GetProperty("id").GetString()!, p.GetProperty("name").GetString()!, Data(p),
            p.GetProperty("costs").EnumerateArray().Select(c => new PurchaseItemQuantity(Item(c.GetProperty("item").GetString()!), c.GetProperty("amount").GetInt32())).ToList(),
            p.GetProperty("rewards").EnumerateArray().Select(c => new PurchaseItemQuantity(Item(c.GetProperty("item").GetString()!), c.GetProperty("amount").GetInt32())).ToList()))
            .ToList();
    }

    private static Dictionary<string, JsonElement> Data(JsonElement e) =>
        e.GetProperty("customData").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
}

/// <summary>
/// What the shop costs once the economy has answered: making the whole catalogue's cards (11 of them, each with its
/// picture, labels, tap area and price) into the strip, with one vehicle owned; making a card's and a garage card's
/// picture from the vehicle's photograph (done once per run, on first sight); reading a photograph from its PNG.
/// Together these are what stands between the economy's answer and the full shop on screen (promised: under 300 ms).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class ShopCardBench
{
    private GameRuntime? _runtime;
    private VehiclesManager? _shop;
    private IReadOnlyList<VirtualPurchaseDefinition> _purchases = [];
    private readonly List<PlayersInventoryItem> _owned = [new("instance-1", "MORVAN_HALDE", null)];
    private SceneObject? _container;
    private Texture? _photo;
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = GameSetup.CreateHeadless();
        // the shop screen without a cloud client: its own list build stops at once and leaves the strip to us
        _runtime.Invoke(() => _runtime.Scenes.LoadNow(VehiclesScene.Name));
        _runtime.Step(0.02f);
        _runtime.Invoke(() => _shop = SceneObject.FindFirstOfType<VehiclesManager>());
        _purchases = Catalogue.Purchases();
        _photo = VehiclePictures.Photo("VARNEK_ORRIN");
        using var s = typeof(VehiclePictures).Assembly.GetManifestResourceStream("VehiclePictures/VARNEK_ORRIN.png")!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        _png = m.ToArray();
        // every card picture made once, as a first visit to the shop does
        BuildCards();
    }

    [IterationCleanup(Target = nameof(BuildCards))]
    public void RemoveCards() => _runtime!.Invoke(() =>
    {
        if (_container is not null) SceneObject.DestroyImmediate(_container);
        _container = null;
    });

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark(Description = "the catalogue's cards into the strip")]
    public void BuildCards() => _runtime!.Invoke(() =>
    {
        _container = _shop!.CreateContainer();
        foreach (var p in _purchases) _shop.AddCard(_container, p, _owned);
    });

    [Benchmark(Description = "a shop card's picture")]
    public byte[] CardPicture() => VehiclePictures.Card(_photo!);

    [Benchmark(Description = "a garage card's picture")]
    public byte[] GaragePicture() => VehiclePictures.Garage(_photo!);

    [Benchmark(Description = "a photograph from its PNG")]
    public Texture ReadPhoto() => TextureFile.ReadPng("photo", _png);
}

/// <summary>
/// One window frame of the shop at 1280 × 720 with the whole catalogue in its strip, being dragged a little each frame
/// (the cards' pictures made beforehand). The mean is the time per frame. It needs a display (Xvfb :150 -screen 0
/// 1920x1080x24 &amp; DISPLAY=:150 LIBGL_ALWAYS_SOFTWARE=1); without one it measures nothing.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
[InvocationCount(60)]
public class ShopFrameBench : WindowBench
{
    private RectTransform? _strip;
    private float _direction = -1f;

    [GlobalSetup]
    public void Setup()
    {
        if (NoDisplay()) return;
        var rt = Rt = GameSetup.CreateHeadless();
        LayOutFor(rt);
        rt.Invoke(() => rt.Scenes.LoadNow(VehiclesScene.Name));
        rt.Step(0.02f);
        var purchases = Catalogue.Purchases();
        rt.Invoke(() =>
        {
            var shop = SceneObject.FindFirstOfType<VehiclesManager>()!;
            var container = shop.CreateContainer();
            foreach (var p in purchases) shop.AddCard(container, p, [new PlayersInventoryItem("i", "MORVAN_HALDE", null)]);
            shop._loading!.SetActive(false);
            _strip = container.GetComponent<RectTransform>();
        });
        OpenWindow();
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (Skipped) return;
        // dragged back and forth over the first cards, a few units a frame
        var p = _strip!.AnchoredPosition;
        if (p.X <= -2000f) _direction = 1f;
        else if (p.X >= 0f) _direction = -1f;
        _strip.AnchoredPosition = p with { X = p.X + 9f * _direction };
        WindowFrameOnce();
    }
}
