/*
 * Builds the reward screen: a glowing coin, three lines of text and two buttons, stacked by fixed
 * offsets from the centre of the screen. BuildView makes each button, then the component that
 * answers it on an object of its own: WeaponsManager for the way back and SimpleRewardedAd for the
 * ad. Build does the same and drops the view.
 */
using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The reward screen's parts, for tests.</summary>
public sealed class CongratsView
{
    public required ScreenView Screen { get; init; }
    public required TextLabel Heading { get; init; }
    public required TextLabel Amount { get; init; }
    public required ButtonView Back { get; init; }
    public required ButtonView WatchAd { get; init; }
    public required SimpleRewardedAd Ad { get; init; }
}

/// <summary>"Congrats": the gift of the reward code, celebrated, with the way back to the menu and an ad to watch.</summary>
public static class CongratsScene
{
    public const string Name = "Congrats";
    public const string Heading = "Congratulations!";
    /// <summary>
    /// Display text only: it is not computed from the balance, and changing it changes nothing but
    /// the label.
    /// </summary>
    public const string Amount = "+1000 KEP";
    public const string Message = "Your gift has been added to your balance.";

    public static void Build() => BuildView();

    public static CongratsView BuildView()
    {
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.Background = Palette.BackgroundTop);
        var screen = Look.Screen("CongratsCanvas");
        var root = screen.Root.Transform;
        FrontLook.SpeedLines(root);

        var glow = Look.IconImage(root, "Glow", Icon.Star, Palette.Gold, 620);
        // IconImage needs an icon, but the star is replaced here by the soft glow sprite; the coin
        // below swaps its sprite the same way.
        glow.Sprite = LookSprites.Current.Glow;
        glow.Colour = Palette.Gold with { A = 0.45f };
        // Shares its centre with the coin and is made first, so it lies behind and shows 180 units
        // past the coin on each side.
        Anchored(glow.RectTransform, AnchorPoint.Centre, new Vector2(0, 230), new Vector2(620, 620));
        var coin = Look.IconImage(root, "Coin", Icon.Coin, Colour.White, 260);
        coin.Sprite = LookSprites.Current.BigCoin;
        Anchored(coin.RectTransform, AnchorPoint.Centre, new Vector2(0, 230), new Vector2(260, 260));
        var heading = Look.Text(root, "Heading", Heading, TypeScale.Display, Palette.Text, TextAlign.MiddleCentre, TextFit.Shrink);
        Anchored(heading.RectTransform, AnchorPoint.Centre, new Vector2(0, -50), new Vector2(1400, 120));
        var amount = Look.Text(root, "Amount", Amount, TypeScale.Title, Palette.Gold, TextAlign.MiddleCentre, TextFit.Shrink);
        Anchored(amount.RectTransform, AnchorPoint.Centre, new Vector2(0, -150), new Vector2(1000, 80));
        var message = Look.Text(root, "Message", Message, TypeScale.Body, Palette.TextSecondary, TextAlign.MiddleCentre);
        Anchored(message.RectTransform, AnchorPoint.Centre, new Vector2(0, -220), new Vector2(1200, 48));

        var back = Look.Button(root, "BackToMenu", "Back to menu", ButtonStyle.Primary, Icon.Back, 440, 104);
        // Centred at -240 and 440 wide, this button spans -460 to -20; the ad button spans 40 to
        // 440. A wider label must respect that gap of 60.
        Anchored(back.Rect, AnchorPoint.Centre, new Vector2(-240, -350), back.Rect.SizeOffset);
        // Created here to supply BackToLobby to the button; this method sets nothing else on it.
        var weapons = new SceneObject("WeaponsManager").AddComponent<WeaponsManager>();
        back.Button.Clicked.Add(weapons.BackToLobby);
        back.Object.AddComponent<ButtonClick>();
        var watch = Look.Button(root, "WatchAd", "Watch an ad", ButtonStyle.Secondary, Icon.Play, 400, 104);
        Anchored(watch.Rect, AnchorPoint.Centre, new Vector2(240, -350), watch.Rect.SizeOffset);
        watch.Object.AddComponent<ButtonClick>();
        var ad = new SceneObject("Ads").AddComponent<SimpleRewardedAd>();
        watch.Button.Clicked.Add(ad.ShowAd);
        Look.Fader();
        return new CongratsView { Screen = screen, Heading = heading, Amount = amount, Back = back, WatchAd = watch, Ad = ad };
    }
}
