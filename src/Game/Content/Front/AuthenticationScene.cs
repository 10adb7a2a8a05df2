using System.Numerics;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The first scene: the sign-in behind an intro panel, the account object switched off until the cloud sign-in has
/// succeeded, the no-connection panel, and the objects that stay for the whole run (the overlay).
/// </summary>
public static class AuthenticationScene
{
    public const string Name = "Authentication";
    public const string IntroName = "Intro";
    public const string ConnectivityPanelName = "NoConnection";
    public const string AccountObjectName = "FetchData";

    public static void Build()
    {
        var canvasObject = new SceneObject("SignInCanvas") { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var backdrop = Element("Backdrop", root);
        backdrop.Stretch();
        var raw = backdrop.Object.AddComponent<RawImage>();
        raw.Texture = Texture.Generate("Stripes", 64, 64, (x, y) => ((x + y) / 16) % 2 == 0 ? new Colour(0.1f, 0.11f, 0.14f) : new Colour(0.12f, 0.13f, 0.17f));
        raw.UvRect = new UiRect(0, 0, 16, 9);
        raw.RaycastTarget = false;
        backdrop.Object.AddComponent<Scroller>()._dir = new Vector2(0.5f, 0f);

        Place(Label(root, "Title", GameIdentity.Title, 120, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold | FontStyle.UpperCase).RectTransform,
            0, 1920, 380, 160);
        Place(Label(root, "Status", "Signing in…", 40, Colour.White, TextAlign.MiddleCentre).RectTransform, 0, 1920, 600, 60);

        var intro = Element(IntroName, root);
        intro.Stretch();
        intro.Object.AddComponent<Image>().Colour = new Colour(0.05f, 0.05f, 0.07f);
        Place(Label(intro.Transform, "Logo", GameIdentity.Title, 140, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold | FontStyle.UpperCase).RectTransform,
            0, 1920, 440, 200);

        var noConnection = Element(ConnectivityPanelName, root);
        noConnection.Stretch();
        noConnection.Object.AddComponent<Image>().Colour = new Colour(0f, 0f, 0f, 0.7f);
        Place(Label(noConnection.Transform, ConnectivityPanelName + "Title", "No connection", 60, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold).RectTransform,
            0, 1920, 480, 120);
        noConnection.Object.SetActive(false);

        var account = new SceneObject(AccountObjectName) { Tag = AuthenticationFetchData.FetchDataTag };
        var fetchData = account.AddComponent<AuthenticationFetchData>();
        account.SetActive(false);

        var signIn = new SceneObject("SignIn");
        signIn.AddComponent<AuthenticationController>(c =>
        {
            c._fetchData = fetchData;
            c._intro = intro.Object;
        });
        signIn.AddComponent<CheckConnection>()._checkConn = noConnection.Object;
        signIn.AddComponent<CloudSavePlayer>();

        Overlay.Build();
    }
}
