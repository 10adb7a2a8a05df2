using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the garage screen holds; its cards are made by its manager from the player's inventory.</summary>
public sealed class VehicleRoomView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    public required RectTransform Viewport { get; init; }

    /// <summary>The scroll content the rows of cards go under.</summary>
    public required RectTransform Content { get; init; }

    public required TextLabel Message { get; init; }
    public required ButtonView Shop { get; init; }
    public required ButtonView Manage { get; init; }
    public required DeletePanelView Delete { get; init; }
    public required GarageData GarageData { get; init; }
    public required GarageManager Manager { get; init; }
}

/// <summary>
/// The garage: the header with the way back and the balance, a row of the owned vehicles' cards that scrolls
/// sideways, each with its "MODIFY" button, the message of an empty garage, and a bar with the shop and the remove
/// control.
/// </summary>
public static class VehicleRoomScene
{
    public const string Name = "VehicleRoom";
    public const string Title = "Garage";
    public const float RowHeight = 800f;

    public static VehicleRoomView Build()
    {
        new SceneObject("Main Camera").AddComponent<Camera>().Background = Palette.BackgroundTop;
        var screen = Look.Screen("GarageCanvas");
        var header = Look.Header(screen, Title);
        header.Balance!.Amount.Text = "";
        header.Balance.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;

        var viewport = Element("Viewport", screen.Body.Transform);
        Look.Strip(viewport, -Spacing.Margin, -Spacing.Margin, top: 0, height: RowHeight);
        var content = Element("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeOffset = new Vector2(0f, 0f);
        content.Object.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAlign.MiddleLeft;
            g.ChildControlHeight = true;
            g.FitContent = true;
            // the first card lines up with the header, and the last one can be scrolled clear of the edge
            g.Padding = new RectOffset(Spacing.Margin, Spacing.Margin, 0, 0);
        });
        viewport.Object.AddComponent<Image>().Colour = Colour.Clear;
        viewport.Object.AddComponent<ScrollView>(v =>
        {
            v.Content = content;
            v.Horizontal = true;
            v.Vertical = false;
            v.WheelStep = 160f;
        });

        var message = Look.Text(screen.Body.Transform, "Message", "", TypeScale.Heading, Palette.TextSecondary, TextAlign.MiddleCentre);
        Anchored(message.RectTransform, AnchorPoint.Centre, new Vector2(0, 80), new Vector2(1400, 70));
        message.Wrap = true;

        var actions = Element("Actions", screen.Body.Transform);
        Look.Strip(actions, 0, 0, bottom: 0, height: 72);
        var shop = Look.Button(actions.Transform, "Shop", "Vehicle shop", ButtonStyle.Primary, Icon.Car, 380, 72);
        Anchored(shop.Rect, AnchorPoint.Left, Vector2.Zero, shop.Rect.SizeOffset);
        var manage = Look.Button(actions.Transform, "Manage", "Remove an item", ButtonStyle.Ghost, width: 320, height: 72);
        Anchored(manage.Rect, AnchorPoint.Right, Vector2.Zero, manage.Rect.SizeOffset);
        var delete = VehiclesScene.DeletePanel(screen);
        var fader = Look.Fader().Object;

        var dataObject = new SceneObject("GarageData") { Tag = GarageData.GarageDataTag };
        var data = dataObject.AddComponent<GarageData>();
        var managerObject = new SceneObject("Garage");
        var manager = managerObject.AddComponent<GarageManager>(m =>
        {
            m.m_GetPlayersInventoryItemsText = message;
            m.Content = content.Object;
            m.garageData = data;
            m._font = Font.Default;
            m._inputField = delete.Field.Field;
        });
        header.Back!.Button.Clicked.Add(manager.BackToLobby);
        shop.Button.Clicked.Add(() =>
        {
            fader.SetActive(true);
            Scenes.Load(VehiclesScene.Name);
        });
        manage.Button.Clicked.Add(delete.Dialog.Show);
        delete.Dialog.Confirm.Button.Clicked.Add(() =>
        {
            manager.DeleteInstance(delete.Field.Field.Text);
            delete.Dialog.Hide();
        });
        return new VehicleRoomView
        {
            Screen = screen, Header = header, Viewport = viewport, Content = content, Message = message, Shop = shop, Manage = manage,
            Delete = delete, GarageData = data, Manager = manager,
        };
    }
}
