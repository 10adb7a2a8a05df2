using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the shop screen holds; the cards themselves are made by its manager from the economy.</summary>
public sealed class VehiclesView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }

    /// <summary>The fixed window the strip of cards shows through.</summary>
    public required RectTransform Showroom { get; init; }

    /// <summary>The scroll view that holds the strip; the scroll button moves it.</summary>
    public required RectTransform Classic { get; init; }

    public required RectTransform Loading { get; init; }
    public required ButtonView Garage { get; init; }
    public required ButtonView Grant { get; init; }
    public required ButtonView Next { get; init; }
    public required ButtonView Manage { get; init; }
    public required DeletePanelView Delete { get; init; }
    public required SceneObject Fader { get; init; }
    public required VehiclesManager Manager { get; init; }
}

/// <summary>A dialog that removes an owned item by its inventory ID: the field, the remove button and the close.</summary>
public sealed class DeletePanelView
{
    public required DialogView Dialog { get; init; }
    public required FieldView Field { get; init; }
}

/// <summary>
/// The vehicle shop: the header with the way back and the balance, a showroom strip of big cards that scrolls
/// sideways (drag it, turn the wheel, or step it with the arrow), and a bar with the garage, the free KEP and the
/// remove control.
/// </summary>
public static class VehiclesScene
{
    public const string Name = "Vehicles";
    public const string Title = "Vehicle shop";
    public const string LoadingText = "Opening the showroom…";
    public const string GrantText = "+60000 KEP";

    /// <summary>Where the scroll view stands before any step of the arrow: its left edge at the showroom's.</summary>
    public static readonly Vector2 ClassicStart = new(3079f, -700f);

    public static VehiclesView Build()
    {
        new SceneObject("Main Camera").AddComponent<Camera>().Background = Palette.BackgroundTop;
        var screen = Look.Screen("ShopCanvas");
        var header = Look.Header(screen, Title);
        header.Balance!.Amount.Text = "";
        header.Balance.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;

        // The showroom: a fixed window as high as a card, across the body. The scroll view hangs from its top-left
        // corner by its own bottom-right corner, 3079 wide, so its anchored x is where its right edge lies and the
        // arrow's steps move the whole strip left.
        var showroom = Element("Showroom", screen.Body.Transform);
        Look.Strip(showroom, 0, 0, top: 0, height: VehiclesManager.CardSize);
        var classic = Element("Classic", showroom.Transform);
        classic.AnchorMin = classic.AnchorMax = new Vector2(0f, 1f);
        classic.Pivot = new Vector2(1f, 0f);
        classic.SizeOffset = new Vector2(ClassicStart.X, -ClassicStart.Y - 20f);
        classic.AnchoredPosition = ClassicStart;
        // a clear surface, so that a drag between two cards still scrolls
        classic.Object.AddComponent<Image>().Colour = Colour.Clear;
        classic.Object.AddComponent<ScrollView>(v =>
        {
            v.Horizontal = true;
            v.Vertical = false;
            v.Viewport = showroom;
            v.WheelStep = 160f;
        });

        var loading = Look.Panel(showroom.Transform, "Loading", Spacing.L);
        Anchored(loading.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(720, 200));
        var loadingText = Look.Text(loading.Content.Transform, "LoadingText", LoadingText, TypeScale.Subheading, Palette.Text, TextAlign.MiddleCentre);
        Look.Strip(loadingText.RectTransform, 0, 0, top: 0, height: 60);
        var bar = Look.LoadingBar(loading.Content.Transform, "Sweep", 560, 12);
        Anchored(bar, AnchorPoint.Bottom, new Vector2(0, Spacing.S), bar.SizeOffset);

        var actions = Element("Actions", screen.Body.Transform);
        Look.Strip(actions, 0, 0, bottom: 0, height: 96);
        var garage = Look.Button(actions.Transform, "Garage", "My garage", ButtonStyle.Secondary, Icon.Wrench, 380, 96);
        Anchored(garage.Rect, AnchorPoint.Left, Vector2.Zero, garage.Rect.SizeOffset);
        var grant = Look.Button(actions.Transform, "Grant", GrantText, ButtonStyle.Success, Icon.Coin, 380, 96);
        Anchored(grant.Rect, AnchorPoint.Left, new Vector2(380 + Spacing.M, 0), grant.Rect.SizeOffset);
        var next = Look.IconButton(actions.Transform, "Next", Icon.ChevronRight, ButtonStyle.Primary);
        Anchored(next.Rect, AnchorPoint.Right, Vector2.Zero, next.Rect.SizeOffset);
        var manage = Look.Button(actions.Transform, "Manage", "Remove an item", ButtonStyle.Ghost, width: 320, height: 96);
        Anchored(manage.Rect, AnchorPoint.Right, new Vector2(-96 - Spacing.M, 0), manage.Rect.SizeOffset);

        var delete = DeletePanel(screen);
        var fader = Look.Fader(on: false).Object;

        var managerObject = new SceneObject("Shop");
        var manager = managerObject.AddComponent<VehiclesManager>(m =>
        {
            m._sceneFader = fader;
            m._classic = classic.Object;
            m._loading = loading.Rect.Object;
            m._font = Font.Default;
        });
        header.Back!.Button.Clicked.Add(manager.BackToLobby);
        garage.Button.Clicked.Add(manager.OpenCarScene);
        grant.Button.Clicked.Add(manager.SetBalance);
        next.Button.Clicked.Add(manager.MoveButton);
        manage.Button.Clicked.Add(delete.Dialog.Show);
        // The remove button passes the field's text; the field's own end of editing does not, or pressing the button
        // (which ends the editing first) would remove twice.
        delete.Dialog.Confirm.Button.Clicked.Add(() =>
        {
            manager.DeleteInstance(delete.Field.Field.Text);
            delete.Dialog.Hide();
        });
        return new VehiclesView
        {
            Screen = screen, Header = header, Showroom = showroom, Classic = classic, Loading = loading.Rect, Garage = garage, Grant = grant,
            Next = next, Manage = manage, Delete = delete, Fader = fader, Manager = manager,
        };
    }

    /// <summary>The remove dialog of the shop and the garage: the inventory ID field over the remove and close buttons.</summary>
    public static DeletePanelView DeletePanel(ScreenView screen)
    {
        var dialog = Look.Dialog(screen, "RemoveDialog", "Remove an item",
            "Type the inventory ID of the item to remove (the operators screen lists them). This cannot be undone.", "Remove", "Close",
            confirmStyle: ButtonStyle.Danger);
        dialog.Message.RectTransform.Stretch(0, 96 + Spacing.L + 88 + Spacing.M, 0, 56 + Spacing.M);
        dialog.Message.Wrap = true;
        var field = Look.Field(dialog.Panel.Transform.Find("Content")!, "InventoryId", "Inventory ID", 64);
        Anchored(field.Rect, AnchorPoint.BottomLeft, new Vector2(0, 96 + Spacing.L), new Vector2(864, 88));
        dialog.Cancel!.Button.Clicked.Add(dialog.Hide);
        return new DeletePanelView { Dialog = dialog, Field = field };
    }
}
