/*
 * Builds the signed-in screen in one pass: a header with a balance, a welcome panel, a quit button
 * and the profile panel. Nothing is updated from here afterwards; the balance label is found by
 * its tag and filled from elsewhere, and the two buttons act through their click handlers.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// Build index 1 until the main menu exists: the header with the balance the account object writes, a welcome panel,
/// and the profile panel with the rename.
/// </summary>
public static class MainMenuPlaceholder
{
    public const string Name = "MainScene";

    public static void Build()
    {
        var screen = Look.Screen("MenuCanvas");
        var root = screen.Root.Transform;
        var header = Look.Header(screen, GameIdentity.Title, back: false, balance: true);
        // Present because the header was asked for with balance: true; without that argument the
        // next lines would fail on null.
        var chip = header.Balance!;
        // Blank until the real balance arrives, so no made-up amount is shown.
        chip.Amount.Text = "";
        // The tag goes on the text object itself, not on the chip around it, since the text is
        // what gets written.
        chip.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;

        var hero = Look.Panel(screen.Body.Transform, "Welcome", Spacing.XL);
        Anchored(hero.Rect, AnchorPoint.Centre, new Vector2(0, 20), new Vector2(1100, 520));
        var overline = Look.Text(hero.Content.Transform, "Overline", "Signed in", TypeScale.Overline, Palette.Info, TextAlign.TopLeft);
        Look.Strip(overline.RectTransform, 0, 0, top: 0, height: 32);
        var title = Look.Text(hero.Content.Transform, "Title", "Ready to ride", TypeScale.Title, Palette.Text, TextAlign.TopLeft);
        // The strips are stacked by hand from the top: 0 to 32, 44 to 124, then 150 to 270. A
        // taller one means moving those below it.
        Look.Strip(title.RectTransform, 0, 0, top: 44, height: 80);
        var body = Look.Text(hero.Content.Transform, "Body",
            "Your profile and your balance are kept in the cloud. The races, the garage and the shop open here soon.",
            TypeScale.Body, Palette.TextSecondary, TextAlign.TopLeft, TextFit.Clip);
        body.Wrap = true;
        Look.Strip(body.RectTransform, 0, 0, top: 150, height: 120);
        var profileButton = Look.Button(hero.Content.Transform, "Profile", "Profile", ButtonStyle.Primary, Icon.Star, width: 360);
        Anchored(profileButton.Rect, AnchorPoint.BottomLeft, Vector2.Zero, profileButton.Rect.SizeOffset);

        var quit = Look.Button(root, "Quit", "Quit", ButtonStyle.Ghost, width: 220, height: 80);
        Anchored(quit.Rect, AnchorPoint.BottomRight, new Vector2(-Spacing.Margin, Spacing.Margin), quit.Rect.SizeOffset);
        quit.Button.Clicked.Add(WindowHost.RequestClose);

        var profile = ProfilePanel.Build(screen);
        profileButton.Button.Clicked.Add(() => profile.SetActive(true));
    }
}
