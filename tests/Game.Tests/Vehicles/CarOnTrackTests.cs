/*
 * Exercises the car on the test track: resetting to a spawn point, steering and torque per axle,
 * engine sounds, suspension tuning, stored paint and the restraint used in showcase scenes. Most
 * tests build a rig for the car scene, feed it keys or tilt, step the runtime and compare wheel
 * and body values with ones computed in the test. The paint and showcase tests create cars in a
 * runtime of their own, because there the stored preference or the scene name has to be in place
 * before the car exists.
 */
using System.Numerics;
using Game;
using Runtime;

namespace Game.Tests.Vehicles;

/// <summary>The car controllers, reset, paint and suspension working on the test track.</summary>
public class CarOnTrackTests
{
    [Fact]
    public void Reset_puts_the_car_on_the_ground_below_the_nearest_spawn_point_at_rest()
    {
        using var rig = new TrackRig(TestTrackScene.CarSceneName);
        var car = rig.Find<BikesController>();
        var body = car.GetComponent<RigidBody>()!;
        rig.Device.Press(Key.W);
        // Tilt with throttle takes the car away from its starting place and heading, so the
        // position and rotation checks after the reset mean something.
        rig.Device.SetTilt(0.3f);
        rig.RunUntil(6f);
        rig.Device.Release(Key.W);
        // The car must be moving here, or the later check for low speed would prove nothing.
        Assert.True(body.Velocity.Length() > 5f);

        rig.Device.Press(Key.R);
        rig.Runtime.Step(0.02f);

        var spawn = SceneObject.Find("SpawnPoint0")!.Transform;
        // A box the size of the car's body cast down from 2 m finds the road 2 m - half its height below; the car's
        // origin goes a wheel radius above that.
        float halfHeight = car.GetComponentInChildren<MeshRenderer>()!.WorldBounds.Extents.Y;
        // The spawn height cancels out, leaving half the body height plus the wheel radius, which
        // is the right height for a road at Y = 0.
        float expectedY = spawn.Position.Y - (spawn.Position.Y - halfHeight - CarTemplate.WheelRadius);
        Assert.Equal(expectedY, car.Transform.Position.Y, 2);
        Assert.Equal(0f, car.Transform.Position.X, 3);
        Assert.Equal(0f, car.Transform.Position.Z, 3);
        Assert.Equal(0f, MathUtil.Angle(Quaternion.Identity, car.Transform.Rotation), 2);
        Assert.True(body.Velocity.Length() < 0.5f);
        rig.Device.Release(Key.R);
        rig.RunUntil(rig.Time + 1f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void Reset_over_a_void_goes_to_the_spawn_point_itself_and_says_so()
    {
        using var rig = new TrackRig(TestTrackScene.CarSceneName);
        var car = rig.Find<BikesController>();
        var far = new SceneObject("Beyond the edge");
        far.Transform.SetParent(SceneObject.Find("SpawnPoints")!.Transform);
        far.Transform.Position = new Vector3(5000f, 2f, 0f);
        // The car is 10 units from the new point and thousands from the track, so the new point is
        // the nearest one, and nothing lies below it.
        car.Transform.Position = new Vector3(4990f, 0.6f, 0f);
        rig.Runtime.Step(0.02f);

        rig.Device.Press(Key.R);
        rig.Runtime.Step(0.02f);

        // placed there before the frame's physics step, which lets it fall a little
        Assert.InRange(Vector3.Distance(new Vector3(5000f, 2f, 0f), car.Transform.Position), 0f, 0.01f);
        Assert.True(rig.Runtime.Log.Contains("Failed to locate the ground below the spawn point Beyond the edge"));
    }

    /// <summary>
    /// The two flags say whether the front and the rear wheels are expected to receive motor
    /// torque.
    /// </summary>
    [Theory]
    [InlineData(DriveType.RearWheelDrive, false, true)]
    [InlineData(DriveType.FrontWheelDrive, true, false)]
    [InlineData(DriveType.AllWheelDrive, true, true)]
    public void The_car_steers_the_front_brakes_the_rear_and_drives_the_axles_of_its_drive_type(DriveType drive, bool front, bool rear)
    {
        using var rig = new TrackRig(TestTrackScene.CarSceneName);
        var car = rig.Find<BikesController>();
        // The drive type is changed on a car that already exists, so the torque has to follow the
        // current value and not one kept from creation.
        car.Drive.driveType = drive;
        rig.Device.SetTilt(0.5f);
        rig.Device.Press(Key.W);
        // Throttle and brake are held together to show that they do not cancel: a driven rear
        // wheel carries full motor and full brake torque at once.
        rig.Device.Press(Key.Space);
        rig.Runtime.Run(3, 0.02f);
        foreach (var w in car.Drive.m_Wheels)
        {
            // Local Z decides the axle, positive being the front. A tilt of 0.5 gives the front
            // wheels half of the maximum angle and the rear wheels none.
            bool isFront = w.Transform.LocalPosition.Z > 0f;
            Assert.Equal(isFront ? 0.5f * car.Drive.maxAngle : 0f, w.SteerAngle, 3);
            Assert.Equal(isFront ? 0f : car.Drive.brakeTorque, w.BrakeTorque);
            Assert.Equal((isFront ? front : rear) ? car.Drive.maxTorque : 0f, w.MotorTorque);
        }
    }

    [Fact]
    public void The_steering_wheel_scheme_finds_the_on_screen_wheel_and_steers_by_its_input()
    {
        using var rig = new TrackRig(TestTrackScene.CarSceneName, "SteeringWheelController");
        var car = rig.Find<BikesController>();
        Assert.True(car.Drive._isSteeringWheel);
        Assert.NotNull(car.Drive._steeringWheel);
        // The input is written straight to the on-screen wheel, so no pointer has to be simulated.
        // It arrives unchanged as the steering angle and is scaled by the maximum angle at the
        // front wheels.
        car.Drive._steeringWheel!.input = -0.4f;
        rig.Runtime.Step(0.02f);
        Assert.Equal(-0.4f, car.Drive._steeringAngle);
        Assert.All(car.Drive.m_Wheels.Where(w => w.Transform.LocalPosition.Z > 0f), w => Assert.Equal(-0.4f * car.Drive.maxAngle, w.SteerAngle, 3));
    }

    [Fact]
    public void The_start_sound_plays_once_and_is_muted_for_good_when_the_car_moves_while_the_loop_follows_the_speed()
    {
        using var rig = new TrackRig(TestTrackScene.CarSceneName);
        var car = rig.Find<BikesController>();
        Assert.True(car.Drive._vehicleSource!.IsPlaying);
        Assert.Same(car.Drive.engineStartClip, car.Drive._vehicleSource.Clip);
        // At two seconds the car has not been driven, so the start sound must still be audible.
        rig.RunUntil(2f);
        Assert.False(car.Drive._vehicleSource.Mute);
        // standing still, the loop is only started
        rig.RunUntil(3f);
        Assert.True(car.Drive._vehicleSource2!.IsPlaying);
        Assert.Equal(1f, car.Drive._vehicleSource2.Pitch);

        rig.Device.Press(Key.W);
        rig.RunUntil(6f);
        // the step that runs now saw the car 2.5 s ago, already moving
        Assert.True(car.Drive._vehicleSource.Mute);
        Assert.InRange(car.Drive._vehicleSource2.Pitch, 0.76f, 1.75f);
        // Braking to a standstill checks that the mute is not tied to the current speed: at zero
        // the start sound stays muted.
        rig.Device.Release(Key.W);
        rig.Device.Press(Key.Space);
        rig.RunUntil(12f);
        Assert.Equal(0, car.Speed);
        Assert.True(car.Drive._vehicleSource.Mute);
    }

    [Fact]
    public void The_suspension_follows_the_frequency_and_damping_ratio_of_each_wheel()
    {
        using var rig = new TrackRig(TestTrackScene.CarSceneName);
        var car = rig.Find<BikesController>();
        var tuning = car.GetComponent<EasySuspension>()!;
        // The wheels are read after a second on the ground, when they carry the car's weight.
        rig.RunUntil(1f);
        float total = 0f;
        foreach (var w in car.Drive.m_Wheels)
        {
            float m = w.SprungMass;
            total += m;
            var s = w.SuspensionSpring;
            // The factor 100 is the square of a natural frequency of 10, and 0.8 below is the
            // damping ratio. A sprung mass of 300 gives a spring of 30000 and a damper of 1.6 ×
            // √(300 × 30000) = 4800.
            Assert.Equal(m * 100f, s.Spring, 1);
            Assert.Equal(2f * 0.8f * MathF.Sqrt(m * s.Spring), s.Damper, 1);
            // The mass drops out of the travel, so each wheel gets 9.81 / 50 ≈ 0.196.
            Assert.Equal(9.81f / (0.5f * 100f), w.SuspensionDistance, 3);
            float wheelY = car.Transform.InverseTransformPoint(w.Transform.Position).Y;
            Assert.Equal(car.GetComponent<RigidBody>()!.CentreOfMass.Y - wheelY + w.Radius - tuning.forceShift, w.ForceApplicationDistance, 3);
        }
        // The wheels share the whole car between them: their sprung masses add up to its mass,
        // compared to the nearest whole unit.
        Assert.Equal(CarTemplate.Mass, total, 0);
    }

    [Fact]
    public void Every_paintable_car_takes_the_stored_paint_when_it_is_created()
    {
        using var rig = TestRig.Runtime();
        // The paint is stored before either car is instantiated, since the test covers what a car
        // takes on at creation.
        DevicePreferences.SetString("carMaterial", VehicleResources.PaintPath("Green"));
        var green = PackagedResources.Load<Material>(VehicleResources.PaintPath("Green"));
        var driven = CarTemplate.Bikes.Instantiate();
        var parked = CarTemplate.Parked.Instantiate(new Vector3(10, 1, 0), Quaternion.Identity);
        foreach (var car in new[] { driven, parked })
        {
            var paint = car.GetComponent<VehicleMaterial>()!;
            Assert.Equal(2, paint._renderer.Count);
            // Same compares references, so the renderers must hold the loaded material itself and
            // not a copy.
            Assert.All(paint._renderer, r => Assert.Same(green, r.Material));
        }
    }

    [Fact]
    public void In_a_showcase_scene_the_car_is_only_held_sideways_and_still_takes_its_input()
    {
        // A runtime of its own, without the game's build list, which holds a "Tuning" of its own.
        using var rt = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        VehicleResources.Register(rt);
        // The scene name is what makes this a showcase; the scene itself holds only a ground,
        // whose top lies at Y = 0, and one car.
        rt.Scenes.Register("Tuning", () =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(50, 1, 50); c.Centre = new Vector3(0, -0.5f, 0); });
            CarTemplate.Bikes.Instantiate(new Vector3(0, CarTemplate.RideHeight, 0), Quaternion.Identity);
        });
        rt.Invoke(() => rt.Scenes.LoadNow("Tuning"));
        var device = InputSystem.Of(rt).Virtual!;
        device.Press(Key.W);
        rt.Run(10, 0.02f);
        var car = SceneObject.FindFirstOfType<BikesController>()!;
        Assert.True(car.Drive._isShowcase);
        // Only sideways movement is frozen, so the car can still settle on its wheels and take
        // motor torque.
        Assert.Equal(FreezeAxes.PositionX, car.GetComponent<RigidBody>()!.FrozenAxes);
        Assert.All(car.Drive.m_Wheels, w => Assert.Equal(car.Drive.maxTorque, w.MotorTorque));
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level is LogLevel.Exception or LogLevel.Error);
    }
}
