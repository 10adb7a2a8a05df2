using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The first scene: the sign-in screen under the intro panel, the no-connection panel over both, the account object
/// switched off until the cloud sign-in has succeeded, and the objects that stay for the whole run (the overlay and the
/// networking manager).
/// </summary>
public static class AuthenticationScene
{
    public const string Name = "Authentication";
    public const string IntroName = "Intro";
    public const string ConnectivityPanelName = "NoConnection";
    public const string AccountObjectName = "FetchData";

    public const string SigningInText = "Signing in";
    public const string SigningInDetail = "Connecting to the game services…";
    public const string NoConnectionTitle = "No connection";
    public const string NoConnectionMessage =
        "The game services cannot be reached, so you cannot sign in. Check your network connection, then start the game again.";

    public static void Build()
    {
        var screen = Look.Screen("SignInCanvas");
        var root = screen.Root.Transform;
        FrontLook.SpeedLines(root);

        // The sign-in screen, seen once the intro has gone while the sign-in is still under way (or stuck).
        var logo = FrontLook.Logo(root, "Logo", 120);
        Anchored(logo, AnchorPoint.Centre, new Vector2(0, 170), logo.SizeOffset);
        var status = Look.Panel(root, "Status", Spacing.L);
        Anchored(status.Rect, AnchorPoint.Centre, new Vector2(0, -190), new Vector2(760, 220));
        var heading = Look.Text(status.Content.Transform, "StatusTitle", SigningInText, TypeScale.Heading, Palette.Text, TextAlign.MiddleCentre);
        Look.Strip(heading.RectTransform, 0, 0, top: 0, height: 56);
        var bar = Look.LoadingBar(status.Content.Transform, "Loading", 600, 14);
        Anchored(bar, AnchorPoint.Centre, new Vector2(0, -8), bar.SizeOffset);
        var detail = Look.Text(status.Content.Transform, "StatusDetail", SigningInDetail, TypeScale.Caption, Palette.TextSecondary, TextAlign.MiddleCentre);
        Look.Strip(detail.RectTransform, 0, 0, bottom: 0, height: 36);
        var quit = Look.Button(root, "Quit", "Quit", ButtonStyle.Ghost, width: 220, height: 80);
        Anchored(quit.Rect, AnchorPoint.BottomRight, new Vector2(-Spacing.Margin, Spacing.Margin), quit.Rect.SizeOffset);
        quit.Button.Clicked.Add(WindowHost.RequestClose);

        var intro = BuildIntro(root);

        // Over everything, the intro too: it says at once why the sign-in cannot go on.
        var noConnection = Look.Dialog(screen, ConnectivityPanelName, NoConnectionTitle, NoConnectionMessage, "Quit game");
        noConnection.Title.Colour = Palette.Danger;
        noConnection.Confirm.Button.Clicked.Add(WindowHost.RequestClose);

        var account = new SceneObject(AccountObjectName) { Tag = AuthenticationFetchData.FetchDataTag };
        var fetchData = account.AddComponent<AuthenticationFetchData>();
        account.SetActive(false);

        var signIn = new SceneObject("SignIn");
        signIn.AddComponent<AuthenticationController>(c =>
        {
            c._fetchData = fetchData;
            c._intro = intro;
        });
        signIn.AddComponent<CheckConnection>()._checkConn = noConnection.Root;
        signIn.AddComponent<CloudSavePlayer>();
        // The stored picture quality and the frame pace hold from the first scene on.
        signIn.AddComponent<GameControl>();
        signIn.AddComponent<FpsCounter>()._fpsText = FpsReadout(root);

        // Kept for the whole run; this scene loads only once, so there is one of each.
        Overlay.Build();
        MenuAudio.Build();
        NetworkRig.Build();
    }

    /// <summary>The frame rate, small in the bottom-left corner: the number and its unit.</summary>
    private static TextLabel FpsReadout(Transform root)
    {
        var r = Element("Fps", root);
        Anchored(r, AnchorPoint.BottomLeft, new Vector2(Spacing.Margin, Spacing.Margin), new Vector2(200, 40));
        var value = Look.Text(r.Transform, "FpsText", "", TypeScale.Caption with { Bold = true }, Palette.TextMuted, TextAlign.MiddleLeft);
        Look.Strip(value.RectTransform, 0, 120, top: 0, height: 40);
        var unit = Look.Text(r.Transform, "FpsUnit", "FPS", TypeScale.Overline, Palette.TextMuted, TextAlign.MiddleLeft);
        Look.Strip(unit.RectTransform, 72, 0, top: 0, height: 40);
        return value;
    }

    /// <summary>The intro: the game's logo on its own over the whole screen, with a slim loading bar.</summary>
    private static SceneObject BuildIntro(Transform root)
    {
        var intro = Fill(root, IntroName, Palette.BackgroundTop);
        intro.BottomColour = Palette.BackgroundBottom;
        FrontLook.SpeedLines(intro.Transform);
        var logo = FrontLook.Logo(intro.Transform, "Logo", 170);
        Anchored(logo, AnchorPoint.Centre, new Vector2(0, 60), logo.SizeOffset);
        var underline = Element("Underline", intro.Transform);
        Anchored(underline, AnchorPoint.Centre, new Vector2(0, -170), new Vector2(180, 12));
        var underlineImage = Look.Round(underline.Object.AddComponent<Image>(), 6);
        underlineImage.Colour = Palette.Accent;
        underlineImage.RaycastTarget = false;
        var loading = Look.Text(intro.Transform, "LoadingText", "Loading", TypeScale.Overline, Palette.TextSecondary, TextAlign.MiddleCentre);
        Anchored(loading.RectTransform, AnchorPoint.Bottom, new Vector2(0, 150), new Vector2(600, 40));
        var bar = Look.LoadingBar(intro.Transform, "Loading", 420, 10);
        Anchored(bar, AnchorPoint.Bottom, new Vector2(0, 120), bar.SizeOffset);
        return intro.Object;
    }
}
