/*
 * Tests GameManager's countdown, its lose screen and the bike and bots it places at the start. The
 * Manager helper builds a small HUD and a configured manager, and is called from a RaceRig build
 * callback so that everything belongs to the loaded scene. Tests then run frames of known length
 * and compare the label, the lose screen or the objects found by name. Spawning is off unless a
 * test asks for it, which keeps the timer tests free of spawn points and templates.
 */
using System.Numerics;
using Runtime;

namespace Game.Tests.Race;

public class RaceManagerTests
{
    private static GameManager Manager(float timeRemaining, out TextLabel timer, out SceneObject lose, bool spawn = false,
        Transform[]? spawns = null, Template? bike = null, Template? bot = null)
    {
        var canvas = new SceneObject("Hud");
        canvas.AddComponent<Canvas>();
        // The starting text is one the timer would never produce, so a test can tell whether the
        // manager has written to the label.
        var label = UiBuild.Label(canvas.Transform, "Timer", "scene text", 40, Colour.White, TextAlign.MiddleCentre);
        var loseScreen = UiBuild.Element("Lose", canvas.Transform).Object;
        // Hidden from the start, so a visible lose screen means that the manager showed it.
        loseScreen.SetActive(false);
        timer = label;
        lose = loseScreen;
        return new SceneObject("GameManager").AddComponent<GameManager>(m =>
        {
            m.timerText = label;
            m.timeRemaining = timeRemaining;
            m.loseScreen = loseScreen;
            m.spawnPlayer = spawn;
            // Without spawn points the manager gets an empty array and not null.
            m._spawnPosition = spawns ?? [];
            m._bikePrefab = bike;
            m._botsPrefab = bot;
        });
    }

    /// <summary>
    /// The frame is taken off first, then the rest is shown: 10 - 0.016 = 9.984 gives 00:09. Hours
    /// are dropped, so 3660.984 s, which is 61 minutes, shows 01:00. 59.9999 rounds up to the full
    /// minute although 75.5 stays at 15 seconds, and the slightly negative 0.01 - 0.016 still shows
    /// 00:00.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.016f, "00:09")]
    [InlineData(75.5f, 0f, "01:15")]
    [InlineData(3661f, 0.016f, "01:00")]
    [InlineData(59.9999f, 0f, "01:00")]
    [InlineData(0.01f, 0.016f, "00:00")]
    public void The_timer_shows_minutes_and_seconds_of_the_time_left_after_the_frame(float limit, float frame, string expected)
    {
        TextLabel timer = null!;
        using var rig = new RaceRig(() => Manager(limit, out timer, out _));
        rig.Frames(1, frame);
        Assert.Equal(expected, timer.Text);
    }

