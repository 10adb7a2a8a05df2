/*
 * Drives balls through trigger volumes in a simulated race scene and checks what checkpoints, fall
 * zones and the finish do about it. Each test builds its scene in the callback given to RaceRig,
 * which fills the captured locals, then uses MoveTo to put a ball inside a volume or back at Away.
 * Going back to Away between visits turns the next visit into a new entry. Results are read from
 * the components, from the objects named "Ball" that still exist, from the runtime's log and from
 * the scenes listed in rig.Loaded.
 */
using System.Numerics;
using Runtime;

namespace Game.Tests.Race;

public class TrackTriggerTests
{
    /// <summary>
    /// Parking place outside the volumes: they are centred at height 0 or 1 and at most 6 high, so
    /// they end far below 50.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 50f, 0f);

    /// <summary>
    /// Builds one manager, three gates and a parked ball. Gates are 4 wide with centres 20 apart (x
    /// = 0, 20, 40), so a ball placed at i * 20 is in gate i alone.
    /// </summary>
    private static (RaceRig Rig, CheckpointManager Manager, Checkpoint[] Gates, SceneObject Ball) Checkpoints()
    {
        CheckpointManager manager = null!;
        var gates = new Checkpoint[3];
        SceneObject ball = null!;
        var rig = new RaceRig(() =>
        {
            var m = new SceneObject("CheckManager") { Tag = CheckpointManager.ManagerTag };
            manager = m.AddComponent<CheckpointManager>();
            // The manager has to exist before this loop, because each gate's setup callback copies
            // the captured reference.
            for (int i = 0; i < gates.Length; i++)
                gates[i] = RaceRig.Volume("Gate" + i, new Vector3(i * 20f, 1f, 0f), new Vector3(4f, 4f, 4f)).AddComponent<Checkpoint>(c => c.manager = manager);
            ball = RaceRig.Ball.Instantiate(Away, Quaternion.Identity);
        });
        rig.Frames(2);
        return (rig, manager, gates, ball);
    }

    [Fact]
    public void The_same_checkpoint_entered_twice_counts_once()
    {
        var (rig, manager, gates, ball) = Checkpoints();
        using var _ = rig;
        // Two full visits, in and out, so the second is a real new entry and not a longer stay in
        // the gate.
        for (int i = 0; i < 2; i++)
        {
            rig.MoveTo(ball, new Vector3(0f, 1f, 0f));
            rig.MoveTo(ball, Away);
        }
        Assert.Equal(1, manager.lastCheckpoint);
        Assert.True(gates[0].isCrossed);
        Assert.False(gates[1].isCrossed);
    }

    /// <summary>
    /// The second order enters gates 2 and 1 again after all three were crossed: five entries must
    /// still give a count of 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 1 })]
    [InlineData(new[] { 1, 2, 0, 2, 1 })]
    public void Different_checkpoints_in_any_order_count_once_each(int[] order)
    {
        var (rig, manager, gates, ball) = Checkpoints();
        using var _ = rig;
        int first = order[0];
        rig.MoveTo(ball, new Vector3(first * 20f, 1f, 0f));
        // A count, not an index: the third gate crossed first makes it 1.
        Assert.Equal(1, manager.lastCheckpoint);
        foreach (int i in order.Skip(1))
        {
            // Leaves the previous gate first, so each gate is entered from open space.
            rig.MoveTo(ball, Away);
            rig.MoveTo(ball, new Vector3(i * 20f, 1f, 0f));
        }
        Assert.Equal(3, manager.lastCheckpoint);
        Assert.All(gates, g => Assert.True(g.isCrossed));
    }

    [Fact]
    public void Objects_without_the_player_tag_change_nothing_at_checkpoints_fall_zones_and_the_finish()
    {
        CheckpointManager manager = null!;
        GameFinished finish = null!;
        SceneObject victory = null!;
        SceneObject ball = null!;
        using var rig = new RaceRig(() =>
        {
            manager = new SceneObject("CheckManager").AddComponent<CheckpointManager>();
            RaceRig.Volume("Gate", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f)).AddComponent<Checkpoint>(c => c.manager = manager);
            RaceRig.Volume("Zone", new Vector3(20f, 1f, 0f), new Vector3(4f, 4f, 4f)).AddComponent<FallPlayer>(f => f.player = RaceRig.Ball);
            victory = new SceneObject("Victory");
            victory.SetActive(false);
            finish = RaceRig.Volume("Finish", new Vector3(40f, 1f, 0f), new Vector3(4f, 4f, 4f)).AddComponent<GameFinished>(f => f.victoryScreen = victory);
            ball = RaceRig.Ball.Instantiate(Away, Quaternion.Identity);
            // Only the tag is changed after the copy is made, so the tag alone accounts for the
            // volumes ignoring this ball.
            ball.Tag = "Untagged";
        });
        // The three x values are the centres of the gate, the fall zone and the finish.
        foreach (float x in new[] { 0f, 20f, 40f })
        {
            rig.MoveTo(ball, new Vector3(x, 1f, 0f));
            rig.MoveTo(ball, Away);
        }
        // Longer than the finish waits before loading (under about 2.2 s in the finish test
        // below), so a load started by mistake would show up in rig.Loaded.
        rig.Seconds(3f);
        Assert.Equal(0, manager.lastCheckpoint);
        // A zone that had reacted would have left a second object named "Ball", as the template
        // test below shows.
        Assert.Single(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Ball").ToArray()));
        Assert.False(victory.ActiveSelf);
        Assert.Empty(rig.Loaded);
    }

