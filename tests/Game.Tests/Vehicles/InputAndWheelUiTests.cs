/*
 * Feeds keys, on-screen controls and pointer moves into the runtime's virtual device and input
 * system, then checks the gameplay actions and the steering wheel image. Each test changes the
 * input first and steps the runtime before it reads a result. The action tests enable their action
 * before any input arrives.
 */
using System.Numerics;
using Game;
using Quonel.Inputs;
using Runtime;

namespace Game.Tests.Vehicles;

public class InputAndWheelUiTests
{
    [Theory]
    [InlineData(Key.W, "Acceleration", 1f)]
    [InlineData(Key.S, "Acceleration", -1f)]
    [InlineData(Key.D, "SteeringAngle", 1f)]
    [InlineData(Key.LeftArrow, "SteeringAngle", -1f)]
    [InlineData(Key.Space, "HandBrake", 1f)]
    [InlineData(Key.R, "Reset Vehicle", 1f)]
    public void The_gameplay_keys_perform_their_action_and_releasing_cancels_to_rest(Key key, string action, float value)
    {
        using var rt = TestRig.Runtime();
        var a = VehicleResources.Shared.FindActionMap("Gameplay")!.FindAction(action)!;
        // One list for both callbacks lets the final comparison prove their order and that each
        // fired exactly once.
        var seen = new List<(string, float)>();
        a.Performed += c => seen.Add(("performed", c.Value));
        a.Cancelled += c => seen.Add(("cancelled", c.Value));
        a.Enable();
        var device = InputSystem.Of(rt).Virtual!;
        device.Press(key);
        // The press gets a step of its own, so that it is seen before the release follows.
        rt.Step(0.02f);
        Assert.True(a.WasTriggeredThisFrame);
        device.Release(key);
        rt.Step(0.02f);
        Assert.Equal([("performed", value), ("cancelled", 0f)], seen);
        Assert.Same(VehicleResources.Shared, VehicleResources.Shared);
    }

    /// <summary>
    /// Each control is set to +1 and the sign comes from its binding, so reverse and steer left
    /// read -1.
    /// </summary>
    [Theory]
    [InlineData(VehicleResources.PedalControl, "Acceleration", 1f)]
    [InlineData(VehicleResources.ReverseControl, "Acceleration", -1f)]
    [InlineData(VehicleResources.SteerLeftControl, "SteeringAngle", -1f)]
    [InlineData(VehicleResources.SteerRightControl, "SteeringAngle", 1f)]
    [InlineData(VehicleResources.HandBrakeControl, "HandBrake", 1f)]
    public void The_on_screen_controls_feed_the_same_actions(string control, string action, float value)
    {
        using var rt = TestRig.Runtime();
        var a = VehicleResources.Shared.FindActionMap("Gameplay")!.FindAction(action)!;
        a.Enable();
        InputSystem.Of(rt).SetControl(control, 1f);
        rt.Step(0.02f);
        Assert.Equal(value, a.Value);
    }

    [Fact]
    public void Dragging_the_wheel_image_round_its_centre_with_the_mouse_turns_it_and_it_comes_back()
    {
        using var rt = TestRig.Runtime();
        var device = InputSystem.Of(rt).Virtual!;
        device.ScreenWidth = 1920;
        device.ScreenHeight = 1080;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var image = new SceneObject("Wheel");
        image.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        var rect = image.AddComponent<RectTransform>();
        // 760 + 400 / 2 = 960 and 340 + 400 / 2 = 540, which puts the wheel in the middle of the
        // 1920 × 1080 screen, at the centre used below.
        rect.PlaceFromParentEdge(RectEdge.Left, 760, 400);
        rect.PlaceFromParentEdge(RectEdge.Top, 340, 400);
        image.AddComponent<Image>();
        var wheel = image.AddComponent<SteeringWheel>();
        rt.Step(0.02f);
        var centre = new Vector2(960, 540);

        // Press at the top of the wheel and go round clockwise once, then a quarter more.
        device.MovePointer(centre + new Vector2(0, 150));
        device.Press(MouseButton.Left);
        rt.Step(0.02f);
        // Small steps make the direction of travel plain; from a single jump, 350 degrees forward
        // looks like 10 back. Sine for x and cosine for y start at the top and run clockwise.
        for (int deg = 5; deg <= 450; deg += 5)
        {
            float r = deg * MathUtil.Deg2Rad;
            device.MovePointer(centre + 150 * new Vector2(MathF.Sin(r), MathF.Cos(r)));
            rt.Step(0.02f);
        }
        // The angle must add up past a full turn: wrapped at 360, a drag of 450 degrees would read
        // 90.
        Assert.InRange(wheel.WheelAngle, 430f, 450f);
        Assert.InRange(wheel.input, 0.95f, 1f);

        device.Release(MouseButton.Left);
        rt.Step(0.02f);
        Assert.True(wheel.WheelAngle < 450f);
        // 80 steps of 0.02 s give the wheel 1.6 s to return, after which the input must be exactly
        // zero.
        rt.Run(80, 0.02f);
        Assert.Equal(0f, wheel.input);
    }
}
