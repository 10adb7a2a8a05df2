/*
 * Checks how input actions turn key, mouse and on-screen control states into values and into
 * performed and cancelled events. Each test feeds the runtime's virtual device or sets a control,
 * steps the runtime so that the change is taken up, then reads the action or the recorded events.
 * ActionHolder records what a component hears through a shared asset. Input must be set before the
 * step that should see it.
 */
using System.Numerics;
using Runtime.Tests.UI;

namespace Runtime.Tests.Input;

/// <summary>Holds the "Gameplay" actions of an asset the way a vehicle controller does.</summary>
internal sealed class ActionHolder : Component
{
    /// <summary>
    /// Must be set in the AddComponent initialiser, because OnCreated dereferences it.
    /// </summary>
    public InputActionAsset? Asset;
    public bool EnablesActions;
    public readonly List<(string Kind, float Value, long Frame)> Events = new();
    public readonly List<(long Frame, bool Triggered)> StepReadings = new();
    private InputAction? _steer;

    /// <summary>
    /// Subscribes whether or not this holder enables the action. A holder that leaves
    /// EnablesActions false still hears events once another holder of the same asset switches the
    /// action on.
    /// </summary>
    protected internal override void OnCreated()
    {
        _steer = Asset!.FindActionMap("Gameplay")!.FindAction("SteeringAngle");
        _steer!.Performed += c => Events.Add(("performed", c.Value, GameTime.FrameCount));
        _steer.Cancelled += c => Events.Add(("cancelled", c.Value, GameTime.FrameCount));
    }

    protected internal override void OnEnabled()
    {
        if (EnablesActions) _steer!.Enable();
    }

    protected internal override void OnDisabled()
    {
        if (EnablesActions) _steer!.Disable();
    }

    /// <summary>
    /// Adds one entry per physics step, so a frame with two steps leaves two entries under the same
    /// frame number.
    /// </summary>
    protected internal override void OnPhysicsStep() => StepReadings.Add((GameTime.FrameCount, _steer!.WasTriggeredThisFrame));
}

public sealed class InputActionTests
{
    private const string PedalControl = "OnScreen/Pedal";

