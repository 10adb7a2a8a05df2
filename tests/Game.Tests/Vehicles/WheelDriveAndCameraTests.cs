/*
 * Checks the gearbox and throttle sound of the WheelDrive car, and how HelicopterCamera picks and
 * follows its target. The car tests share PlayerCar, which loads a track scene into a headless
 * runtime, and then advance scaled game time with RunFor. The camera's arithmetic and target
 * choice are called directly without stepping frames, while the chase test rides a whole scene
 * through TrackRig.
 */
using System.Numerics;
using Game;
using Runtime;

namespace Game.Tests.Vehicles;

public class WheelDriveAndCameraTests
{
    private static (GameRuntime Rt, WheelDrive Car) PlayerCar()
    {
        var rt = TestRig.Runtime();
        // With no parked or driven cars in the scene, the first WheelDrive found is the ridden
        // one.
        rt.Scenes.Register("Race", () => TestTrackScene.Build(TestTrackRider.WheelDriveCar, parkedCars: 0, drivenCars: 0));
        rt.Invoke(() => rt.Scenes.LoadNow("Race"));
        // RunFor counts scaled time, so a scale of 1 makes its seconds equal the stepped ones.
        rt.Clock.TimeScale = 1f;
        rt.Step(0.02f);
        return (rt, SceneObject.FindFirstOfType<WheelDrive>()!);
    }

    [Fact]
    public void Gear_changes_take_their_delay_and_reverse_is_gear_zero_going_back()
    {
        var (rt, car) = PlayerCar();
        using var _ = rt;
        // the networked twin, under the network type name "WheelDrive", works without a session too
        Assert.IsAssignableFrom<Networking.NetworkBehaviour>(car);
        Assert.Equal("WheelDrive", car.GetType().Name);
        Assert.NotNull(car.GetComponent<Networking.NetworkObject>());
        // A gear change is already under way after loading. The shift up requested during it has
        // no effect: gear and direction are both still 0 after 1.5 s.
        Assert.True(car.changingGear);
        car.GearShiftUp();
        rt.RunFor(1.5f);
        Assert.Equal((0, 0), (car.currentGear, car.direction));

        car.GearShiftTo(-1);
        // The change is still pending after 0.5 s and complete after 1.1 s, which brackets the
        // delay. The later shifts wait 1.1 s for the same reason.
        rt.RunFor(0.5f);
        Assert.True(car.changingGear);
        rt.RunFor(0.6f);
        Assert.Equal((0, -1, false), (car.currentGear, car.direction, car.changingGear));

        // Up from reverse asks for gear 0 again, now going forward.
        car.GearShiftUp();
        rt.RunFor(1.1f);
        Assert.Equal((0, 1), (car.currentGear, car.direction));
        car.GearShiftUp();
        rt.RunFor(1.1f);
        Assert.Equal(1, car.currentGear);
        car.GearShiftTo(4);
        rt.RunFor(1.1f);
        Assert.Equal(4, car.currentGear);
        // Three requests follow one another with no frame between them; one delay later the car is
        // in gear 4.
        car.GearShiftUp();
        car.GearShiftTo(5);
        car.GearShiftTo(4);
        rt.RunFor(1.1f);
        Assert.Equal(4, car.currentGear);
        car.GearShiftDown();
        rt.RunFor(1.1f);
        Assert.Equal(3, car.currentGear);
    }

    [Fact]
    public void Each_firing_of_the_throttle_plays_the_high_rev_clip_on_a_source_that_goes_after_a_second()
    {
        var (rt, car) = PlayerCar();
        using var _ = rt;
        var device = InputSystem.Of(rt).Virtual!;
        // The car has audio sources of its own, so the test compares counts with this starting
        // number.
        int before = car.GetComponents<AudioSource>().Length;
        device.Press(Key.W);
        rt.Step(0.02f);
        var sources = car.GetComponents<AudioSource>();
        Assert.Equal(before + 1, sources.Length);
        Assert.Same(car.Drive.engineClipHigh, sources[^1].Clip);
        Assert.Equal(1f, sources[^1].Pitch);
        // W stays down until the end, so the unchanged count also shows that holding the throttle
        // adds no further source. The added one is gone 1.12 s after the press.
        rt.RunFor(0.5f);
        Assert.Equal(before + 1, car.GetComponents<AudioSource>().Length);
        rt.RunFor(0.6f);
        Assert.Equal(before, car.GetComponents<AudioSource>().Length);
    }

