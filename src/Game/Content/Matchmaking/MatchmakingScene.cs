using System.Numerics;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The download screen: a spinner with the percentage done while the race queue downloads, the way back, and the
/// panel that says a download failed.
/// </summary>
public static class MatchmakingScene
{
    public const string Name = "Matchmaking";
    public const float SpinnerSpeed = 240f;
    public const string Subtitle = "Downloading the race queue…";

    /// <summary>A ring open on one side whose arc fades toward its tail, so that turning it reads as motion.</summary>
    public static Texture SpinnerTexture() => Texture.Generate("Spinner", 128, 128, (x, y) =>
    {
        float dx = x + 0.5f - 64f, dy = y + 0.5f - 64f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float ring = MathUtil.Clamp01(1f - MathF.Abs(r - 52f) / 8f);
        float angle = (MathF.Atan2(dy, dx) / MathF.PI + 1f) / 2f;   // 0..1 round the ring
        float arc = angle < 0.15f ? 0f : MathUtil.Clamp01((angle - 0.15f) / 0.85f);
        return new Colour(1f, 1f, 1f, MathUtil.Clamp01(ring * 1.6f) * (0.15f + 0.85f * arc));
    });

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().Background = new Colour(0.07f, 0.08f, 0.11f);

        var canvas = new SceneObject("MatchmakingCanvas") { Layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;
        var bg = Element("Background", root);
        bg.Stretch();
        var backdrop = bg.Object.AddComponent<Image>();
        backdrop.Colour = new Colour(0.07f, 0.08f, 0.11f);
        backdrop.RaycastTarget = false;

        var title = Label(root, "Title", "Finding a race", 64, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold | FontStyle.UpperCase);
        Centre(title.RectTransform, 0f, 300f, 1200f, 90f);

        var progress = Element("Progress", root);
        Centre(progress, 0f, 0f, 600f, 420f);
        var spinner = Element("Spinner", progress.Transform);
        Centre(spinner, 0f, 40f, 260f, 260f);
        var ring = spinner.Object.AddComponent<Image>();
        ring.Sprite = new Sprite("Spinner", SpinnerTexture());
        ring.Colour = new Colour(0.98f, 0.55f, 0.12f);
        ring.RaycastTarget = false;
        var percent = Label(progress.Transform, "Percent", string.Empty, 56, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold);
        Centre(percent.RectTransform, 0f, 40f, 260f, 80f);
        var subtitle = Label(progress.Transform, "Subtitle", Subtitle, 32, new Colour(0.75f, 0.8f, 0.88f), TextAlign.MiddleCentre);
        Centre(subtitle.RectTransform, 0f, -160f, 600f, 50f);

        var failed = Element("Failed", root);
        Centre(failed, 0f, 0f, 1000f, 300f);
        var message = Label(failed.Transform, "Message", MatchmakingManager.FailedText, 36, new Colour(1f, 0.55f, 0.5f), TextAlign.MiddleCentre);
        Centre(message.RectTransform, 0f, 60f, 1000f, 60f);

        var manager = new SceneObject("Matchmaking");
        var relay = manager.AddComponent<DownloadProgress>();
        var mm = manager.AddComponent<MatchmakingManager>();
        mm._scene = new ContentReference(RaceQueueScene.Key);
        mm.downloadProgressScript = relay;
        mm._progressPanel = progress.Object;
        mm._failedPanel = failed.Object;
        var spin = manager.AddComponent<LoadingSpinner>();
        spin.rectTransform = spinner;
        spin.speed = SpinnerSpeed;
        spin.displayPercent = percent;
        spin.downloadProgressScript = relay;

        var retryBack = BackButton(failed.Transform, "FailedBack", mm);
        Centre(retryBack, 0f, -60f, 320f, 90f);
        var back = BackButton(root, "Back", mm);
        Place(back, 40f, 220f, 40f, 80f);
        failed.Object.SetActive(false);
    }

    private static RectTransform BackButton(Transform parent, string name, MatchmakingManager manager)
    {
        var r = Element(name, parent);
        r.Object.AddComponent<Image>().Colour = new Colour(0.2f, 0.22f, 0.28f);
        r.Object.AddComponent<Button>().Clicked.Add(manager.BackToLobby);
        var label = Label(r.Transform, "Label", "Back", 34, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold | FontStyle.UpperCase);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        return r;
    }

    private static void Centre(RectTransform r, float x, float y, float width, float height)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeOffset = new Vector2(width, height);
    }
}
