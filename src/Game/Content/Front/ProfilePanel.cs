using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The profile panel over a screen: the player's name and the rename, with a close control. It starts hidden; its
/// <see cref="MenuUserInfo"/> reads the name the first time the panel is shown.
/// </summary>
public static class ProfilePanel
{
    /// <summary>The panel's parts: its root (what is switched on and off), the name label, the field and its controls.</summary>
    public sealed record View(SceneObject Root, MenuUserInfo Info, TextLabel Username, FieldView Field, ButtonView Rename, ButtonView Close);

    public const string Name = "UserInfo";
    public const string NameRule = "4 to 14 characters";

    public static View Build(ScreenView screen)
    {
        var scrim = Fill(screen.Root.Transform, Name, Palette.Scrim);
        var panel = Look.Panel(scrim.Transform, "Panel", Spacing.XL);
        Anchored(panel.Rect, AnchorPoint.Centre, Vector2.Zero, new Vector2(900, 600));
        var content = panel.Content.Transform;

        var title = Look.Text(content, "Title", "Profile", TypeScale.Heading, Palette.Text, TextAlign.MiddleLeft);
        Look.Strip(title.RectTransform, 0, 110, top: 0, height: 64);
        var close = Look.IconButton(content, "Close", Icon.Close, ButtonStyle.Secondary, 80);
        Anchored(close.Rect, AnchorPoint.TopRight, Vector2.Zero, close.Rect.SizeOffset);
        close.Button.Clicked.Add(() => scrim.Object.SetActive(false));

        var nameCaption = Look.Text(content, "NameCaption", "Player name", TypeScale.Overline, Palette.TextMuted, TextAlign.MiddleLeft);
        Look.Strip(nameCaption.RectTransform, 0, 0, top: 104, height: 32);
        var name = Look.Text(content, "Username", "", TypeScale.Title with { Upper = false }, Palette.Text, TextAlign.MiddleLeft);
        Look.Strip(name.RectTransform, 0, 0, top: 140, height: 76);

        var field = Look.Field(content, "NewUsername", "New name");
        Anchored(field.Rect, AnchorPoint.BottomLeft, new Vector2(0, 64), new Vector2(480, 88));
        var rule = Look.Text(content, "NameRule", NameRule, TypeScale.Caption, Palette.TextMuted, TextAlign.MiddleLeft);
        Anchored(rule.RectTransform, AnchorPoint.BottomLeft, Vector2.Zero, new Vector2(480, 40));
        var rename = Look.Button(content, "Rename", "Rename", ButtonStyle.Primary, width: 300, height: 88);
        Anchored(rename.Rect, AnchorPoint.BottomRight, new Vector2(0, 64), rename.Rect.SizeOffset);

        var info = scrim.Object.AddComponent<MenuUserInfo>(m =>
        {
            m.username = [name];
            m.newUsername = field.Field;
        });
        rename.Button.Clicked.Add(info.ChangeUsername);
        scrim.Object.SetActive(false);
        return new View(scrim.Object, info, name, field, rename, close);
    }
}
