/*
 * Drives the motorbike on the test track with virtual key presses and checks how its controller,
 * camera, ragdoll, rider animation, telemetry and engine sound react to one another. Each test
 * builds its own rig, holds or releases keys, advances the runtime by steps or up to a given time,
 * and then reads component state. A pressed key stays down until it is released, so the order of
 * presses and steps decides what a test sees.
 */
using System.Numerics;
using Game;
using Runtime;

namespace Game.Tests.Vehicles;

/// <summary>The motorbike's parts working together on the test track.</summary>
public class BikeOnTrackTests
{
    [Fact]
    public void The_F_key_drops_the_rider_into_the_ragdoll_and_the_camera_follows_its_hips()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        var bike = rig.Find<MotorbikeController>();
        var camera = rig.Find<HelicopterCamera>();
        // The ride before the fall fixes the starting state: the camera follows the bike and no
        // ragdoll can be found by tag.
        rig.Device.Press(Key.W);
        rig.RunUntil(3f);
        Assert.Same(bike.Transform, camera.Target);
        Assert.Null(SceneObject.FindWithTag("Ragdoll"));

        rig.Device.Press(Key.F);
        rig.Runtime.Step(0.02f);

        Assert.True(bike.fallen);
        // The seated rider is only deactivated, not destroyed, while the ragdoll appears as a
        // separate root object outside the bike's hierarchy.
        Assert.False(bike.Transform.Find("Rider")!.Object.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), bike.Body!.CentreOfMass);
        var ragdoll = SceneObject.FindWithTag("Ragdoll");
        Assert.NotNull(ragdoll);
        Assert.Null(ragdoll!.Transform.Parent);
        var hips = ragdoll.Transform.Find("Armature/Hips")!;
        Assert.Same(hips, camera.Target);
        Assert.NotNull(hips.Object.GetComponent<RigidBody>());
        Assert.NotNull(SceneObject.FindWithTag("Ragdoll Animation"));

        // Switched on in that frame, the ragdoll starts in the next: every joint gets its drive toward the animated
        // copy's limb of the same name.
        rig.Runtime.Step(0.02f);
        Assert.Equal(10, ragdoll.GetComponentsInChildren<ConfigurableJoint>().Length);
        var configs = ragdoll.GetComponentsInChildren<RagdollJointConfig>();
        Assert.Equal(10, configs.Length);
        Assert.All(configs, c => Assert.Equal(c.Object.Name, c.target!.Object.Name));

        // Letting go of F must not undo the fall: two seconds later the bike is still fallen and
        // the camera still keeps within 3 to 30 units of the hips.
        rig.Device.Release(Key.F);
        rig.RunUntil(rig.Time + 2f);
        Assert.True(bike.fallen);
        Assert.InRange(Vector3.Distance(camera.Transform.Position, hips.Position), 3f, 30f);
    }

    [Fact]
    public void A_roll_beyond_the_limit_makes_the_bound_fall_test_drop_the_rider()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        var bike = rig.Find<MotorbikeController>();
        rig.Device.Press(Key.W);
        rig.RunUntil(2f);
        Assert.False(bike.fallen);
        // The roll is forced by writing the rotation, so the fall comes from the roll test and not
        // from the F key, which is never pressed here.
        bike.Transform.Rotation = MathUtil.Euler(0f, 0f, 50f);
        rig.Runtime.Run(2, 0.02f);
        Assert.True(bike.fallen);
        Assert.NotNull(SceneObject.FindWithTag("Ragdoll"));
    }

    [Fact]
    public void Standing_without_throttle_freezes_the_bike_upright_and_the_throttle_releases_it()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        var bike = rig.Find<MotorbikeController>();
        // the bike has set the game's time scale for good
        Assert.Equal(1.15f, rig.Runtime.Clock.TimeScale);
        rig.RunUntil(1f);
        Assert.Equal(FreezeAxes.All, bike.Body!.FrozenAxes);
        Assert.Equal(0f, bike.TurnAngle, 3);
        // The position is compared exactly one second later, which holds because a body with all
        // axes frozen cannot drift.
        var rest = bike.Transform.Position;
        rig.RunUntil(2f);
        Assert.Equal(rest, bike.Transform.Position);

        // Throttle has to clear the freeze within three steps; the bike then has to travel more
        // than one unit along +Z.
        rig.Device.Press(Key.W);
        rig.Runtime.Run(3, 0.02f);
        Assert.Equal(FreezeAxes.None, bike.Body.FrozenAxes);
        rig.RunUntil(3f);
        Assert.True(bike.Transform.Position.Z > rest.Z + 1f);
    }

    [Fact]
    public void The_rider_sits_idle_at_rest_crouches_with_speed_and_leans_into_a_turn()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        var animator = rig.Find<animController>().GetComponent<Animator>()!;
        rig.RunUntil(1f);
        Assert.Equal("Idle", animator.CurrentState().Name);
        rig.Device.Press(Key.W);
        rig.RunUntil(1.9f);
        // During a blend the state being entered is the next one; outside a blend its name is
        // empty and the current state is read instead. Either way the test sees where the animator
        // is heading.
        Assert.Equal("InSpeed", animator.NextState().Name is { Length: > 0 } n ? n : animator.CurrentState().Name);
        // Leaning right in a right turn: the roll reads between 271 and 359.
        rig.RunUntil(5f);
        rig.Device.Press(Key.D);
        rig.RunUntil(6.5f);
        Assert.Equal("RightTurn", animator.NextState().Name is { Length: > 0 } m ? m : animator.CurrentState().Name);
    }

    [Fact]
    public void The_telemetry_shows_speed_lean_gain_steer_and_rear_grip()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        rig.Device.Press(Key.W);
        rig.RunUntil(2f);
        string Text(string name) => SceneObject.Find(name)!.GetComponent<TextLabel>()!.Text;
        Assert.StartsWith("Velocity [Km/h] : ", Text("Velocity"));
        Assert.Equal("Lean Angle [deg] : 0", Text("Lean"));
        // The escapes are the omega, the dot operator and the true minus sign. A plain hyphen or
        // full stop in the label would not match.
        Assert.Equal("Control \u03C9 [rad\u22C5s\u22121] : 66", Text("Omega"));
        Assert.StartsWith("Steer Angle [deg] : ", Text("Steer"));
        // The prefix is cut off by its length and the rest parsed with the invariant culture, so
        // the machine's regional settings do not change how a decimal point is read.
        float grip = float.Parse(Text("Rear")["Rear Grip Force [N] : ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(grip, 500f, 2000f);
    }

    [Fact]
    public void The_layered_engine_sound_changes_samples_on_throttle_or_when_the_gear_falls_to_zero()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        var bike = rig.Find<MotorbikeController>();
        var sound = rig.Find<EngineSoundManager>();
        // With the controller disabled, the gears assigned below are the ones the sound manager
        // reads, not ones worked out from the ride.
        bike.Enabled = false;
        var samples = sound.Samples;
        Assert.Same(samples[0], sound.audioSource!.Clip);
        Assert.Same(samples[1], sound.audioSource2!.Clip);

        // A higher gear without throttle leaves the first sample playing.
        bike.currentGear = 2;
        rig.Runtime.Step(0.02f);
        Assert.Same(samples[0], sound.audioSource.Clip);
        Assert.Equal(2, sound.changed);

        // Under throttle the gear picks the pair of samples: gear 3 plays samples 3 and 4 on the
        // two sources, just as gear 0 began with 0 and 1.
        rig.Device.Press(Key.W);
        bike.currentGear = 3;
        rig.Runtime.Step(0.02f);
        Assert.Same(samples[3], sound.audioSource.Clip);
        Assert.Same(samples[4], sound.audioSource2.Clip);

        // Falling to gear zero switches back to the first sample although no throttle is held.
        rig.Device.Release(Key.W);
        bike.currentGear = 0;
        rig.Runtime.Step(0.02f);
        Assert.Same(samples[0], sound.audioSource.Clip);
        Assert.True(sound.audioSource.OutputMixer!.TryGetExposed(EngineSoundManager.Distortion, out float distortion));
        Assert.Equal(0.4f, distortion, 3);
    }
}
