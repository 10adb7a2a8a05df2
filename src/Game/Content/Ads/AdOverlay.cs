/*
 * Covers the window with an ad and keeps it there until it is closed. Build makes the screen and
 * hands its parts to an AdScreen component, which then works every frame: it advances the bar and
 * the countdown until the play time is over, swaps the countdown for the close control and calls
 * Complete on the ad. The close control calls Close on the ad and destroys the screen, and
 * AdScreen also destroys it when it finds the ad closed by other means. Both halves share one
 * AdPresentation and one View.
 */
using System.Globalization;
using System.Numerics;
using Game.UI;
using Platform.Advertising;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// The desktop's ads: each one covers the whole window over a dark scrim, with a promotion of the game's vehicles,
/// a countdown while it plays and then the close control. It is kept across scene loads until it is closed.
/// </summary>
public sealed class AdOverlay(GameRuntime runtime) : IAdPresenter
{
    public const string Name = "AdOverlay";

    /// <summary>Drawn over every other screen.</summary>
    public const int DrawOrder = 1000;

    /// <summary>
    /// Build is static and names no runtime, so the one given to the constructor is applied here.
    /// The View it returns is dropped, because the AdScreen component holds it from then on.
    /// </summary>
    public void Present(AdPresentation ad) => runtime.Invoke(() => Build(ad));

    /// <summary>What the overlay is made of, for its component and for tests.</summary>
    public sealed class View
    {
        public required SceneObject Root { get; init; }
        public required TextLabel Countdown { get; init; }
        public required ButtonView Close { get; init; }
        public required Button Promotion { get; init; }
        public required SliderView Progress { get; init; }
    }

