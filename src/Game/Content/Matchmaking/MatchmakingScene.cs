/*
 * Builds the screen shown while the race queue downloads and returns its live parts as a
 * MatchmakingView. Build lays out camera, canvas and header, then two groups over the same spot:
 * the progress ring with its texts, and the failure panel. The controller object comes after them,
 * because its components take references to the finished panels, ring and label.
 * MatchmakingManager and LoadingSpinner share one DownloadProgress instance, and both ways back
 * end in the manager's BackToLobby.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>What the download screen shows.</summary>
public sealed class MatchmakingView
{
    public required ScreenView Screen { get; init; }
    public required HeaderView Header { get; init; }
    public required RectTransform Progress { get; init; }
    public required Image Spinner { get; init; }
    public required TextLabel Percent { get; init; }
    public required TextLabel Subtitle { get; init; }
    /// <summary>
    /// Inactive when Build returns. It covers the same centre as Progress, so the two are meant to
    /// be shown one at a time.
    /// </summary>
    public required PanelView Failed { get; init; }
    public required ButtonView FailedBack { get; init; }
    public required MatchmakingManager Manager { get; init; }
}

/// <summary>
/// The download screen: a spinner with the percentage done while the race queue downloads, the way back in the
/// header, and the panel that says a download failed with its own way back.
/// </summary>
public static class MatchmakingScene
{
    public const string Name = "Matchmaking";
    public const string Title = "Finding a race";
    public const float SpinnerSpeed = 240f;
    public const string Subtitle = "Downloading the race queue…";
    public const string FailedTitle = "Download failed";

    /// <summary>A ring open on one side whose arc fades toward its tail, so that turning it reads as motion.</summary>
    public static Texture SpinnerTexture() => Texture.Generate("Spinner", 128, 128, (x, y) =>
    {
        // The half moves the sample to the pixel's middle, so the ring is symmetric about 64: x =
        // 63 gives -0.5 and x = 64 gives 0.5.
        float dx = x + 0.5f - 64f, dy = y + 0.5f - 64f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // Full at radius 54 and zero 7 pixels to either side, so the ring spans radii 47 to 61 and
        // stays inside the 64 that reach the texture's edge.
        float ring = MathUtil.Clamp01(1f - MathF.Abs(r - 54f) / 7f);
        float angle = (MathF.Atan2(dy, dx) / MathF.PI + 1f) / 2f;   // 0..1 round the ring
        // The first 12% of the turn is the gap; the rest climbs from 0 to 1. At angle 0.56 arc is
        // 0.44 / 0.88 = 0.5, which the square below turns into an alpha of 0.25.
        float arc = angle < 0.12f ? 0f : MathUtil.Clamp01((angle - 0.12f) / 0.88f);
        // The factor 1.6 saturates the middle of the band: any ring value from 0.625 up is solid,
        // and only the rims are left to fade.
        return new Colour(1f, 1f, 1f, MathUtil.Clamp01(ring * 1.6f) * arc * arc);
    });

    public static MatchmakingView Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().Background = Palette.BackgroundTop;

        var screen = Look.Screen("MatchmakingCanvas");
        // The balance is not shown here: the header balance skips the download screen.
        var header = Look.Header(screen, Title, back: true, balance: false);

        var progress = Element("Progress", screen.Body.Transform);
        // The 520 units hold the 300-unit ring holder from the top and two labels from the bottom.
        // The holder ends 220 above the bottom and the overline reaches 186, which leaves 34
        // between them.
        Anchored(progress, AnchorPoint.Centre, new Vector2(0f, 40f), new Vector2(720f, 520f));
        // The ring turns about its own centre: it sits centred in a holder that hangs from the top.
        var holder = Element("SpinnerHolder", progress.Transform);
        Anchored(holder, AnchorPoint.Top, Vector2.Zero, new Vector2(300f, 300f));
        var track = Element("SpinnerTrack", holder.Transform);
        Anchored(track, AnchorPoint.Centre, Vector2.Zero, new Vector2(300f, 300f));
        var trackImage = track.Object.AddComponent<Image>();
        trackImage.Sprite = new Sprite("SpinnerTrack", Texture.Generate("SpinnerTrack", 128, 128, (x, y) =>
        {
            // Same radius 54 and falloff 7 as SpinnerTexture, and the same 300-unit rect, so the
            // moving arc lies exactly on this track. Change both together.
            float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64f));
            return new Colour(1f, 1f, 1f, MathUtil.Clamp01(1f - MathF.Abs(r - 54f) / 7f));
        }));
        trackImage.Colour = Palette.SurfaceRaised;
        trackImage.RaycastTarget = false;
        var spinnerRect = Element("Spinner", holder.Transform);
        Anchored(spinnerRect, AnchorPoint.Centre, Vector2.Zero, new Vector2(300f, 300f));
        var spinner = spinnerRect.Object.AddComponent<Image>();
        spinner.Sprite = new Sprite("Spinner", SpinnerTexture());
        spinner.Colour = Palette.Accent;
        spinner.RaycastTarget = false;
        // A child of the holder, not of the spinner, so the number stays upright while the ring
        // turns.
        var percent = Look.Text(holder.Transform, "Percent", string.Empty, TypeScale.Heading with { Size = 64 }, Palette.Text, TextAlign.MiddleCentre);
        Anchored(percent.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(260f, 80f));
        var subtitle = Look.Text(progress.Transform, "Subtitle", Subtitle, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleCentre);
        Anchored(subtitle.RectTransform, AnchorPoint.Bottom, new Vector2(0f, 90f), new Vector2(720f, 50f));
        var overline = Look.Text(progress.Transform, "Overline", "Race queue", TypeScale.Overline, Palette.Info, TextAlign.MiddleCentre);
        Anchored(overline.RectTransform, AnchorPoint.Bottom, new Vector2(0f, 150f), new Vector2(720f, 36f));

        var failed = Look.Panel(screen.Body.Transform, "Failed");
        Anchored(failed.Rect, AnchorPoint.Centre, new Vector2(0f, 40f), new Vector2(900f, 420f));
        var icon = Look.IconImage(failed.Content.Transform, "Icon", Icon.Close, Palette.Danger, 72f);
        Anchored(icon.RectTransform, AnchorPoint.Top, new Vector2(0f, -Spacing.S), new Vector2(72f, 72f));
        var failedTitle = Look.Text(failed.Content.Transform, "Title", FailedTitle, TypeScale.Heading, Palette.Text, TextAlign.MiddleCentre);
        Anchored(failedTitle.RectTransform, AnchorPoint.Top, new Vector2(0f, -112f), new Vector2(800f, 56f));
        var message = Look.Text(failed.Content.Transform, "Message", "Check your connection and try again.", TypeScale.Body,
            Palette.TextSecondary, TextAlign.MiddleCentre);
        Anchored(message.RectTransform, AnchorPoint.Top, new Vector2(0f, -176f), new Vector2(800f, 44f));
        var failedBack = Look.Button(failed.Content.Transform, "BackToMenu", "Back to menu", ButtonStyle.Primary, Icon.Back, 420f, 96f);
        Anchored(failedBack.Rect, AnchorPoint.Bottom, new Vector2(0f, Spacing.S), new Vector2(420f, 96f));

        var managerObject = new SceneObject("Matchmaking");
        // Created before the other two components because both are handed this same instance.
        var relay = managerObject.AddComponent<DownloadProgress>();
        var manager = managerObject.AddComponent<MatchmakingManager>(m =>
        {
            // The key must stay the one the race queue content is published under, so it is taken
            // from RaceQueueScene and not typed again.
            m._scene = new ContentReference(RaceQueueScene.Key);
            m.downloadProgressScript = relay;
            m._progressPanel = progress.Object;
            m._failedPanel = failed.Rect.Object;
        });
        managerObject.AddComponent<LoadingSpinner>(s =>
        {
            s.rectTransform = spinnerRect;
            s.speed = SpinnerSpeed;
            s.displayPercent = percent;
            s.downloadProgressScript = relay;
        });
        // The ! relies on back: true in the Look.Header call above.
        header.Back!.Button.Clicked.Add(manager.BackToLobby);
        failedBack.Button.Clicked.Add(manager.BackToLobby);
        // Hidden only after its children are built and wired; the manager holds this same object
        // as _failedPanel.
        failed.Rect.Object.SetActive(false);
        return new MatchmakingView
        {
            Screen = screen, Header = header, Progress = progress, Spinner = spinner, Percent = percent, Subtitle = subtitle,
            Failed = failed, FailedBack = failedBack, Manager = manager,
        };
    }
}