    /// <summary>
    /// A held side moves the value by 0.333, right upward and left downward; with neither held, 1
    /// shrinks to 0.9. At speed v the result is kept within 1 - 1000/v and 1 + 1000/v, so at 100
    /// the range is -9 to 11 and is not symmetrical about zero.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false, 0f, 0.333f)]
    [InlineData(0f, false, true, 0f, -0.333f)]
    [InlineData(1f, false, false, 0f, 0.9f)]
    [InlineData(50f, true, false, 0f, 50.333f)]      // unbounded at a standstill
    [InlineData(50f, true, false, 100f, 11f)]        // 1 + 1000/100
    [InlineData(-50f, false, true, 100f, -9f)]
    public void The_counter_rotation_steps_toward_the_held_side_and_is_bounded_by_speed(float lateRot, bool right, bool left, float v, float expected) =>
        Assert.Equal(expected, HelicopterCamera.CounterRotation(lateRot, right, left, v), 3);

    [Fact]
    public void The_camera_re_resolves_its_target_once_per_change_of_the_fall_state()
    {
        using var rt = TestRig.Runtime();
        var bike = new SceneObject("Bike");
        // The camera is handed just the bike; it has to find the hips itself, below the armature
        // of the object tagged Ragdoll.
        var ragdoll = new SceneObject("Ragdoll") { Tag = "Ragdoll" };
        var armature = new SceneObject("Armature");
        armature.Transform.SetParent(ragdoll.Transform);
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(armature.Transform);
        var camera = new SceneObject("Camera").AddComponent<HelicopterCamera>(c => c.PrimaryTarget = bike);
        var other = new SceneObject("Other hips");

        camera.ChooseTarget(false);
        Assert.Same(bike.Transform, camera.Target);
        camera.ChooseTarget(true);
        Assert.Same(hips.Transform, camera.Target);
        // Once resolved it stays, even when the object it names moves elsewhere.
        camera.target = other.Transform;
        camera.ChooseTarget(true);
        Assert.Same(other.Transform, camera.Target);
        // Leaving the fallen state and entering it again forces a new lookup, which discards the
        // target planted above.
        camera.ChooseTarget(false);
        Assert.Same(bike.Transform, camera.Target);
        camera.ChooseTarget(true);
        Assert.Same(hips.Transform, camera.Target);

        // With a SecondaryTarget set, a fall keeps the camera on the bike: neither the ragdoll's
        // hips nor the secondary object is chosen. The call with false comes first because a
        // repeated true would not resolve again.
        camera.SecondaryTarget = other;
        camera.ChooseTarget(false);
        camera.ChooseTarget(true);
        Assert.Same(bike.Transform, camera.Target);
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_the_bike_and_looks_at_it()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        var bike = rig.Find<MotorbikeController>();
        var camera = rig.Find<HelicopterCamera>();
        rig.Device.Press(Key.W);
        rig.RunUntil(6f);
        var offset = camera.Transform.Position - bike.Transform.Position;
        Assert.InRange(offset.Y, 1.5f, 3.5f);
        // The offset is in world axes, so "behind" means negative Z as long as the bike rides
        // along positive Z.
        Assert.True(offset.Z < -camera.distance * 0.8f, $"offset {offset}");
        var look = Vector3.Normalize(bike.Transform.Position + new Vector3(0f, camera.lookAtHeight, 0f) - camera.Transform.Position);
        // A dot product above 0.999 allows the view to miss the point above the bike by about 2.5
        // degrees.
        Assert.True(Vector3.Dot(look, camera.Transform.Forward) > 0.999f);
    }
}
