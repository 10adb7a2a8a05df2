/*
 * Runs the race scene itself and checks the grid, the bots, the checkpoints, the finish, a fall
 * and the memory use of a frame. Race creates the runtime, loads the scene and steps it once, so
 * the tests begin with the bike and bots in place. The bots drive themselves, while the player's
 * bike moves only when a test calls RaceAutopilot.Drive before a step or holds a key. Places along
 * the course are measured with the scene's CoursePath and compared with CourseLayout.
 */
using System.Numerics;
using Game.Tests.Vehicles;
using Runtime;
using TestSupport;

namespace Game.Tests.Race;

/// <summary>The real race scene, headless.</summary>
public class RaceSceneTests
{
    private static GameRuntime Race(out List<string> loaded)
    {
        var rt = TestRig.Runtime();
        var seen = new List<string>();
        loaded = seen;
        // Subscribed before the load, so the list begins with the race scene itself; a test that
        // checks the whole list has to expect it.
        rt.Scenes.SceneLoaded += s => seen.Add(s.Name);
        rt.Invoke(() => rt.Scenes.LoadNow(RaceScene.Name));
        rt.Step(0.02f);
        return rt;
    }

    private static T[] All<T>(GameRuntime rt) where T : class
    {
        T[] found = [];
        rt.Invoke(() => found = SceneObject.FindAllOfType<T>());
        return found;
    }

