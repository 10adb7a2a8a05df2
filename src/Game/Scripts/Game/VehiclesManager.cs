using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Cloud;
using Game;
using Runtime;

/// <summary>
/// The vehicle shop. It builds one card per virtual purchase of the economy into a horizontal strip (the picture,
/// brand, model and price, or "PURCHASED" with a "MODIFY" badge for a vehicle the player owns); a tap on a card buys
/// that vehicle. It also grants the shop's 60000 KEP, deletes an owned item by its inventory ID and steps the strip
/// to the left.
/// </summary>
public sealed class VehiclesManager : Component
{
    public const string CurrencyId = "KEP";
    public const int GrantAmount = 60000;
    public const int CardSize = 720;
    public const int CardSpacing = 25;
    public const string PurchasedText = "PURCHASED";
    public const string ModifyText = "MODIFY";
    public const string GarageScene = "VehicleRoom";
    public const int MainMenuBuildIndex = AuthenticationFetchData.MainMenuBuildIndex;
    public const string DeletePrompt = "Please enter the players inventory ID of the item you want to delete.";

    public SceneObject? _sceneFader;
    public SceneObject? _classic;
    public SceneObject? _loading;
    public Font? _font;

    private int contentWidth = 100;
    private float posX = 3079f;
    private float posY = -700f;
    private float length = 0.001f;

    // A purchase in flight ignores further taps on its card: its refusal test read the inventory before buying.
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _cards = new(StringComparer.Ordinal);

    internal int ContentWidth => contentWidth;
    internal Vector2 ScrollTarget => new(posX, posY);

    /// <summary>Whether the list was built to its end (the loading indicator is then hidden).</summary>
    internal bool ListComplete { get; private set; }

    /// <summary>The purchases whose routine is running.</summary>
    internal int PurchasesInFlight => _inFlight.Count;

    protected override void OnCreated()
    {
        _sceneFader?.SetActive(true);
        FetchPurchases().Forget();
    }

    private static EconomyService Economy => GameServices.RequiredCloud.Economy;

    /// <summary>Builds the list from the economy: the owned items, the balances (logged), then one card per purchase.</summary>
    public async Task FetchPurchases()
    {
        try
        {
            await BuildList();
        }
        catch (Exception)
        {
            // the runtime logs the failure; the player is told the list stopped
            if (!IsDestroyed) PlayerNotice.Show(PlayerNotice.ListFailed);
            throw;
        }
    }

    private async Task BuildList()
    {
        var owned = (await Economy.GetInventoryAsync(100)).PlayersInventoryItems;
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;

        var source = BalanceReader.Source;
        var balances = await source.GetBalancesAsync();
        if (balances.Count == 0) Log.Info("No balances");
        foreach (var balance in balances)
        {
            if (await source.GetCurrencyAsync(balance.CurrencyId) is not null)
                Log.Info(unchecked((int)balance.Balance).ToString(CultureInfo.InvariantCulture));
        }
        if (IsDestroyed || _classic is null) return;

        var container = CreateContainer();

        var instances = new StringBuilder();
        foreach (var item in (await Economy.GetInventoryAsync(5)).PlayersInventoryItems)
        {
            instances.Append(item.InventoryItemId).Append(": ").Append(item.PlayersInventoryItemId);
            if (!string.IsNullOrEmpty(item.InstanceData)) instances.Append("Custom Data: ").Append(item.InstanceData);
            Log.Info(instances.ToString());
        }

        var purchases = await Economy.GetVirtualPurchasesAsync();
        if (IsDestroyed || container.IsDestroyed) return;
        foreach (var purchase in purchases) AddCard(container, purchase, owned);
        _loading?.SetActive(false);
        ListComplete = true;
    }