    [Fact]
    public void A_fall_zone_that_refers_to_the_scene_object_replaces_it_once_and_then_refers_to_nothing_living()
    {
        FallPlayer zone = null!;
        SceneObject ball = null!;
        using var rig = new RaceRig(() =>
        {
            ball = RaceRig.Ball.Instantiate(Away, Quaternion.Identity);
            // The zone refers to the ball in the scene and not to a template, so the ball must be
            // created first.
            zone = RaceRig.Volume("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 6f, 6f)).AddComponent<FallPlayer>(f => f.player = ball);
        });
        // Off the zone's centre (0, 1, 0) on each axis but within its half size of 3, so the
        // position check can tell the place of the fall from the zone's centre.
        var fallPose = new Vector3(1f, 1.5f, -0.5f);
        rig.MoveTo(ball, fallPose);
        Assert.True(ball.IsDestroyed);
        var copy = Assert.Single(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Ball").ToArray()));
        Assert.NotSame(ball, copy);
        Assert.Equal(fallPose, copy.Transform.Position, new Vector3Near(0.01f));
        // The reference still points to the destroyed ball and is not moved on to the copy, which
        // is why the next entry has nothing to replace.
        Assert.Same(ball, zone.player.SceneObject);

        // The copy, taken out and dropped in again, meets a zone whose object is gone: nothing happens.
        rig.MoveTo(copy, Away);
        rig.MoveTo(copy, fallPose);
        Assert.False(copy.IsDestroyed);
        Assert.Single(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Ball").ToArray()));
    }

    [Fact]
    public void A_fall_zone_that_refers_to_a_template_leaves_the_fallen_object_and_copies_the_template_at_its_own_pose_each_time()
    {
        // Well outside the 6-wide zone around the origin, so a fresh copy does not set the zone
        // off again.
        var respawn = new Vector3(30f, 2f, 30f);
        var template = new Template("Ball", root =>
        {
            root.Tag = "Player";
            // Without gravity the copies stay where they appear, which the 0.5 distance check
            // below relies on.
            root.AddComponent<RigidBody>(b => b.UseGravity = false);
            root.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
            root.Transform.SetPositionAndRotation(respawn, MathUtil.Euler(0f, 90f, 0f));
        });
        SceneObject ball = null!;
        using var rig = new RaceRig(() =>
        {
            ball = template.Instantiate(Away, Quaternion.Identity);
            RaceRig.Volume("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 6f, 6f)).AddComponent<FallPlayer>(f => f.player = template);
        });
        rig.MoveTo(ball, new Vector3(0f, 1f, 0f));
        rig.MoveTo(ball, Away);
        rig.MoveTo(ball, new Vector3(0f, 1f, 0f));
        var balls = rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Ball").ToArray());
        // The original ball plus one copy for each of the two entries.
        Assert.Equal(3, balls.Length);
        Assert.False(ball.IsDestroyed);
        Assert.True(2 == balls.Count(b => Vector3.Distance(b.Transform.Position, respawn) < 0.5f), string.Join(" ", balls.Select(b => b.Transform.Position)));
        // Each entry also tries to destroy what the zone refers to; for a template that is refused
        // with a warning, hence two entries and two warnings.
        Assert.Equal(2, rig.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be destroyed")));
    }

    [Fact]
    public void Two_entries_into_the_finish_a_second_apart_show_the_victory_screen_and_load_the_after_match_scene_once()
    {
        SceneObject victory = null!, controls = null!;
        SceneObject first = null!, second = null!;
        using var rig = new RaceRig(() =>
        {
            victory = new SceneObject("Victory");
            victory.SetActive(false);
            controls = new SceneObject("Controls");
            RaceRig.Volume("Finish", Vector3.Zero, new Vector3(6f, 6f, 6f)).AddComponent<GameFinished>(f =>
            {
                f.victoryScreen = victory;
                f.controllsScreen = controls;
            });
            first = RaceRig.Ball.Instantiate(Away, Quaternion.Identity);
            // Parked 10 to the side so the two balls do not overlap while they wait.
            second = RaceRig.Ball.Instantiate(Away + new Vector3(10f, 0f, 0f), Quaternion.Identity);
        });
        rig.MoveTo(first, Vector3.Zero);
        Assert.True(victory.ActiveSelf);
        Assert.False(controls.ActiveSelf);
        rig.Seconds(1f);
        rig.MoveTo(second, new Vector3(1f, 0f, 0f));
        // About 1.7 s after the first entry and 0.7 s after the second: still too early for the
        // load.
        rig.Seconds(0.7f);
        Assert.Empty(rig.Loaded);
        // Now about 2.2 s after the first entry but only 1.2 s after the second, so the load
        // follows the first entry's wait and the second did not restart it.
        rig.Seconds(0.5f);
        Assert.Equal([GameFinished.AfterMatchScene], rig.Loaded);
        // Takes the second entry past 3 s, by when a wait of its own would have added a second
        // load.
        rig.Seconds(2f);
        Assert.Equal([GameFinished.AfterMatchScene], rig.Loaded);
    }
}

/// <summary>
/// Lets Assert.Equal accept positions that lie within a given distance of each other, the limit
/// included.
/// </summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, and closeness gives no finer grouping: with
    /// tolerance 0.01, 0 matches 0.008 and 0.008 matches 0.016, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