    [Fact]
    public void The_race_starts_with_the_bike_on_pole_four_bots_behind_it_and_the_scene_s_limit()
    {
        using var rt = Race(out _);
        // Pins the scene's build index; registering another scene ahead of it would fail here.
        Assert.Equal(3, rt.Scenes.IndexOf(RaceScene.Name));
        var players = rt.Objects.Where(o => o.Tag == "Player").ToArray();
        var bike = Assert.Single(players);
        Assert.Equal(BikeTemplate.Name, bike.Name);
        // A frame of physics has already run, hence the 0.2 m of tolerance.
        Assert.Equal(CourseLayout.Grid[0], bike.Transform.Position, new Vector3Near(0.2f));
        var bots = All<CourseDriver>(rt);
        Assert.Equal(4, bots.Length);
        // Bots come in no fixed order, so both sides are sorted. Only the bots' positions are
        // rounded, so the grid places behind the first need X and Z in whole metres for this to
        // match.
        Assert.Equal(CourseLayout.Grid.Skip(1).Select(p => (p.X, p.Z)).Order(), bots.Select(b => (MathF.Round(b.Transform.Position.X), MathF.Round(b.Transform.Position.Z))).Order());
        var manager = Assert.Single(All<GameManager>(rt));
        Assert.True(manager.timeRemaining > 100f);
        Assert.Equal(5, All<Checkpoint>(rt).Length);
        Assert.NotNull(SceneObject.FindWithTag(CheckpointManager.ManagerTag)?.GetComponent<CheckpointManager>());
        // One fall volume for each section of the course.
        Assert.Equal(CourseLayout.Sections.Length, All<FallPlayer>(rt).Length);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void The_bots_ride_the_whole_course_in_their_lanes_and_stop_before_the_end_wall()
    {
        using var rt = Race(out _);
        var bots = All<CourseDriver>(rt);
        var path = All<CoursePath>(rt).Single();
        float worst = 0f;
        // 75 × 50 steps of 0.02 s make 75 seconds of race. Lane error is sampled on every 25th
        // step, which is twice a second, and only the largest value over all bots is kept.
        for (int i = 0; i < 75 * 50; i++)
        {
            rt.Step(0.02f);
            if (i % 25 != 0) continue;
            foreach (var b in bots)
                worst = MathF.Max(worst, MathF.Abs(path.LateralOffset(b.Transform.Position, b.Distance) - b.Lane));
        }
        Assert.All(bots, b =>
        {
            // At rest every bot must be at least 5 m past the finish line, but not beyond the end
            // of the path.
            Assert.InRange(b.Distance, CourseLayout.FinishDistance + 5f, path.Length);
            Assert.True(b.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f);
            Assert.InRange(b.Transform.Position.Y, CourseLayout.RidgeHeight, CourseLayout.RidgeHeight + 1.5f);
        });
        Assert.True(worst < 3f, $"a bot left its lane by {worst} m");
    }

    [Fact]
    public void A_ride_along_the_course_crosses_every_checkpoint_and_the_finish_opens_the_after_match_scene()
    {
        using var rt = Race(out var loaded);
        var pilot = new RaceAutopilot();
        var counter = All<CheckpointManager>(rt).Single();
        var victory = rt.Objects.Single(o => o.Name == "VictoryScreen");
        bool sawVictory = false;
        int crossed = 0;
        // At most 100 seconds; the loop ends earlier, as soon as the finish has loaded another
        // scene.
        for (int i = 0; i < 100 * 50 && rt.Scenes.ActiveSceneName == RaceScene.Name; i++)
        {
            // Read before the step, because that step may replace the scene the counter belongs
            // to. After the loop this holds the count from the last frame of the race, so the
            // fifth checkpoint has to be counted before the scene changes.
            crossed = counter.lastCheckpoint;
            // Remembers that the victory screen was seen at least once, since it cannot be looked
            // up in the race scene after the loop.
            sawVictory |= victory.ActiveSelf;
            rt.Invoke(pilot.Drive);
            rt.Step(0.02f);
        }
        Assert.Equal(5, crossed);
        Assert.True(sawVictory);
        Assert.Equal([RaceScene.Name, GameFinished.AfterMatchScene], loaded);
    }

    [Fact]
    public void A_rider_who_goes_over_the_edge_comes_back_at_the_start_of_that_section_and_the_fallen_bike_is_cleared()
    {
        using var rt = Race(out _);
        var path = All<CoursePath>(rt).Single();
        var bike = rt.Objects.Single(o => o.Tag == "Player");
        // Ride off the road in the second section: throttle held, the bike put beside the road over the slope.
        float s = 400f;
        InputSystem.Of(rt).Virtual!.Press(Key.W);
        rt.Step(0.02f);
        rt.Invoke(() =>
        {
            // 4 m outside the road's edge and 2 m lower. The offset and the velocity are both
            // negative, so the bike drifts further out on the side where it was put and not back
            // onto the road.
            bike.Transform.SetPositionAndRotation(RaceCourse.EdgePoint(path, s, -(CourseLayout.HalfWidth + 4f)) + new Vector3(0f, -2f, 0f),
                MathUtil.LookRotation(path.ForwardAt(s)));
            bike.GetComponent<RigidBody>()!.Velocity = -path.RightAt(s) * 3f;
        });
        // Positions over the 4 seconds of the fall, kept only to explain a failure; a destroyed
        // bike is no longer read.
        var track = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            rt.Step(0.02f);
            if (i % 20 == 0 && !bike.IsDestroyed) track.Add(bike.Transform.Position.ToString());
        }
        Assert.True(bike.IsDestroyed, "the fallen bike is still there: " + string.Join(" ", track));
        var players = rt.Objects.Where(o => o.Tag == "Player").ToArray();
        var fresh = Assert.Single(players);
        float respawn = CourseLayout.RespawnDistance(CourseLayout.SectionAt(s));
        // The new bike must stand within 1 m of the respawn distance of the section that contains
        // 400 m, not at the start of the race.
        Assert.InRange(path.Locate(fresh.Transform.Position), respawn - 1f, respawn + 1f);
        Assert.InRange(fresh.Transform.Position.Y, CourseLayout.RidgeHeight, CourseLayout.RidgeHeight + 1f);
        // Clearing the fallen bike is expected to log this warning exactly once; none or two would
        // both fail.
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be destroyed"));
        // The fresh bike rides: the map its controls use is still on.
        bool on = false;
        // The actions are one shared asset, so an old bike that switched the map off as it went
        // would leave the new one without controls.
        rt.Invoke(() => on = VehicleResources.Shared.FindAction("Gameplay/Acceleration")!.Enabled);
        Assert.True(on);
    }

    [Fact]
    public void A_race_frame_with_the_bike_ridden_and_the_bots_riding_allocates_nothing()
    {
        using var rt = Race(out _);
        var pilot = new RaceAutopilot();
        // Made once and reused, because turning the method into a delegate on every frame would
        // itself allocate and spoil the count.
        Action drive = pilot.Drive;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rt.Invoke(drive);
                rt.Step(0.02f / 1.15f);
            }
        }
        // Off the grid and through the first checkpoint: every queue at its size, every text the timer shows made.
        Frames(400);
        // This counter covers the current thread only. It is read after the 400 warm-up frames, so
        // one-time allocations are left out and the 300 measured frames must add exactly 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