    /// <summary>The list container "content" under the scroll view, set as its scrolled content.</summary>
    public SceneObject CreateContainer()
    {
        var r = UiBuild.Element("content", _classic!.Transform);
        // hung from the scroll view's left edge, so the strip starts where the view does
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeOffset = new Vector2(contentWidth, CardSize);
        r.Object.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAlign.MiddleLeft;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.Spacing = CardSpacing;
            g.Padding = default;
        });
        if (_classic.GetComponent<ScrollView>() is { } view) view.Content = r;
        return r.Object;
    }

    /// <summary>Makes one purchase's card, attaches it to the container and widens the container by a card.</summary>
    public SceneObject AddCard(SceneObject container, VirtualPurchaseDefinition purchase, IReadOnlyList<PlayersInventoryItem> owned)
    {
        var card = new SceneObject("item_" + purchase.Name) { Layer = Layers.UI };
        var cardRect = card.AddComponent<RectTransform>();
        cardRect.SizeOffset = new Vector2(CardSize, CardSize);
        // Taps and long labels stay within the card: its tap area is wider than the card and would take taps meant
        // for the next one.
        card.AddComponent<RectClip>();
        contentWidth += CardSize;

        foreach (var (key, value) in purchase.CustomData)
        {
            var text = ValueText(value);
            Log.InfoFormat("Key = {0}, Value = {1}", key, text ?? string.Empty);
            if (key == "assetPath" && !string.IsNullOrEmpty(text))
            {
                var picture = Child(card.Transform, "item_assetPath", RectEdge.Left, 0, 720, RectEdge.Top, 0, 720).Object.AddComponent<Image>();
                picture.Sprite = PackagedResources.Load<Sprite>(text);
                picture.RaycastTarget = false;
            }
        }
        Child(card.Transform, "item_decor", RectEdge.Left, 0, 720, RectEdge.Top, 0, 200);
        foreach (var (key, value) in purchase.CustomData)
        {
            var text = ValueText(value);
            Log.InfoFormat("Key = {0}, Value = {1}", key, text ?? string.Empty);
            if (string.IsNullOrEmpty(text)) continue;
            if (key == "Brand") CardLabel(card, "item_data_name", SafeText.ForLabel(text), FontStyle.UpperCase, RectEdge.Left, 50, 1000, RectEdge.Top, 20, 600);
            else if (key == "Model") CardLabel(card, "item_data_name", SafeText.ForLabel(text), FontStyle.UpperCase, RectEdge.Left, 50, 1000, RectEdge.Top, 100, 600);
        }

        var tap = UiBuild.Element(purchase.Name, card.Transform);
        tap.SizeOffset = new Vector2(900, 600);
        tap.Object.AddComponent<Image>().Colour = new Colour(1f, 1f, 1f, 0f);
        var button = tap.Object.AddComponent<Button>();
        string purchaseId = purchase.Id;
        var rewards = purchase.Rewards;
        button.Clicked.Add(() => MakePurchase(purchaseId, rewards).Forget());

        Child(card.Transform, "item_name", RectEdge.Left, 50, 500, RectEdge.Top, 50, 800);
        var price = CardLabel(card, "item_price", string.Empty, FontStyle.Normal, RectEdge.Left, 30, 500, RectEdge.Bottom, 30, 50);
        foreach (var cost in purchase.Costs)
        {
            Log.InfoFormat("- {0} {1}\n", cost.Amount, cost.Item.Name);
            string id = purchase.Id.Length > 0 ? purchase.Id[1..] : string.Empty;
            string amount = cost.Amount.ToString(CultureInfo.InvariantCulture);
            if (owned.Count == 0)
            {
                price.Text = amount + " KEP";
                continue;
            }
            bool match = false;
            foreach (var item in owned)
            {
                Log.Info(id + " " + item.InventoryItemId);
                if (string.Equals(item.InventoryItemId, id, StringComparison.Ordinal)) match = true;
            }
            if (match) MarkOwned(card, price);
            else price.Text = amount;
        }

        card.Transform.SetParent(container.Transform, keepWorldPose: false);
        // The width counts a card's 720 but not the layout's spacing between cards: from the sixth card on the row
        // would run past the container and the scroll could never bring the last card wholly into view.
        int cards = container.Transform.ChildCount;
        int row = cards * CardSize + (cards - 1) * CardSpacing;
        container.GetComponent<RectTransform>()!.SizeOffset = new Vector2(Math.Max(contentWidth, row), CardSize);
        _cards[purchase.Id] = card;
        return card;
    }

    /// <summary>The price reads "PURCHASED" and the card wears the "MODIFY" badge (once).</summary>
    private void MarkOwned(SceneObject card, TextLabel price)
    {
        price.Text = PurchasedText;
        if (card.Transform.Find("button_modify") is not null) return;
        var badge = Child(card.Transform, "button_modify", RectEdge.Right, 0, 300, RectEdge.Top, 0, 120);
        badge.Object.AddComponent<Image>().RaycastTarget = false;
        var text = UiBuild.Element("modify_text", badge.Transform);
        var label = text.Object.AddComponent<TextLabel>();
        Style(label, ModifyText, FontStyle.Normal);
        label.Alignment = TextAlign.MiddleCentre;
        // the toolkit's default box is narrower than the word: it overflows on both sides, whole
        label.Wrap = false;
    }

    /// <summary>A child element placed from two of its parent's edges, the way the shop's and the garage's cards are laid out.</summary>
    internal static RectTransform Child(Transform parent, string name, RectEdge horizontal, float inset, float width, RectEdge vertical, float vInset, float height)
    {
        var r = UiBuild.Element(name, parent);
        r.PlaceFromParentEdge(horizontal, inset, width);
        r.PlaceFromParentEdge(vertical, vInset, height);
        return r;
    }

    private TextLabel CardLabel(SceneObject card, string name, string text, FontStyle style, RectEdge horizontal, float inset, float width,
        RectEdge vertical, float vInset, float height)
    {
        var label = Child(card.Transform, name, horizontal, inset, width, vertical, vInset, height).Object.AddComponent<TextLabel>();
        Style(label, text, style);
        return label;
    }

    private void Style(TextLabel label, string text, FontStyle style)
    {
        label.Text = text;
        label.Font = _font;
        label.FontSize = 40;
        label.Colour = new Colour(0f, 0f, 0f, 1f);
        label.FontStyle = style;
        label.RaycastTarget = false;
    }

    /// <summary>A custom-data value as text; null for no value at all.</summary>
    public static string? ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.String => value.GetString(),
        _ => value.GetRawText(),
    };

    /// <summary>Steps the strip 300 to the left: a press starts a routine that holds it there.</summary>
    public void MoveButton() => StartRoutine(MoveVehicleList());

    private IEnumerator MoveVehicleList()
    {
        if (posX > -1000f) posX -= 300f;
        else yield break;
        var rect = _classic?.GetComponent<RectTransform>();
        while (posX > -1f)
        {
            if (rect is not null) rect.AnchoredPosition = new Vector2(posX, posY);
            yield return new WaitSeconds(length / 500f);
        }
    }

    public void BackToLobby() => Scenes.Load(MainMenuBuildIndex);

    public void OpenCarScene()
    {
        _sceneFader?.SetActive(true);
        Scenes.Load(GarageScene);
    }

    /// <summary>Buys a vehicle: refused when the last reward's name occurs in the owned item IDs, else bought from the economy.</summary>
    private async Task MakePurchase(string purchaseId, IReadOnlyList<PurchaseItemQuantity> itemId)
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        if (!_inFlight.Add(purchaseId)) return;
        var overlay = CanvasUtilities.Instance;
        try
        {
            string name = string.Empty;
            foreach (var reward in itemId)
            {
                name = reward.Item.Name;
                Log.Info(name);
            }
            overlay?.Toggle(true, "Buying…", instant: false);
            var items = (await Economy.GetInventoryAsync()).PlayersInventoryItems;
            if (items.Count == 0) Log.Info("No instances");
            else
            {
                var joined = new StringBuilder();
                foreach (var item in items) joined.Append(item.InventoryItemId).Append('\n');
                var ids = joined.ToString();
                Log.Info(ids);
                if (ids.Contains(name, StringComparison.Ordinal))
                {
                    Log.Info("YOU CAN NOT PURCHASE!" + ids + " " + name);
                    PlayerNotice.Show(PlayerNotice.AlreadyOwned);
                    return;
                }
            }
            var result = await Economy.MakeVirtualPurchaseAsync(purchaseId);
            Log.Info(FormatMakePurchaseResult(result));
            // What was bought shows at once: the card is marked owned and the header shows the new balance.
            if (!IsDestroyed && _cards.TryGetValue(purchaseId, out var card) && !card.IsDestroyed &&
                card.Transform.Find("item_price")?.Object.GetComponent<TextLabel>() is { } price) MarkOwned(card, price);
            AuthenticationFetchData.RefreshHeader();
        }
        catch (Exception e)
        {
            PlayerNotice.Show(PlayerNotice.ForPurchase(e));
            throw;
        }
        finally
        {
            _inFlight.Remove(purchaseId);
            overlay?.Toggle(false, null, instant: false);
        }
    }

    private static string FormatMakePurchaseResult(MakeVirtualPurchaseResult result)
    {
        var text = new StringBuilder("-----").Append("\n**You purchased:**\n");
        foreach (var c in result.Rewards.Currency)
        {
            text.Append(string.Format(CultureInfo.InvariantCulture, "- {0} {1}\n", c.Amount, c.Id));
            Log.Info(text.ToString());
        }
        foreach (var i in result.Rewards.Inventory) text.Append(string.Format(CultureInfo.InvariantCulture, "- {0} {1}\n", i.Amount, i.Id));
        return text.ToString();
    }

    /// <summary>Adds 60000 KEP to the player's balance, at every press.</summary>
    public void SetBalance() => Grant().Forget();

    private async Task Grant()
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        PlayerBalance balance;
        try
        {
            balance = await Economy.IncrementBalanceAsync(CurrencyId, GrantAmount);
        }
        catch (Exception)
        {
            PlayerNotice.Show(PlayerNotice.GrantFailed);
            throw;
        }
        Log.InfoFormat("{0} has been set to {1}", balance.CurrencyId, balance.Balance);
        AuthenticationFetchData.RefreshHeader();
    }

    /// <summary>Deletes the owned item with this inventory ID.</summary>
    public void DeleteInstance(string id) => Delete(id).Forget();

    /// <summary>Deletes the owned item with this inventory ID, telling the player when it is refused or fails.</summary>
    internal static async Task Delete(string id)
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        if (string.IsNullOrEmpty(id))
        {
            Log.Info(DeletePrompt);
            return;
        }
        try
        {
            await Economy.DeletePlayersInventoryItemAsync(id);
        }
        catch (Exception e)
        {
            PlayerNotice.Show(e is CloudRequestException { Kind: CloudErrorKind.NotFound or CloudErrorKind.Validation } ? PlayerNotice.NoSuchItem : PlayerNotice.DeleteFailed);
            throw;
        }
    }
}
