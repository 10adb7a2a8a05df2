/*
 * Drives the motorbike and the cars through a simulated ride and judges stability, speed and
 * steering. The callback given to RunUntil both steers and samples at time t, and leaves peaks and
 * heading changes in captured locals that the assertions read after the run. The bike is steered
 * by keys, while the cars use the action that Steering returns for the control scheme under test.
 */
using System.Numerics;
using Game;
using Quonel.Inputs;
using Runtime;

namespace Game.Tests.Vehicles;

/// <summary>Thirty seconds of throttle on the test track, steering one way and then the other.</summary>
public class RideTests
{
    /// <summary>
    /// The times leave 8 s to gain speed, 4 s to straighten between the turns and 6 s to settle
    /// before the final upright check.
    /// </summary>
    private const float FirstTurnFrom = 8f, FirstTurnTo = 14f, SecondTurnFrom = 18f, SecondTurnTo = 24f, End = 30f;

    [Fact]
    public void The_bike_stays_upright_leans_into_both_turns_and_reaches_highway_speed()
    {
        using var rig = new TrackRig(TestTrackScene.Name);
        var bike = rig.Find<MotorbikeController>();
        var label = SceneObject.FindWithTag("KMHText")!.GetComponent<TextLabel>()!;
        float straightSpeed = 0, rightRoll = 0, leftRoll = 0, headingAtTurn = 0, rightTurn = 0, leftTurn = 0;
        rig.Device.Press(Key.W);
        rig.RunUntil(End, t =>
        {
            rig.Hold(Key.D, t > FirstTurnFrom && t < FirstTurnTo);
            rig.Hold(Key.A, t > SecondTurnFrom && t < SecondTurnTo);
            float v = bike.Body!.Velocity.Length();
            if (t < FirstTurnFrom) straightSpeed = MathF.Max(straightSpeed, v);
            // The first 2 s of a turn are left out while the lean builds up. Right roll is
            // negative, hence the minimum; a bike that never leans leaves 0 and fails below.
            if (t > FirstTurnFrom + 2 && t < FirstTurnTo) rightRoll = MathF.Min(rightRoll, bike.TurnAngle);
            if (t > SecondTurnFrom + 2 && t < SecondTurnTo) leftRoll = MathF.Max(leftRoll, bike.TurnAngle);
            // The time may not land exactly on a mark, so a small window is used and the last
            // sample in it wins. One variable serves both turns because the first result is taken
            // before the second turn starts.
            if (MathF.Abs(t - FirstTurnFrom) < 0.02f || MathF.Abs(t - SecondTurnFrom) < 0.02f) headingAtTurn = TrackRig.Heading(bike.Transform);
            if (MathF.Abs(t - FirstTurnTo) < 0.02f) rightTurn = MathUtil.DeltaAngle(headingAtTurn, TrackRig.Heading(bike.Transform));
            if (MathF.Abs(t - SecondTurnTo) < 0.02f) leftTurn = MathUtil.DeltaAngle(headingAtTurn, TrackRig.Heading(bike.Transform));
        });

        Assert.False(bike.fallen);
        Assert.InRange(bike.TurnAngle, -10f, 10f);
        Assert.True(straightSpeed > 20f, $"straight speed {straightSpeed}");
        // The roll is positive to the left: a right turn leans right, and the heading turns that way.
        Assert.True(rightRoll < -5f, $"roll in the right turn {rightRoll}");
        Assert.True(leftRoll > 5f, $"roll in the left turn {leftRoll}");
        Assert.True(rightTurn > 10f, $"right turn {rightTurn}");
        Assert.True(leftTurn < -10f, $"left turn {leftTurn}");
        // The label shows the speed of its last update, so it may differ by 1 km/h from the
        // velocity read now.
        Assert.InRange(int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture) - MotorbikeController.SpeedReadout(bike.Body!.Velocity), -1, 1);
    }

    public static TheoryData<string?, bool> Schemes => new()
    {
        { null, false },
        { "TiltController", false },
        { "ButtonsController", false },
        { "SteeringWheelController", false },
        { null, true },
        { "SteeringWheelController", true },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void A_car_stays_upright_turns_both_ways_and_reaches_highway_speed_under_each_scheme(string? scheme, bool networkedTwin)
    {
        using var rig = new TrackRig(networkedTwin ? TrackRig.WheelDriveScene : TestTrackScene.CarSceneName, scheme);
        // The two controllers are handled as a plain Component, since only the body and the
        // transform are needed.
        Component car = networkedTwin ? rig.Find<WheelDrive>() : rig.Find<BikesController>();
        var body = car.GetComponent<RigidBody>()!;
        // This has to follow the rig's creation, because the wheel scheme looks up the wheel in
        // the loaded scene.
        var steer = Steering(rig, scheme);
        float straightSpeed = 0, headingAtTurn = 0, rightTurn = 0, leftTurn = 0;
        int direction = 0;
        rig.Device.Press(Key.W);
        rig.RunUntil(End, t =>
        {
            int wanted = t > FirstTurnFrom && t < FirstTurnTo ? 1 : t > SecondTurnFrom && t < SecondTurnTo ? -1 : 0;
            // Steering is called only when the direction changes; repeated calls would restart the
            // wheel drag. That drag steps the runtime 13 times (0.26 s) before it returns, while t
            // keeps its value for the samples below.
            if (wanted != direction) steer(direction = wanted);
            if (t < FirstTurnFrom) straightSpeed = MathF.Max(straightSpeed, body.Velocity.Length());
            if (MathF.Abs(t - FirstTurnFrom) < 0.02f || MathF.Abs(t - SecondTurnFrom) < 0.02f) headingAtTurn = TrackRig.Heading(car.Transform);
            // The car is measured 1 s into the turn. DeltaAngle is signed the short way round, so
            // a change beyond 180 degrees would flip its sign.
            if (MathF.Abs(t - FirstTurnFrom - 1f) < 0.02f) rightTurn = MathUtil.DeltaAngle(headingAtTurn, TrackRig.Heading(car.Transform));
            if (MathF.Abs(t - SecondTurnFrom - 1f) < 0.02f) leftTurn = MathUtil.DeltaAngle(headingAtTurn, TrackRig.Heading(car.Transform));
        });

        Assert.True(straightSpeed > 20f, $"straight speed {straightSpeed}");
        // An up component of 0.95 allows a tilt of about 18 degrees.
        Assert.True(car.Transform.Up.Y > 0.95f, $"up {car.Transform.Up}");
        Assert.True(rightTurn > 5f, $"right turn {rightTurn}");
        Assert.True(leftTurn < -5f, $"left turn {leftTurn}");
    }

    /// <summary>How a test steers a car under a scheme: +1 right, -1 left, 0 straight.</summary>
    private static Action<int> Steering(TrackRig rig, string? scheme)
    {
        switch (scheme)
        {
            case null:
                return d => rig.Device.SetTilt(0.5f * d);
            case "TiltController":
                return d =>
                {
                    rig.Hold(InputSystem.TiltRightKey, d > 0);
                    rig.Hold(InputSystem.TiltLeftKey, d < 0);
                };
            case "ButtonsController":
                return d =>
                {
                    rig.Hold(Key.D, d > 0);
                    rig.Hold(Key.A, d < 0);
                };
            default:
                // Drag the on-screen wheel a quarter turn with the pointer and hold it there; let go to straighten.
                var wheel = SceneObject.FindFirstOfType<SteeringWheel>()!;
                // The wheel's position is used directly as pointer coordinates.
                var centre = new Vector2(wheel.Transform.Position.X, wheel.Transform.Position.Y);
                return d =>
                {
                    if (d == 0)
                    {
                        rig.Device.Release(MouseButton.Left);
                        return;
                    }
                    rig.Device.MovePointer(centre + new Vector2(0f, 150f));
                    rig.Device.Press(MouseButton.Left);
                    // This step lets the wheel register the press at the top before the pointer
                    // starts to move.
                    rig.Runtime.Step(0.02f);
                    // Twelve moves of 10 degrees end at 120. With d = -1 the sine is negative and
                    // the pointer goes round to the left. The button stays down, which keeps the
                    // wheel turned until a call with 0.
                    for (int deg = 10; deg <= 120; deg += 10)
                    {
                        float r = d * deg * MathUtil.Deg2Rad;
                        rig.Device.MovePointer(centre + 150f * new Vector2(MathF.Sin(r), MathF.Cos(r)));
                        rig.Runtime.Step(0.02f);
                    }
                };
        }
    }
}