    public static View Build(AdPresentation ad)
    {
        var screen = Look.Screen(Name, DrawOrder, stripes: false);
        var scrim = screen.Background!;
        scrim.Colour = Palette.Scrim with { A = 0.94f };
        scrim.BottomColour = Palette.BackgroundBottom with { A = 0.97f };
        // The scrim takes the pointer, so clicks beside the card do not reach the screens below.
        scrim.RaycastTarget = true;
        // AdScreen lives on this object. If a scene load destroyed it, the countdown would stop
        // and Complete would not be called.
        SceneObject.KeepAcrossLoads(screen.Object);

        // The kind changes only wording, here and in the countdown; layout and timing are the same
        // for both.
        bool rewarded = ad.Kind == AdKind.Rewarded;
        var card = Look.Panel(screen.Root.Transform, "Promotion", Spacing.XL);
        Anchored(card.Rect, AnchorPoint.Centre, new Vector2(0, 10), new Vector2(1240, 760));
        var promotion = card.Rect.Object.AddComponent<Button>();
        // The whole card is a button with the same action as "Learn more", which is why the
        // picture on it lets the pointer through.
        promotion.Clicked.Add(ad.Click);

        var kind = Look.Text(card.Content.Transform, "Kind", rewarded ? "Rewarded video" : "Sponsored", TypeScale.Overline, Palette.AccentLight);
        Look.Strip(kind.RectTransform, 0, 0, top: 0, height: 32);
        var picture = Element("Picture", card.Content.Transform);
        Look.Strip(picture, 0, 0, top: 48, height: 380);
        var image = Look.Round(picture.Object.AddComponent<Image>(), Radius.M);
        image.Sprite = new Sprite("AdPicture", Picture());
        image.Type = ImageType.Simple;
        image.RaycastTarget = false;
        var title = Look.Text(card.Content.Transform, "Title", "Ride the Ridge", TypeScale.Title, Palette.Text);
        Look.Strip(title.RectTransform, 0, 0, top: 448, height: 76);
        var line = Look.Text(card.Content.Transform, "Line",
            rewarded ? "Watch to the end for a reward in your garage." : "New bikes and cars are waiting in the shop.",
            TypeScale.Body, Palette.TextSecondary);
        Look.Strip(line.RectTransform, 0, 0, top: 528, height: 44);
        var cta = Look.Button(card.Content.Transform, "Learn", "Learn more", ButtonStyle.Primary, Icon.Play, 340, 88);
        Anchored(cta.Rect, AnchorPoint.BottomRight, Vector2.Zero, new Vector2(340, 88));
        cta.Button.Clicked.Add(ad.Click);

        var progress = Look.Slider(card.Content.Transform, "Progress", 0f, 1f, 0f, wholeSteps: false);
        // The right inset is the button's 340 plus a gap, so the bar ends before "Learn more"
        // begins.
        Look.Strip(progress.Rect, 0, 340 + Spacing.L, bottom: 34, height: 20);
        progress.Knob.Object.SetActive(false);
        // The slider is for display only; AdScreen writes its value each frame.
        progress.Slider.Interactable = false;
        progress.Track.RaycastTarget = false;

        var chip = Element("CountdownChip", screen.Root.Transform);
        Anchored(chip, AnchorPoint.TopRight, new Vector2(-Spacing.Margin, -Spacing.Margin), new Vector2(300, 96));
        Look.Surface(chip.Transform, "Glass", 48, Palette.Sunken, Palette.Sunken).RaycastTarget = false;
        var countdown = Look.Text(chip.Transform, "Countdown", "", TypeScale.Subheading, Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        countdown.RectTransform.Stretch(Spacing.M, 0, Spacing.M, 0);
        var close = Look.IconButton(screen.Root.Transform, "Close", Icon.Close, ButtonStyle.Secondary);
        // The close control sits in the same corner as the countdown chip, so only one of them may
        // be active: it starts hidden, and AdScreen swaps them at the end.
        Anchored(close.Rect, AnchorPoint.TopRight, new Vector2(-Spacing.Margin, -Spacing.Margin), new Vector2(96, 96));
        close.Object.SetActive(false);

        var view = new View { Root = screen.Object, Countdown = countdown, Close = close, Promotion = promotion, Progress = progress };
        screen.Object.AddComponent<AdScreen>(s =>
        {
            s.Ad = ad;
            s.Parts = view;
        });
        close.Button.Clicked.Add(() =>
        {
            ad.Close();
            SceneObject.Destroy(screen.Object);
        });
        return view;
    }

    private static Texture? _picture;

    /// <summary>An evening over the ridge: a warm sky, mountains, and the road with its kerbs running into the distance.</summary>
    private static Texture Picture() => _picture ??= Texture.Generate("AdPicture", 320, 110, (x, y) =>
    {
        // Both run from 0 to 1, with v growing downwards: 319 and 109 are the last column and row.
        float u = x / 319f, v = y / 109f;
        var sky = Colour.Lerp(Palette.Hex(0xFF8A2A), Palette.Hex(0x2A1A5E), v * 1.3f);
        // The two waves keep the ridge line between 0.37 and 0.73 of the height, measured from the
        // bottom.
        float ridge = 0.55f + 0.12f * MathF.Sin(u * 9f) + 0.06f * MathF.Sin(u * 23f + 1f);
        if (1f - v < ridge - 0.25f) sky = Palette.Hex(0x1B2244);
        else if (1f - v < ridge) sky = Colour.Lerp(Palette.Hex(0x34407A), Palette.Hex(0x1B2244), (ridge - (1f - v)) * 4f);
        // Negative inside the road, which starts as a point at v = 0.62 and widens to 0.34 either
        // side of the middle at v = 1. The outer 0.03 is the kerb, changing colour every three
        // rows.
        float road = MathF.Abs(u - 0.5f) - (v - 0.62f) * 0.9f;
        if (v > 0.62f && road < 0f) sky = road > -0.03f ? ((y / 3) % 2 == 0 ? Palette.Danger : Colour.White) : Palette.Hex(0x2B2F3F);
        // The factor 9 triples horizontal distance under the root, which makes up for a picture
        // about three times as wide as high and keeps the sun round.
        float sun = MathF.Sqrt((u - 0.72f) * (u - 0.72f) * 9f + (v - 0.42f) * (v - 0.42f));
        if (sun < 0.09f && 1f - v > ridge) sky = Palette.Gold;
        return sky;
    });
}

/// <summary>Runs an ad on screen: counts its play time down (in real time), then reports it played and offers the close control.</summary>
public sealed class AdScreen : Component
{
    public AdPresentation? Ad;
    public AdOverlay.View? Parts;

    private float _elapsed;
    /// <summary>
    /// The last whole second written. No countdown value is -1, so the first frame always writes
    /// its text.
    /// </summary>
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (Ad is null || Parts is null) return;
        if (Ad.IsClosed)
        {
            SceneObject.Destroy(Object);
            return;
        }
        float total = (float)Ad.PlayTime.TotalSeconds;
        // Unscaled time lets the ad run on while game time is slowed or stopped.
        _elapsed += GameTime.UnscaledDeltaTime;
        Parts.Progress.Slider.Value = total <= 0f ? 1f : MathUtil.Clamp01(_elapsed / total);
        // Rounding up keeps 0 for the real end: a 5 s ad shows 5 at 0.2 s, 1 at 4.5 s and 0 only
        // from 5 s.
        int left = (int)MathF.Ceiling(MathF.Max(0f, total - _elapsed));
        // Besides saving text updates, this keeps the ending below to a single run, since the
        // value stays at 0 afterwards.
        if (left == _shown) return;
        _shown = left;
        if (left > 0)
        {
            string what = Ad.Kind == AdKind.Rewarded ? "Reward in " : "Close in ";
            Parts.Countdown.Text = what + left.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // The label's parent is the chip, so the glass behind the text goes too.
        Parts.Countdown.Object.Transform.Parent!.Object.SetActive(false);
        Parts.Close.Object.SetActive(true);
        Ad.Complete();
    }
}
