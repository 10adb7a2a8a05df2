/*
 * Builds the results screen and wires it to the component that runs it. BuildView makes the
 * visible parts first, with the name, medals and claim button switched off, then the interstitial
 * and the sound source, and last the AfterGameManager, whose initialiser needs them all. A click
 * on the claim button goes to that manager's ClaimRewards. Build is the same path with the
 * returned View dropped. Only the chime outlives a build.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// "AfterMatch": the results screen after a race. The heading rises from the middle, the player's name and level
/// follow, three medals and the claim button appear; the claim button shows the interstitial whose closing opens the
/// main menu. The back control leaves at any time.
/// </summary>
public static class AfterMatchScene
{
    public const string Name = "AfterMatch";
    public const string InterstitialAndroid = "Interstitial_Android";
    public const string InterstitialIos = "Interstitial_iOS";

    /// <summary>The screen's parts, for its components and for tests.</summary>
    public sealed record View(TextLabel Heading, TextLabel Username, Image[] Achievements, ButtonView Claim, HeaderView Header,
        AfterGameManager Manager, InterstitialExample Interstitial);

    /// <summary>
    /// Null until the first build synthesises the chime; later builds reuse the same clip.
    /// </summary>
    private static AudioClip? _notify;

    public static void Build() => BuildView();

    public static View BuildView()
    {
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.Background = Palette.BackgroundTop);
        var screen = Look.Screen("AfterMatchScreen");
        var header = Look.Header(screen, "Results");
        // A header without a balance chip is left untagged. The tag goes on the object that holds
        // the amount, not on the chip around it.
        if (header.Balance is { } chip) chip.Amount.Object.Tag = AuthenticationFetchData.KepBucksTag;
        header.Back?.Button.Clicked.Add(() => Scenes.Load(GameController.MainMenuIndex));


        // The heading starts in the middle and rises 360 units; the name rises 260 units at 535 from the left edge.
        var heading = Look.Text(screen.Root.Transform, "Heading", "Race complete", TypeScale.Display, Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        Anchored(heading.RectTransform, AnchorPoint.Centre, Vector2.Zero, new Vector2(1400, 130));
        var name = Look.Text(screen.Root.Transform, "PlayerUsername", "", TypeScale.Heading, Palette.AccentLight, TextAlign.MiddleCentre, TextFit.Shrink);
        var nameRect = name.RectTransform;
        // Both anchors and the pivot sit on the left edge at mid-height, so the X position is
        // where the box begins: it spans 535 to 1385.
        nameRect.AnchorMin = nameRect.AnchorMax = new Vector2(0f, 0.5f);
        nameRect.Pivot = new Vector2(0f, 0.5f);
        nameRect.SizeOffset = new Vector2(850, 70);
        nameRect.AnchoredPosition = new Vector2(535, 0);
        name.Object.SetActive(false);

        var medals = new Image[3];
        string[] captions = ["Finisher", "Checkpoints", "Time attack"];
        for (int i = 0; i < medals.Length; i++)
        {
            var slot = Element("Achievement" + (i + 1), screen.Root.Transform);
            // The centres fall at -300, 0 and 300; with slots 240 wide, 60 units stay free between
            // neighbours.
            Anchored(slot, AnchorPoint.Centre, new Vector2((i - 1) * 300, -10), new Vector2(240, 240));
            var disc = Look.Round(slot.Object.AddComponent<Image>(), 120);
            disc.Colour = Palette.SurfaceRaised;
            disc.BottomColour = Palette.Surface;
            disc.RaycastTarget = false;
            var star = Look.IconImage(slot.Transform, "Star", Icon.Star, i == 0 ? Palette.Gold : Palette.Info, 120);
            Anchored(star.RectTransform, AnchorPoint.Centre, new Vector2(0, 24), new Vector2(120, 120));
            var caption = Look.Text(slot.Transform, "Caption", captions[i], TypeScale.Overline, Palette.TextSecondary, TextAlign.MiddleCentre);
            Anchored(caption.RectTransform, AnchorPoint.Bottom, new Vector2(0, 24), new Vector2(220, 36));
            // The disc was added to the slot's own object, which also parents the star and
            // caption, so switching on the object behind this entry shows the whole medal.
            medals[i] = disc;
            slot.Object.SetActive(false);
        }

        var claim = Look.Button(screen.Root.Transform, "ClaimButton", "Claim rewards", ButtonStyle.Success, Icon.Coin, 460, 112);
        Anchored(claim.Rect, AnchorPoint.Centre, new Vector2(0, -270), new Vector2(460, 112));
        claim.Object.SetActive(false);

        var ads = new SceneObject("Ads");
        var interstitial = ads.AddComponent<InterstitialExample>(i =>
        {
            i.androidAdUnitId = InterstitialAndroid;
            i.iosAdUnitId = InterstitialIos;
        });
        var managerObject = new SceneObject("AfterGameManager");
        var source = managerObject.AddComponent<AudioSource>();
        var manager = managerObject.AddComponent<AfterGameManager>(m =>
        {
            m._matchmakingText = heading;
            m._playerUsername = name;
            m._achievements = medals;
            m.exam = interstitial;
            m._claimButton = claim.Object;
            m._audioSource = source;
            m._notifySound = _notify ??= Chime();
        });
        // Has to follow the manager's creation, since the handler is bound to that instance.
        claim.Button.Clicked.Add(manager.ClaimRewards);
        return new View(heading, name, medals, claim, header, manager, interstitial);
    }

    /// <summary>A bright two-note chime.</summary>
    private static AudioClip Chime() => AudioClip.Synthesise("Notify", 0.45f, t =>
    {
        // Two notes a fifth apart: 880 Hz for the first 0.12 s, then 1320 Hz.
        double f = t < 0.12 ? 880 : 1320;
        // The decay restarts with the second note. The first has fallen to about 0.34 when the
        // level jumps back to 1, and by the clip's end at 0.45 s the second is down to about 0.05,
        // so the cut is faint.
        double env = Math.Exp(-(t < 0.12 ? t : t - 0.12) * 9);
        return (float)(0.35 * env * Math.Sin(2 * Math.PI * f * t));
    });
}
