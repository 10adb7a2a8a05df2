/*
 * Checks that picture quality and control scheme survive a restart, and that the frame-rate
 * counter sets the pace and refreshes its label on time. A restart is played out by disposing one
 * runtime and starting another over the same preferences file. That file lies in a temporary
 * folder with a name unique to the test instance, which Dispose removes if it was created.
 */
using Runtime;

namespace Game.Tests.Menus;

/// <summary>The stored picture quality applied at launch, and the frame-rate readout.</summary>
public sealed class GameControlTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gamecontrol-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private GameRuntime Start() => RuntimeSetup.Create(new RuntimeOptions { PreferencesPath = Path.Combine(_folder, "preferences.json") });

    /// <summary>
    /// With nothing stored the level stays at 2, 0 and 3 are taken as they are, and 9 comes down to
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    public void The_stored_quality_holds_from_the_start_of_the_next_run(int? stored, int level)
    {
        // The first runtime is disposed before the second starts, so the value can reach the
        // second through the preferences file alone.
        using (var first = Start())
        {
            if (stored is { } q) first.Invoke(() => DevicePreferences.SetInt(GameControl.QualityKey, q));
        }

        using var rt = Start();
        // Still 2 whatever was stored: it is the GameControl component added next that applies the
        // stored level.
        Assert.Equal(2, RenderQuality.Of(rt).Level);
        rt.Invoke(() => new SceneObject("Control").AddComponent<GameControl>());
        rt.Step(0.02f);

        Assert.Equal(level, RenderQuality.Of(rt).Level);
        Assert.Null(RenderQuality.Of(rt).RenderSettings);
    }

    [Fact]
    public void The_scheme_and_quality_chosen_in_the_settings_hold_across_a_restart()
    {
        SettingsView? view = null;
        // Loading the scene assigns view again, so after the second call it refers to the new
        // runtime's settings and not to the disposed one's.
        GameRuntime Open()
        {
            var rt = Start();
            rt.Scenes.Register(SettingsScene.Name, () => view = SettingsScene.BuildView());
            rt.Invoke(() => rt.Scenes.LoadNow(SettingsScene.Name));
            rt.Step(0.02f);
            return rt;
        }
        using (var first = Open())
        {
            // Two scheme changes end on Buttons with the steering wheel key absent. ChangeLanguage
            // acts on the picture quality: one call leaves it at Low, level 0.
            first.Invoke(view!.Settings.ChangeControllerType);
            first.Invoke(view.Settings.ChangeControllerType);
            first.Invoke(view.Settings.ChangeLanguage);
        }

        using var rt = Open();

        Assert.True(rt.Make(() => DevicePreferences.HasKey(MenuSettings.ButtonsKey)));
        Assert.False(rt.Make(() => DevicePreferences.HasKey(MenuSettings.SteeringWheelKey)));
        Assert.Equal(("Buttons", "Low", 0), (view!.Scheme.Label.Text, view.Quality.Label.Text, RenderQuality.Of(rt).Level));
    }

    [Fact]
    public void The_frame_rate_counter_frees_the_pace_and_shows_one_frames_rate_once_a_second()
    {
        using var rt = Start();
        RenderQuality.Of(rt).VSyncCount = 1;
        RenderQuality.Of(rt).TargetFrameRate = 30;
        var counter = rt.Make(() =>
        {
            var o = new SceneObject("Fps") { Layer = Layers.UI };
            var label = UiBuild.Label(o.AddComponent<RectTransform>().Transform, "Text", "", 20, Colour.White, TextAlign.MiddleLeft);
            return o.AddComponent<FpsCounter>(f => f._fpsText = label);
        });

        // One frame of 0.02 s reads 1 / 0.02 = 50. The 0.04 s frames that follow bring the total
        // to 0.86 s, still within the second, and five more bring it to 1.06 s, when the label
        // turns to 1 / 0.04 = 25.
        rt.Step(0.02f);
        Assert.Equal((0, 60), (RenderQuality.Of(rt).VSyncCount, RenderQuality.Of(rt).TargetFrameRate));
        Assert.Equal("50", counter._fpsText!.Text);
        // a slower frame within the second changes nothing; the first frame past it shows its own rate
        rt.Step(0.04f);
        rt.Run(20, 0.04f);
        Assert.Equal("50", counter._fpsText.Text);
        rt.Run(5, 0.04f);
        Assert.Equal("25", counter._fpsText.Text);
    }
}
