using Runtime;
using static Runtime.UiBuild;

namespace Game;

/// <summary>The race's screen: the controls, the speed, the player's name and the timer, the crosshairs, the settings panel and the end screens.</summary>
public static class RaceHud
{
    public sealed record View(TextLabel Timer, TextLabel Username, SceneObject ControlsScreen, SceneObject LoseScreen, SceneObject VictoryScreen,
        SceneObject MainContent, SceneObject Settings, SceneObject Fader, SceneObject ThirdPersonCrosshair, SceneObject AimCrosshair, GameController Controller);

    public static View Build()
    {
        var controls = TrackHud.Build(telemetry: false).Object;
        var canvasObject = new SceneObject("RaceScreen") { Layer = Layers.UI };
        canvasObject.AddComponent<Canvas>(c => c.DrawOrder = 1);
        var root = canvasObject.Transform;

        var main = Element("MainContent", root);
        main.Stretch();
        var name = Label(main.Transform, "Username", "", 34, Colour.White, TextAlign.MiddleLeft, FontStyle.Bold);
        Place(name.RectTransform, 40, 600, 30, 50);
        var timer = Label(main.Transform, "Timer", "00:00", 72, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold);
        Place(timer.RectTransform, 760, 400, 20, 90);
        var settingsButton = Button(main.Transform, "SettingsButton", "SETTINGS", 1500, 120);
        var backButton = Button(main.Transform, "BackButton", "MENU", 1700, 120);

        var third = Element("ThirdPersonCrosshair", root);
        Place(third, 952, 16, 532, 16);
        third.Object.AddComponent<Image>().Colour = new Colour(1f, 1f, 1f, 0.7f);
        var aim = Element("AimCrosshair", root);
        Place(aim, 930, 60, 510, 60);
        aim.Object.AddComponent<Image>().Colour = new Colour(1f, 0.4f, 0.2f, 0.8f);
        aim.Object.SetActive(false);

        var settings = Panel(root, "Settings", "SETTINGS");
        var close = Button(settings.Transform, "CloseSettings", "CLOSE", 860, 600);
        settings.SetActive(false);
        var lose = Panel(root, "LoseScreen", "TIME UP");
        lose.SetActive(false);
        var victory = Panel(root, "VictoryScreen", "VICTORY");
        victory.SetActive(false);

        var fader = Element("SceneFader", root);
        fader.Stretch();
        fader.Object.AddComponent<Image>().Colour = new Colour(0f, 0f, 0f, 0f);
        fader.Object.SetActive(false);

        var controller = canvasObject.AddComponent<GameController>(g =>
        {
            g._username = name;
            g._sceneFader = fader.Object;
            g._mainContent = main.Object;
            g._settings = settings;
        });
        settingsButton.Clicked.Add(controller.OpenSettings);
        backButton.Clicked.Add(controller.BackToLobby);
        close.Clicked.Add(controller.CloseSettings);
        return new View(timer, name, controls, lose, victory, main.Object, settings, fader.Object, third.Object, aim.Object, controller);
    }

    private static SceneObject Panel(Transform root, string name, string title)
    {
        var panel = Element(name, root);
        panel.Stretch();
        panel.Object.AddComponent<Image>().Colour = new Colour(0.05f, 0.06f, 0.09f, 0.75f);
        var heading = Label(panel.Transform, "Title", title, 120, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold);
        Place(heading.RectTransform, 0, 1920, 380, 160);
        return panel.Object;
    }

    private static Runtime.Button Button(Transform parent, string name, string text, float left, float top)
    {
        var b = Element(name, parent);
        Place(b, left, 180, top - 90, 64);
        b.Object.AddComponent<Image>().Colour = new Colour(0.1f, 0.1f, 0.12f, 0.7f);
        var button = b.Object.AddComponent<Runtime.Button>();
        var label = Label(b.Transform, "Label", text, 30, Colour.White, TextAlign.MiddleCentre, FontStyle.Bold);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        return button;
    }
}
