/*
 * Builds the garage screen from two cloud answers: the player's owned items and the item
 * definitions that describe them. OnStarted starts FetchInstances without waiting for it, so the
 * cards appear some time after the screen opens. Once both answers are in, it makes one row under
 * Content and calls AddCard for each owned item, which looks up the definition with the same ID
 * and turns its custom data into picture and labels. The button on a card leads to
 * LoadTuningScene, which needs garageData to be set. RowsBuilt and ListComplete record how far a
 * build got.
 */
using System.Numerics;
using System.Text;
using Cloud;
using Game;
using Runtime;

/// <summary>
/// The garage: one card per owned vehicle (its picture, brand, model and year from the vehicle's item definition),
/// each with a "MODIFY" button that opens the tuning scene for that vehicle, handed over in <see cref="GarageData"/>.
/// </summary>
public sealed class GarageManager : Component
{
    public const string EmptyText = "No instances, get your vehicle at the vehicles store.";
    public const string TuningScene = "Tuning";
    public const string ModifyText = "MODIFY";
    public const int MainMenuBuildIndex = AuthenticationFetchData.MainMenuBuildIndex;
    /// <summary>
    /// Sizes of a card: it starts as 1000 x 425 and grows to 1000 x 600 once its definition
    /// supplies a picture.
    /// </summary>
    public const int CardWidth = 1000, CardHeight = 425, PictureHeight = 600;

    public TextLabel? m_GetPlayersInventoryItemsText;
    /// <summary>
    /// Size of the single inventory page requested here, so it also limits how many cards the row
    /// can get.
    /// </summary>
    public int m_ItemsPerFetch = 20;
    public SceneObject? Content;
    public GarageData? garageData;
    public Font? _font;
    public InputField? _inputField;

    /// <summary>The rows built so far (one per list build).</summary>
    internal int RowsBuilt { get; private set; }

    /// <summary>Whether a list build ran to its end.</summary>
    internal bool ListComplete { get; private set; }

    protected override void OnStarted()
    {
        FetchInstances().Forget();
        FetchInventoryItems().Forget();
    }

    private static EconomyService Economy => GameServices.RequiredCloud.Economy;