    /// <summary>A screen with an on-screen pedal at left 760, top 600, 200 × 80 on a 1920 × 1080 screen.</summary>
    private static void PedalScreen()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var pedal = UiBuild.Element("PedalButton", canvas.Transform);
        // The numbers go left, width, top, height: the pedal covers x 760 to 960 and y 600 to 680
        // measured from the top.
        UiBuild.Place(pedal, 760, 200, 600, 80);
        pedal.Object.AddComponent<Image>();
        pedal.Object.AddComponent<OnScreenControl>().ControlPath = PedalControl;
    }

    /// <summary>
    /// Two keys serve each steering direction so that tests can hold them together. W is added
    /// without a scale and counts as 1, the same value the pressed pedal gives.
    /// </summary>
    private static InputActionAsset NewControls()
    {
        var asset = new InputActionAsset("Controls");
        var map = asset.AddMap("Gameplay");
        map.AddAction("SteeringAngle")
            .AddKey(Key.A, -1f).AddKey(Key.D, 1f).AddKey(Key.LeftArrow, -1f).AddKey(Key.RightArrow, 1f)
            .AddControl("OnScreen/Steer");
        map.AddAction("Acceleration").AddKey(Key.W).AddKey(Key.S, -1f).AddControl(PedalControl);
        return asset;
    }

    [Fact]
    public void Performed_comes_with_every_change_while_actuated_cancelled_brings_the_rest_value_and_triggered_holds_for_the_whole_frame()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        var asset = NewControls();
        ActionHolder holder = null!;
        rt.Invoke(() => holder = new SceneObject("Car").AddComponent<ActionHolder>(h => { h.Asset = asset; h.EnablesActions = true; }));

        // Frames of 0.04 s run two physics steps each.
        void Frame(Action? input = null)
        {
            // Runs before the step, so a key change belongs to the frame whose number is noted
            // beside the call.
            input?.Invoke();
            rt.Step(0.04f);
        }

        Frame();                                           // 1: at rest
        Frame(() => dev.Press(Key.D));                     // 2: performed 1
        Frame();                                           // 3: held, unchanged
        Frame(() => dev.Press(Key.A));                     // 4: both ways at once: back to rest
        Frame(() => dev.Release(Key.D));                   // 5: performed -1
        Frame(() => dev.Press(Key.LeftArrow));             // 6: still -1
        Frame(() => { dev.Release(Key.A); dev.Release(Key.LeftArrow); });   // 7: cancelled 0
        Frame(() => dev.Tap(Key.RightArrow));              // 8: pressed and released between frames: nothing held

        // Frames 3 and 6 add no event because the value stays the same: A and LeftArrow together
        // still give -1, not -2. In frame 4 the keys cancel out, 1 + -1 = 0, which counts as a
        // release although both are held. The tap in frame 8 leaves no event either.
        Assert.Equal([("performed", 1f, 2L), ("cancelled", 0f, 4L), ("performed", -1f, 5L), ("cancelled", 0f, 7L)], holder.Events);
        var triggeredFrames = holder.StepReadings.Where(r => r.Triggered).Select(r => r.Frame);
        // Each performed frame shows up twice, once for each of its physics steps. The cancelled
        // frames 4 and 7 do not count as triggered.
        Assert.Equal([2L, 2L, 5L, 5L], triggeredFrames);
        // 8 frames of two physics steps each.
        Assert.Equal(16, holder.StepReadings.Count);
        Assert.Equal(0f, asset["SteeringAngle"].Value);
    }

    [Fact]
    public void One_asset_is_shared_so_enabling_through_one_holder_enables_it_for_all_and_disabling_cancels_a_held_value()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        var asset = NewControls();
        ActionHolder bike = null!, car = null!;
        rt.Invoke(() =>
        {
            // The bike never enables the action itself, so whatever it records comes from the
            // car's call.
            bike = new SceneObject("Bike").AddComponent<ActionHolder>(h => h.Asset = asset);
            car = new SceneObject("Car").AddComponent<ActionHolder>(h => { h.Asset = asset; h.EnablesActions = true; });
        });

        dev.Press(Key.D);
        rt.Step(0.02f);
        // Runs between two steps, so the cancel is raised at once and still carries frame number
        // 1.
        rt.Invoke(() => car.Enabled = false);   // the car's disable switches the shared action off
        rt.Step(0.02f);
        dev.Release(Key.D);
        dev.Press(Key.A);
        rt.Step(0.02f);                          // off: no values reach anyone

        // The press of A in the last frame leaves no trace, as the action is off by then.
        Assert.Equal([("performed", 1f, 1L), ("cancelled", 0f, 1L)], bike.Events);
        Assert.Equal(bike.Events, car.Events);
        Assert.False(asset["Gameplay/SteeringAngle"].Enabled);
    }

    [Fact]
    public void An_on_screen_button_feeds_the_action_bound_to_its_control()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        rt.Scenes.Register("Pedal", PedalScreen);
        rt.Invoke(() => rt.Scenes.LoadNow("Pedal"));
        var asset = NewControls();
        var values = new List<float>();
        rt.Invoke(() =>
        {
            var accel = asset["Acceleration"];
            accel.Performed += c => values.Add(c.Value);
            accel.Cancelled += c => values.Add(c.Value);
            accel.Enable();
        });
        rt.Step(0.02f);

        // The centre of the pedal: 760 + 100 across and 600 + 40 down. Pointer y counts upwards,
        // so the distance from the top is taken from the screen height, giving 440.
        dev.MovePointer(860, 1080 - 640);
        dev.Press(MouseButton.Left);
        rt.Step(0.02f);
        rt.Step(0.02f);
        dev.Press(Key.W);                        // the key on top changes nothing: both say 1
        rt.Step(0.02f);
        dev.Release(MouseButton.Left);
        dev.Release(Key.W);
        rt.Step(0.02f);

        // Press and hold give a single 1. Pointer and key are let go before the same step, so a
        // single 0 follows; releasing them in separate frames would not test the same thing.
        Assert.Equal([1f, 0f], values);
    }

    [Fact]
    public void A_player_input_switches_its_default_map_on_and_exposes_its_actions_by_name()
    {
        using var rt = RuntimeSetup.Create();
        var dev = InputSystem.Of(rt).Virtual!;
        var asset = new InputActionAsset("Player");
        asset.AddMap("Gameplay").AddAction("Aim").AddMouse(MouseButton.Right);
        PlayerInput input = null!;
        rt.Invoke(() => input = new SceneObject("Player").AddComponent<PlayerInput>(p => { p.Actions = asset; p.DefaultActionMap = "Gameplay"; }));

        // The test never calls Enable: the action is on only because the PlayerInput names its map
        // as the default.
        var aim = input.Actions!["Aim"];
        var triggered = new List<bool>();
        dev.Press(MouseButton.Right);
        rt.Step(0.02f);
        triggered.Add(aim.WasTriggeredThisFrame);
        rt.Step(0.02f);
        triggered.Add(aim.WasTriggeredThisFrame);
        dev.Release(MouseButton.Right);
        rt.Step(0.02f);
        triggered.Add(aim.WasTriggeredThisFrame);
        Assert.True(aim.WasCancelledThisFrame);

        // True only in the frame of the press; holding the button and letting it go both read
        // false.
        Assert.Equal([true, false, false], triggered);
        rt.Invoke(() => input.Enabled = false);
        Assert.False(aim.Enabled);
        // The indexer throws for an unknown name instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => input.Actions["Jump"]);
    }

    [Fact]
    public void A_map_held_by_two_player_inputs_stays_on_until_the_last_one_goes()
    {
        using var rt = RuntimeSetup.Create();
        var asset = new InputActionAsset("Vehicle");
        var throttle = asset.AddMap("Gameplay").AddAction("Acceleration").AddKey(Key.W);
        SceneObject Holder(string name) => new(name);
        SceneObject old = null!, replacement = null!;
        rt.Invoke(() =>
        {
            // Both inputs enable the same map of the same asset, so it has two holders for a
            // moment.
            old = Holder("Old");
            old.AddComponent<PlayerInput>(p => { p.Actions = asset; p.DefaultActionMap = "Gameplay"; });
            // A replacement made before the old one is destroyed, as a fall zone does it.
            replacement = Holder("New");
            replacement.AddComponent<PlayerInput>(p => { p.Actions = asset; p.DefaultActionMap = "Gameplay"; });
            SceneObject.Destroy(old);
        });
        // The old object's removal is checked after a step. If its going simply switched the map
        // off, the replacement would be left with a dead throttle.
        rt.Step(0.02f);
        Assert.True(old.IsDestroyed);
        Assert.True(throttle.Enabled);
        rt.Invoke(() => SceneObject.Destroy(replacement));
        rt.Step(0.02f);
        Assert.False(throttle.Enabled);
    }

    [Fact]
    public void An_action_steered_to_a_new_value_every_frame_tells_its_listeners_without_allocating()
    {
        using var rt = RuntimeSetup.Create();
        var input = InputSystem.Of(rt);
        var asset = new InputActionAsset("Vehicle");
        var steer = asset.AddMap("Gameplay").AddAction("SteeringAngle").AddControl("OnScreen/Steer");
        float seen = 0f;
        int calls = 0;
        steer.Performed += c => seen = c.Value;
        steer.Performed += _ => calls++;
        rt.Invoke(steer.Enable);
        void Frames(int n, int from)
        {
            for (int i = 0; i < n; i++)
            {
                // The index runs on from one call to the next, 0 to 19 and then 20 to 119, so no
                // two frames set the same value and every frame must raise Performed.
                input.SetControl("OnScreen/Steer", 0.1f + 0.001f * (from + i));
                rt.Step(0.02f);
            }
        }
        // A warm-up of 20 frames keeps one-time allocations out of the measured stretch.
        Frames(20, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100, 20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 warm-up frames and 100 measured ones, one call each. The last value is 0.1 + 0.119 =
        // 0.219.
        Assert.Equal(120, calls);
        Assert.Equal(0.1f + 0.001f * 119, seen, 4);
    }
}
