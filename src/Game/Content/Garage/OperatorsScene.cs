/*
 * Assembles the operators screen and wires it to its OperatorsManager. Build sets up the lit stage
 * first, then the canvas with carousel, item list and skins dialog, then the manager, which is
 * given the templates, the stand and the label it works on. Button clicks go straight to manager
 * methods. Nothing reports a change of operator back to the screen; instead OperatorsCounter
 * compares the manager's currentPlayer with the last shown value on each frame and updates the
 * counter and arrows.
 */
using System.Globalization;
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the operators screen holds over its 3D view.</summary>
public sealed class OperatorsView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    /// <summary>
    /// The turned, otherwise empty object the manager gets as the operator's position, not the
    /// visible disc from ShowroomStage.
    /// </summary>
    public required Transform Stand { get; init; }
    public required ButtonView Previous { get; init; }
    public required ButtonView Next { get; init; }
    public required TextLabel Counter { get; init; }
    public required ButtonView Skins { get; init; }
    public required PanelView Items { get; init; }
    public required TextLabel Listing { get; init; }
    public required ButtonView More { get; init; }
    public required DialogView SkinsPanel { get; init; }
    public required OperatorsManager Manager { get; init; }
}

/// <summary>
/// The operators screen: one character at a time on the stand at the left with the previous and next arrows under it,
/// and at the right the list of the player's owned items with the control that adds the next page.
/// </summary>
public static class OperatorsScene
{
    public const string Name = "Operators";
    public const string Title = "Operators";
    public const string ListingText = "Loading your items…";