    /// <summary>Builds a row of cards, one per owned item of the first inventory page.</summary>
    public async Task FetchInstances()
    {
        // Tested before the first use of Economy: without a sign-in there is no request, no row
        // and no empty text, and ListComplete stays false.
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        var log = new StringBuilder();
        GetInventoryResult page;
        IReadOnlyList<InventoryItemDefinition> definitions;
        try
        {
            // The requests run one after the other inside one try, so a failure of either gives
            // the same notice and no row is built from half the data.
            page = await Economy.GetInventoryAsync(m_ItemsPerFetch);
            definitions = await Economy.GetInventoryItemsAsync();
        }
        catch (Exception)
        {
            // The notice is only for a player still on this screen, while the rethrow lets the
            // task fail either way.
            if (!IsDestroyed) PlayerNotice.Show(PlayerNotice.ListFailed);
            throw;
        }
        // The screen or its scroll content may have been destroyed during the two awaits, so both
        // are tested again before anything is attached.
        if (IsDestroyed || Content is null || Content.IsDestroyed) return;

        var row = UiBuild.Element("content_child", Content.Transform);
        // the row grows to the right with its cards, so the scroll content can grow with it
        row.Object.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAlign.MiddleLeft;
            // The cards keep the sizes AddCard gives them, as the group only positions them. With
            // a spacing of 25, two cards of width 1000 take 2025 units.
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.Spacing = 25;
            g.FitContent = true;
        });
        // Counted before the empty test, so an empty inventory still counts as one row, one
        // without cards.
        RowsBuilt++;
        if (page.PlayersInventoryItems.Count == 0)
        {
            if (m_GetPlayersInventoryItemsText is not null) m_GetPlayersInventoryItemsText.Text = EmptyText;
            ListComplete = true;
            return;
        }
        foreach (var item in page.PlayersInventoryItems) AddCard(row.Object, item, definitions, log);
        ListComplete = true;
    }

    /// <summary>One owned item's card in the row.</summary>
    public SceneObject AddCard(SceneObject row, PlayersInventoryItem item, IReadOnlyList<InventoryItemDefinition> definitions, StringBuilder log)
    {
        var card = new SceneObject(item.InventoryItemId) { Layer = Layers.UI };
        var cardRect = card.AddComponent<RectTransform>();
        card.Transform.SetParent(row.Transform, keepWorldPose: false);
        cardRect.SizeOffset = new Vector2(CardWidth, CardHeight);

        // An inset of -100 with a height of 100 puts this black strip directly above the card's
        // top edge, spanning its full width of 1000.
        var decor = VehiclesManager.Child(card.Transform, "item_decor", RectEdge.Left, 0, 1000, RectEdge.Top, -100, 100);
        decor.Object.AddComponent<Image>().Colour = new Colour(0f, 0f, 0f, 1f);

        if (definitions.Count == 0) Log.Info("No items");
        else
        {
            foreach (var definition in definitions)
            {
                // Each definition is logged before the ID test, so the log lists the ones that do
                // not match this item too.
                log.Append("ID: ").Append(definition.Id).Append(", Name: ").Append(definition.Name).Append('\n');
                // IDs are compared exactly, including case. An item without a matching definition
                // still gets its card, with the strip and the button but no picture or labels.
                if (!string.Equals(definition.Id, item.InventoryItemId, StringComparison.Ordinal)) continue;
                foreach (var (key, value) in definition.CustomData)
                {
                    var text = VehiclesManager.ValueText(value);
                    // An entry whose value yields no text is skipped, which leaves out that
                    // picture or label and keeps the rest of the card.
                    if (text is null) continue;
                    switch (key)
                    {
                        case "assetPath":
                            cardRect.PlaceFromParentEdge(RectEdge.Left, 0, 1000);
                            // Replaces the height of 425 set above with 600, so only a card with
                            // an asset path is this tall.
                            cardRect.PlaceFromParentEdge(RectEdge.Top, 0, PictureHeight);
                            // Reuses an Image already on the card, so a second matching entry
                            // would swap the sprite instead of adding another component.
                            var picture = card.GetComponent<Image>() ?? card.AddComponent<Image>();
                            picture.Sprite = PackagedResources.Load<Sprite>(text);
                            break;
                        case "Brand":
                            Label(decor.Transform, "item_name", text, new Colour(1f, 1f, 1f, 1f), FontStyle.UpperCase, TextAlign.TopLeft,
                                RectEdge.Left, 50, 500, RectEdge.Top, 0, 800);
                            break;
                        case "Model":
                            // Measured from the right edge: on the 1000 wide strip the brand box
                            // covers 50 to 550 and this one 450 to 950. The boxes overlap by 100,
                            // and the opposite alignments push the two texts apart.
                            Label(decor.Transform, "item_model", text, new Colour(1f, 1f, 1f, 1f), FontStyle.UpperCase, TextAlign.TopRight,
                                RectEdge.Right, 50, 500, RectEdge.Top, 0, 800);
                            break;
                        case "Year":
                            // The year goes on the card itself, below the strip, which is why it
                            // is black where the other two labels are white.
                            Label(card.Transform, "item_year", text, new Colour(0f, 0f, 0f, 1f), FontStyle.Normal, TextAlign.TopLeft,
                                RectEdge.Left, 50, 500, RectEdge.Top, 50, 800);
                            break;
                    }
                }
            }
            Log.Info(log.ToString());
        }

        var modify = VehiclesManager.Child(card.Transform, "button_modify", RectEdge.Left, 50, 300, RectEdge.Bottom, 0, 125);
        modify.Object.AddComponent<Image>().Colour = new Colour(0f, 0f, 0f, 1f);
        // Each call has its own local, so every button keeps the ID of its own card.
        string vehicleId = item.InventoryItemId;
        modify.Object.AddComponent<Button>().Clicked.Add(() => LoadTuningScene(vehicleId));
        var modifyText = VehiclesManager.Child(modify.Transform, "button_modify", RectEdge.Left, 0, 300, RectEdge.Bottom, 0, 125);
        var label = modifyText.Object.AddComponent<TextLabel>();
        label.Text = ModifyText;
        label.FontSize = 65;
        label.Colour = new Colour(1f, 1f, 1f, 1f);
        label.Font = _font;
        label.Alignment = TextAlign.MiddleCentre;
        // The text covers the whole button, so it is taken out of hit testing to let the press
        // reach the button beneath.
        label.RaycastTarget = false;

        // The caller passes one builder to all cards of a row, and this blank line separates one
        // card's listing from the next.
        log.Append('\n');
        return card;
    }

    private void Label(Transform parent, string name, string text, Colour colour, FontStyle style, TextAlign align, RectEdge horizontal, float inset,
        float width, RectEdge vertical, float vInset, float height)
    {
        var label = VehiclesManager.Child(parent, name, horizontal, inset, width, vertical, vInset, height).Object.AddComponent<TextLabel>();
        // Brand, model and year are data from the cloud, so they pass through SafeText, unlike the
        // constant button text.
        label.Text = SafeText.ForLabel(text);
        label.FontSize = 65;
        label.Colour = colour;
        label.Font = _font;
        label.FontStyle = style;
        label.Alignment = align;
        label.RaycastTarget = false;
    }

    /// <summary>Only the signed-in test.</summary>
    public Task FetchInventoryItems()
    {
        PlayerCloudStore.IsAuthenticationSignedIn();
        return Task.CompletedTask;
    }

    /// <summary>Opens the tuning scene for the vehicle: the load happens after this frame, so the choice is written first.</summary>
    public void LoadTuningScene(string vehicleId)
    {
        Scenes.Load(TuningScene);
        // garageData must be assigned before a card is pressed, since a null throws here with the
        // scene load already requested.
        garageData!.VehicleId = vehicleId;
    }

    public void BackToLobby() => Scenes.Load(MainMenuBuildIndex);

    /// <summary>Deletes the owned item whose inventory ID is in the field (the argument is not read).</summary>
    public void DeleteInstance(string id) => VehiclesManager.Delete(_inputField?.Text ?? string.Empty).Forget();
}