    [Fact]
    public void The_lose_screen_shows_from_the_frame_after_the_limit_runs_out_and_the_label_keeps_its_last_text()
    {
        TextLabel timer = null!;
        SceneObject lose = null!;
        GameManager manager = null!;
        using var rig = new RaceRig(() => manager = Manager(0.05f, out timer, out lose));
        // 0.05 - 3 × 0.02 = -0.01, so the third frame uses up the time and writes 00:00, but the
        // lose screen waits for the fourth, which begins with nothing left.
        rig.Frames(3, 0.02f);
        Assert.Equal("00:00", timer.Text);
        Assert.False(lose.ActiveSelf);
        Assert.True(manager.timeRemaining <= 0f);
        rig.Frames(1, 0.02f);
        Assert.True(lose.ActiveSelf);
        // The count must stop here: the label gets no further text and the scene stays loaded.
        rig.Frames(20);
        Assert.Equal("00:00", timer.Text);
        Assert.Equal(RaceRig.Scene, rig.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_limit_of_zero_or_less_shows_the_lose_screen_at_once_and_leaves_the_label_as_the_scene_set_it(float limit)
    {
        TextLabel timer = null!;
        SceneObject lose = null!;
        using var rig = new RaceRig(() => Manager(limit, out timer, out lose));
        rig.Frames(1);
        // The first frame already finds no time left, so it shows the screen without writing the
        // label.
        Assert.True(lose.ActiveSelf);
        Assert.Equal("scene text", timer.Text);
    }

    [Fact]
    public void The_timer_writes_its_label_only_when_the_shown_second_changes()
    {
        TextLabel timer = null!;
        using var rig = new RaceRig(() => Manager(5f, out timer, out _));
        rig.Frames(1);
        var first = timer.Text;
        rig.Frames(10);
        // Same compares references, so even an equal text built anew would fail. The time goes
        // from 4.98 to 4.78 s, both 00:04, and one more second brings it to 3.78.
        Assert.Same(first, timer.Text);
        rig.Seconds(1f);
        Assert.Equal("00:03", timer.Text);
    }

    private static readonly Template Marker = new("Marker", root => root.AddComponent<RigidBody>(b => b.UseGravity = false));

    [Fact]
    public void The_bike_goes_to_the_first_spawn_point_and_exactly_four_bots_to_the_next_ones_all_unturned()
    {
        var bike = new Template("Bike", _ => { });
        var bot = new Template("Bot", _ => { });
        using var rig = new RaceRig(() =>
        {
            // Two points more than the bike and four bots need, so a loop over all points would
            // place too many bots.
            var points = new Transform[7];
            for (int i = 0; i < points.Length; i++)
            {
                var p = new SceneObject("Spawn" + i);
                // Each point has its own X and is tilted, so positions tell which point was used
                // and an identity rotation shows that the point's turn was ignored.
                p.Transform.SetPositionAndRotation(new Vector3(i * 10f, 1f, i), MathUtil.Euler(0f, 30f * i, 5f));
                points[i] = p.Transform;
            }
            Manager(10f, out _, out _, spawn: true, spawns: points, bike: bike, bot: bot);
        });
        rig.Frames(2);
        var bikes = rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Bike").ToArray());
        var bots = rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Bot").ToArray());
        var placedBike = Assert.Single(bikes);
        Assert.Equal(new Vector3(0f, 1f, 0f), placedBike.Transform.Position);
        Assert.Equal(Quaternion.Identity, placedBike.Transform.Rotation);
        // Points 1 to 4 lie at X 10 to 40. Sorting makes the check independent of the order in
        // which the bots are listed.
        Assert.Equal([10f, 20f, 30f, 40f], bots.Select(b => b.Transform.Position.X).Order());
        Assert.All(bots, b => Assert.Equal(Quaternion.Identity, b.Transform.Rotation));
    }

    [Fact]
    public void With_spawning_off_nothing_is_placed_and_the_timer_still_runs()
    {
        TextLabel timer = null!;
        using var rig = new RaceRig(() =>
        {
            var p = new SceneObject("Spawn").Transform;
            // Points and templates are all supplied, so the flag alone keeps the scene empty.
            Manager(10f, out timer, out _, spawn: false, spawns: [p, p, p, p, p], bike: Marker, bot: Marker);
        });
        rig.Frames(5);
        Assert.Empty(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Marker").ToArray()));
        Assert.Equal("00:09", timer.Text);
    }

    [Fact]
    public void Offline_the_spawn_call_does_nothing_and_the_manager_leaves_for_the_menu_quietly()
    {
        GameManager manager = null!;
        using var rig = new RaceRig(() => manager = Manager(10f, out _, out _));
        // A valid car template is set, so a missing one cannot be the reason that nothing appears.
        manager._playerPrefab = Marker;
        rig.Do(() => manager.SpawnPlayerServerRpc(7));
        rig.Frames(2);
        Assert.Empty(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Marker").ToArray()));
        rig.Do(() => rig.Runtime.Scenes.Load(GameController.MainMenuIndex));
        rig.Frames(2);
        Assert.Equal(MainMenuScene.Name, rig.Runtime.Scenes.ActiveSceneName);
        // Leaving with no network game running must not log an error either.
        Assert.DoesNotContain(rig.Runtime.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