    public static OperatorsView Build()
    {
        // The camera stands on the +z side, so the sun is turned to 150 instead of the default
        // meant for a view from -z. It aims at x = -1 while the stand is at the origin, which
        // moves the character left of centre and leaves the right side to the item list.
        ShowroomStage.Build(new Vector3(0.2f, 1.4f, 4.4f), new Vector3(-1.0f, 0.95f, 0f), standRadius: 1.1f, fieldOfView: 40f, sunYaw: 150f);
        var stand = new SceneObject("OperatorStand");
        // the character faces the camera, turned a little toward the listing
        stand.Transform.Rotation = MathUtil.Euler(0f, -18f, 0f);

        var screen = Look.Screen("OperatorsCanvas", stripes: false);
        // The canvas backdrop would cover the 3D view, so it is switched off.
        screen.Background?.Object.SetActive(false);
        var header = Look.Header(screen, Title);
        header.Balance!.Amount.Text = "";
        // The balance label is handed to no component here; the tag is what lets other code find
        // it, so it must stay on this object.
        header.Balance.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;

        // The carousel's controls under the character, who stands in the left half of the view.
        var carousel = Element("Carousel", screen.Body.Transform);
        Anchored(carousel, AnchorPoint.BottomLeft, new Vector2(0, 0), new Vector2(900, 96));
        var previous = Look.IconButton(carousel.Transform, "Previous", Icon.ChevronLeft, ButtonStyle.Secondary);
        // Passing the control's own SizeOffset back keeps its size, so only the anchor and
        // position change.
        Anchored(previous.Rect, AnchorPoint.Left, Vector2.Zero, previous.Rect.SizeOffset);
        var counter = Look.Text(carousel.Transform, "Counter", "", TypeScale.Subheading, Palette.Text, TextAlign.MiddleCentre);
        Anchored(counter.RectTransform, AnchorPoint.Left, new Vector2(96 + Spacing.S, 0), new Vector2(300, 60));
        var next = Look.IconButton(carousel.Transform, "Next", Icon.ChevronRight, ButtonStyle.Secondary);
        // Left to right the row holds a 96 arrow, a gap, the 300 counter, a gap and this arrow, so
        // it starts at 396 plus two gaps. The skins button takes the last 300 of the 900, from 600
        // on.
        Anchored(next.Rect, AnchorPoint.Left, new Vector2(96 + 300 + 2 * Spacing.S, 0), next.Rect.SizeOffset);
        var skins = Look.Button(carousel.Transform, "Skins", "Skins", ButtonStyle.Primary, Icon.Person, 300, 96);
        Anchored(skins.Rect, AnchorPoint.Right, Vector2.Zero, skins.Rect.SizeOffset);

        var items = Look.Panel(screen.Body.Transform, "Items", Spacing.L);
        Anchored(items.Rect, AnchorPoint.TopRight, Vector2.Zero, new Vector2(800, 0));
        // Replaces the height of 0 given just above: the panel keeps its width of 800 and follows
        // the height of the body.
        StretchHeight(items.Rect, 0, 0);
        var itemsTitle = Look.Text(items.Content.Transform, "Title", "Your items", TypeScale.Heading, Palette.Text, TextAlign.TopLeft);
        Look.Strip(itemsTitle.RectTransform, 0, 0, top: 0, height: 56);
        var itemsHint = Look.Text(items.Content.Transform, "Hint", "Item ID: inventory ID", TypeScale.Caption, Palette.TextMuted, TextAlign.TopLeft);
        Look.Strip(itemsHint.RectTransform, 0, 0, top: 60, height: 32);
        var listBox = Element("List", items.Content.Transform);
        // The bottom inset clears the 96 high page button plus a gap. The top inset of 108 clears
        // the hint, which ends at 60 + 32 = 92, by 16.
        listBox.Stretch(0, 96 + Spacing.M, 0, 108);
        listBox.Object.AddComponent<RectClip>();
        var listing = Look.Text(listBox.Transform, "Listing", ListingText, TypeScale.Caption, Palette.TextSecondary, TextAlign.TopLeft, TextFit.Clip);
        listing.RectTransform.Stretch();
        listing.Wrap = true;
        var more = Look.Button(items.Content.Transform, "More", "Next page", ButtonStyle.Secondary, Icon.ChevronRight, 320, 96);
        Anchored(more.Rect, AnchorPoint.BottomLeft, Vector2.Zero, more.Rect.SizeOffset);

        var skinsPanel = Look.Dialog(screen, "SkinsPanel", "Skins", "No skins in your inventory yet. Skins you own appear here.", "Close");

        var manager = new SceneObject("Operators").AddComponent<OperatorsManager>(m =>
        {
            m._playerPrefabs = OperatorTemplates.All.ToArray();
            m._playerPosition = stand.Transform;
            m._playerInventory = skinsPanel.Root;
            m.m_GetPlayersInventoryItemsText = listing;
        });
        // Added after the manager because its setup needs the finished manager reference.
        manager.Object.AddComponent<OperatorsCounter>(c =>
        {
            c._manager = manager;
            c._label = counter;
            c._previous = previous.Button;
            c._next = next.Button;
        });
        header.Back!.Button.Clicked.Add(manager.BackToLobby);
        previous.Button.Clicked.Add(manager.PreviousPlayer);
        next.Button.Clicked.Add(manager.NextPlayer);
        more.Button.Clicked.Add(manager.FetchNextInstances);
        skins.Button.Clicked.Add(manager.OpenPlayerInventorySkins);
        // This dialog is made with a single button, labelled "Close", so closing hangs on Confirm
        // and not on Cancel.
        skinsPanel.Confirm.Button.Clicked.Add(manager.ClosePlayerInventorySkins);
        Look.Fader();
        return new OperatorsView
        {
            Screen = screen, Header = header, Stand = stand.Transform, Previous = previous, Next = next, Counter = counter, Skins = skins,
            Items = items, Listing = listing, More = more, SkinsPanel = skinsPanel, Manager = manager,
        };
    }
}

/// <summary>Shows which operator is on the stand ("2 / 4") and greys the arrows at the ends.</summary>
public sealed class OperatorsCounter : Component
{
    internal OperatorsManager? _manager;
    internal TextLabel? _label;
    internal Button? _previous, _next;
    /// <summary>
    /// Starts at -1, which is no operator's number, so the first frame with a real one fills in the
    /// label and the arrows.
    /// </summary>
    private int _shown = -1;

    protected override void OnFrame()
    {
        // The text and arrows are rebuilt only when the operator changes. The prefab count is read
        // at the same moment, so a change of the array alone would not show.
        if (_manager is null || _label is null || _manager.currentPlayer == _shown) return;
        _shown = _manager.currentPlayer;
        int count = _manager._playerPrefabs.Length;
        _label.Text = "OPERATOR " + _shown.ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
        // currentPlayer counts from 1. With 4 operators, 1 greys the previous arrow, 4 greys the
        // next one, and 2 and 3 leave both usable.
        if (_previous is not null) _previous.Interactable = _shown > 1;
        if (_next is not null) _next.Interactable = _shown < count;
    }
}
