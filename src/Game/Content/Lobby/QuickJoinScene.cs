using System.Numerics;
using Game.UI;
using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>
/// "QuickJoin": the quick-join rig, kept across loads while the player is here or in the race. It opens the race at
/// once, so the player presses the quick-join button over the race and becomes the host or a client there.
/// </summary>
public static class QuickJoinScene
{
    public const string Name = "QuickJoin";
    public const string RigName = "QuickJoinRig";
    public const int DrawOrder = 50;

    public sealed record View(SimpleMatchmaking Matchmaking, ButtonView Button, TextLabel Status);

    public static View? Of(GameRuntime runtime) => runtime.Services.Get<View>();

    public static void Build()
    {
        NetworkRig.EnsureKeptObjects();
        var rig = new SceneObject(RigName);
        // First, so it records this scene before the race replaces it, and keeps the rig.
        rig.AddComponent<GameSceneData>();

        var canvasObject = new SceneObject("QuickJoinCanvas") { Layer = Layers.UI };
        canvasObject.Transform.SetParent(rig.Transform, keepWorldPose: false);
        Look.Canvas(canvasObject, DrawOrder);
        var card = Look.Panel(canvasObject.Transform, "QuickJoinCard", Spacing.L);
        // Under the race screen's top bar, over the stands at the left, clear of its controls.
        Anchored(card.Rect, AnchorPoint.TopLeft, new Vector2(Spacing.Margin, -230), new Vector2(620, 230));
        card.Background.Colour = Palette.Surface with { A = 0.92f };
        card.Background.BottomColour = Palette.Shade(Palette.Surface, -0.12f) with { A = 0.92f };
        var overline = Look.Text(card.Content.Transform, "Overline", "Online race", TypeScale.Overline, Palette.Info, TextAlign.MiddleLeft);
        Place(overline.RectTransform, 0, 556, 0, 30);
        var status = Look.Text(card.Content.Transform, "Status", QuickJoinButton.IdleText, TypeScale.Caption, Palette.TextSecondary,
            TextAlign.TopLeft, TextFit.Clip);
        status.Wrap = true;
        Place(status.RectTransform, 0, 556, 36, 64);
        var button = Look.Button(card.Content.Transform, "QuickJoinButton", QuickJoinButton.JoinButton, ButtonStyle.Primary, Icon.Play,
            width: 320, height: 80);
        Anchored(button.Rect, AnchorPoint.BottomLeft, Vector2.Zero, button.Rect.SizeOffset);

        var matchmaking = rig.AddComponent<SimpleMatchmaking>();
        button.Button.Clicked.Add(matchmaking.CreateOrJoinLobby);
        canvasObject.AddComponent<QuickJoinButton>(q =>
        {
            q._matchmaking = matchmaking;
            q._button = button.Button;
            q._buttonObject = button.Object;
            q._buttonText = button.Label;
            q._statusText = status;
        });
        GameRuntime.Current.Services.Set(new View(matchmaking, button, status));
    }
}
