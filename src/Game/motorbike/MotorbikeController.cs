using System.Numerics;
using Runtime;

/// <summary>
/// The player's motorbike: a rigid body on two wheel colliders that keeps itself upright. The rider gives a steering
/// and a throttle value; each physics step the steer law turns them, with the lean and the lean rate, into a front
/// steer angle, and the gains and tyre grip adapt to roll and speed.
/// </summary>
[Requires(typeof(RigidBody))]
public sealed partial class MotorbikeController : Component
{
    public const string PlayerTag = "Player";
    public const string SpeedLabelTag = "KMHText";

    // ----- tuning (the scene may set others) -----

    /// <summary>Front and rear wheel colliders.</summary>
    public WheelCollider? WColForward;

    public WheelCollider? WColBack;

    /// <summary>Handlebar object turned by the steer angle.</summary>
    public SceneObject? handles;

    /// <summary>Front steer angle in degrees at full steer output.</summary>
    public float maxSteerAngle = 45f;

    /// <summary>Rear motor torque at full throttle; 0 while a gear change disengages the drive.</summary>
    public float maxMotorTorque = 500f;

    /// <summary>Extra forward force at full throttle below <see cref="highSpeed"/>.</summary>
    public float ArtificialAcceleration = 1000f;

    /// <summary>0..1: horizontal velocity damping while the "Vertical" axis is negative.</summary>
    public float ArtificialBrake;

    public float maxForwardBrake = 400f;
    public float maxBackBrake = 400f;

    /// <summary>Gain of the steering input; rewritten each step from the value taken at start.</summary>
    public float steerSensivity = 30f;

    /// <summary>Gain of the lean; rewritten each step (47..68 in use).</summary>
    public float controlAngle = 25f;

    /// <summary>Gain of the lean rate.</summary>
    public float controlOmega = 30f;

    /// <summary>Speed in m/s below which inputs and lean rate fade.</summary>
    public float lowSpeed = 8f;

    /// <summary>Speed in m/s above which the forward push stops and an opposing lean rate is boosted.</summary>
    public float highSpeed = 25f;

    /// <summary>Centre of mass handed to the rigid body at start.</summary>
    public Vector3 com;

    /// <summary>Holds the action map "Gameplay"; the bike listens to it but never enables it.</summary>
    public InputActionAsset? inputActions;

    // ----- state -----

    /// <summary>Speed in m/s measured from the last position change.</summary>
    internal float speedVal;

    internal Vector3 prevPos;
    internal float prevAngle;
    internal float prevOmega;
    internal float prevSteer;

    /// <summary>Roll in degrees, -180..180.</summary>
    internal float turnAngle;

    internal float startSteerSensitivity;
    internal float initialMotorTorque;

    /// <summary>Steering input, -1..1.</summary>
    public float angle;

    /// <summary>Throttle input.</summary>
    internal float torque;

    /// <summary>The km/h readout.</summary>
    internal int speed;

    public bool fallen;

    private RigidBody? _rigidbody;
    private Transform? _transform;
    private InputAction? _steeringAction;
    private InputAction? _accelerationAction;
    private TextLabel? _speedLabel;
    private int _shownSpeed = -1;

    /// <summary>Roll angle in degrees, -180..180 (read by the telemetry and the tests).</summary>
    public float TurnAngle => turnAngle;

    public float SpeedVal => speedVal;

    public float PrevOmega => prevOmega;

    public RigidBody? Body => _rigidbody;

    protected override void OnCreated()
    {
        var map = inputActions?.FindActionMap(GameplayActions.Map);
        _steeringAction = map?.FindAction(GameplayActions.SteeringAngle);
        _accelerationAction = map?.FindAction(GameplayActions.Acceleration);
        if (_steeringAction is not null)
        {
            _steeringAction.Performed += OnSteering;
            _steeringAction.Cancelled += OnSteering;
        }
        if (_accelerationAction is not null)
        {
            _accelerationAction.Performed += OnThrottle;
            _accelerationAction.Cancelled += OnThrottle;
        }
        // Nothing sets it back: every later scaled wait and the physics run 15 % faster.
        GameTime.TimeScale = 1.15f;
    }

    // The action asset is shared by every holder: a bike that is gone must not keep listening.
    protected override void OnDestroyed()
    {
        if (_steeringAction is not null)
        {
            _steeringAction.Performed -= OnSteering;
            _steeringAction.Cancelled -= OnSteering;
        }
        if (_accelerationAction is not null)
        {
            _accelerationAction.Performed -= OnThrottle;
            _accelerationAction.Cancelled -= OnThrottle;
        }
    }

    private void OnSteering(InputActionContext c) => angle = c.Value;

    private void OnThrottle(InputActionContext c) => torque = c.Value;

    protected override void OnStarted()
    {
        wheels = [new WheelData(wheelF, WColForward), new WheelData(wheelB, WColBack)];
        _transform = Transform;
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody is not null) _rigidbody.CentreOfMass = com;
        startSteerSensitivity = steerSensivity;
        initialMotorTorque = maxMotorTorque;
        _speedLabel = SceneObject.FindWithTag(SpeedLabelTag)?.GetComponent<TextLabel>();
        StartEngineSound();
    }

    protected override void OnPhysicsStep()
    {
        if (_rigidbody is null || _transform is null) return;
        float dt = GameTime.DeltaTime;

        speed = SpeedReadout(_rigidbody.Velocity);
        ShowSpeed();
        turnAngle = RollOf(_transform.EulerAngles.Z);

        if (!fallen)
        {
            UprightForce(dt);
            var result = motoControl(new MotorbikeInput(-angle, torque, 0f, 0f));
            motoMove(result);
            steerHelper();
            steerHandles(dt);
        }

        updateWheels(dt);
        RearMudGuardSuspension();
        CalcGear();
        Engine();
    }

    private void ShowSpeed()
    {
        if (_speedLabel is null || speed == _shownSpeed) return;
        _shownSpeed = speed;
        _speedLabel.Text = SpeedText.Of(speed);
    }

    /// <summary>Lowers the angular drag, and holds the bike upright and in place while it stands without throttle.</summary>
    private void UprightForce(float dt)
    {
        var rb = _rigidbody!;
        rb.AngularDrag = UprightAngularDrag(rb.AngularDrag, dt);
        if (StandsStill)
        {
            var e = _transform!.EulerAngles;
            _transform.Rotation = MathUtil.Euler(e.X, e.Y, 0f);
            rb.FrozenAxes = FreezeAxes.All;
        }
        else
        {
            rb.FrozenAxes = FreezeAxes.None;
        }
    }

    /// <summary>The steer law on the bike's own pose.</summary>
    internal MotorbikeInput motoControl(MotorbikeInput input) =>
        motoControl(input, _transform!.Position, _transform.Up, GameTime.DeltaTime);

    /// <summary>Hands the steer law's result to the wheels.</summary>
    private void motoMove(MotorbikeInput input)
    {
        var rb = _rigidbody!;
        if (WColForward is not null)
        {
            WColForward.SteerAngle = FrontSteerAngle(input.steer);
            WColForward.BrakeTorque = input.brakeForward * maxForwardBrake;
        }
        if (WColBack is not null)
        {
            WColBack.BrakeTorque = input.brakeBack * maxBackBrake;
            WColBack.MotorTorque = input.acceleration * maxMotorTorque;
        }
        if (PushesForward) rb.AddForce(_transform!.Forward * ArtificialAcceleration * input.acceleration);
        if (Input.Axis("Vertical") < 0f)
        {
            var v = rb.Velocity;
            float k = 1f - ArtificialBrake / 10f;
            rb.Velocity = new Vector3(v.X * k, v.Y, v.Z * k);
        }
    }

    /// <summary>Gain adaptation, the righting torque while steering, and the tyre grip by speed.</summary>
    private void steerHelper()
    {
        bool fired = _steeringAction?.WasTriggeredThisFrame ?? false;
        AdaptGains(fired);
        if (RightingTorque(fired, out float amount)) _rigidbody!.AddTorque(_transform!.Forward * amount, ForceMode.Acceleration);
        SetWheelFriction(TyreStiffness(speedVal));
    }

    /// <summary>Gives both tyres the rear tyre's sideways curve with a new stiffness.</summary>
    private void SetWheelFriction(float stiffness)
    {
        if (WColBack is null) return;
        var curve = WColBack.SidewaysFriction;
        curve.Stiffness = stiffness;
        WColBack.SidewaysFriction = curve;
        if (WColForward is not null) WColForward.SidewaysFriction = curve;
    }

    /// <summary>Eases the handlebar's yaw toward the front steer angle.</summary>
    private void steerHandles(float dt)
    {
        if (handles is null || WColForward is null) return;
        var t = handles.Transform;
        float yaw = VehicleMath.Signed(t.LocalEulerAngles.Y);
        t.LocalRotation = MathUtil.Euler(0f, VehicleMath.EaseAngle(yaw, WColForward.SteerAngle, 10f * dt), 0f);
    }

    /// <summary>Whole km/h of a velocity, truncated toward zero.</summary>
    public static int SpeedReadout(Vector3 velocity) => (int)(velocity.Length() * 3.6f);

    /// <summary>The body's Euler z angle as a roll in -180..180.</summary>
    public static float RollOf(float eulerZ) => eulerZ > 180f ? eulerZ - 360f : eulerZ;

    /// <summary>The angular drag after one step of the upright force.</summary>
    public static float UprightAngularDrag(float angularDrag, float dt) => VehicleMath.Clamp(angularDrag - 100f * dt, 0.1f, 100f);

    /// <summary>Standing still without throttle: the previous step's speed is below 1 m/s and the throttle exactly 0.</summary>
    internal bool StandsStill => speedVal < 1f && torque == 0f;

    /// <summary>
    /// The steer law: measures speed, lean and lean rate from the position change and the body's up axis and turns
    /// them, with the steering input, into a steer output limited in its rate. Only the steer of the result changes.
    /// </summary>
    internal MotorbikeInput motoControl(MotorbikeInput input, Vector3 position, Vector3 up, float dt)
    {
        var v = (position - prevPos) / dt;
        prevPos = position;
        float s = v.Length();
        speedVal = s;
        var d = s > 0.00001f ? v / s : Vector3.Zero;

        // dot(cross(body up, world up), direction): positive while the bike leans to its right
        float lean = d.Z * up.X - d.X * up.Z;

        float omega = (lean - prevAngle) / dt;
        prevAngle = lean;
        prevOmega = omega;

        float steer = input.steer;
        if (s < lowSpeed)
        {
            float k = s / lowSpeed;
            omega *= k * k;
            steer *= k * k;
            lean *= 2f - k;
        }
        if (s > highSpeed && omega * lean < 0f) omega *= s / highSpeed;

        float output = (steer * (1f - 2.3f * lean * lean) * steerSensivity + lean * controlAngle + omega * controlOmega) / (s * s + 1f);
        float limit = 10f * dt;
        output = VehicleMath.Clamp(output, prevSteer - limit, prevSteer + limit);
        prevSteer = output;
        return new MotorbikeInput(output, input.acceleration, input.brakeForward, input.brakeBack);
    }

    /// <summary>
    /// The front steer angle in degrees for a steer output: scaled by <see cref="maxSteerAngle"/> above 1 m/s, below
    /// it limited to the speed itself in degrees, unscaled.
    /// </summary>
    internal float FrontSteerAngle(float steer)
    {
        float s = speedVal;
        return s > 1f ? VehicleMath.Clamp(steer, -1f, 1f) * maxSteerAngle : VehicleMath.Clamp(steer, -s, s);
    }

    /// <summary>Whether the forward push of the wheel drive acts at the measured speed.</summary>
    internal bool PushesForward => speedVal < highSpeed;

    /// <summary>
    /// The gain adaptation: the steering gain falls with the roll; the lean gain climbs by 1 per step without
    /// steering and falls by 1 with it, 2 more beyond 42 degrees of roll, after a clamp to 48..65 of the previous value.
    /// </summary>
    internal void AdaptGains(bool steeringFired)
    {
        steerSensivity = VehicleMath.Clamp(startSteerSensitivity - 0.9f * MathF.Abs(turnAngle), 10f, startSteerSensitivity);
        controlAngle = VehicleMath.Clamp(controlAngle, 48f, 65f);
        controlAngle += steeringFired ? -1f : 1f;
        if (MathF.Abs(turnAngle) > 42f) controlAngle += 2f;
    }

    /// <summary>
    /// The righting torque about the body's forward axis (applied as an acceleration): only while steering with a
    /// roll beyond 10 degrees either way.
    /// </summary>
    internal bool RightingTorque(bool steeringFired, out float amount)
    {
        if ((turnAngle > 10f || turnAngle < -10f) && steeringFired)
        {
            amount = -0.1f * turnAngle;
            return true;
        }
        amount = 0f;
        return false;
    }

    /// <summary>Sideways stiffness of both tyres by speed in m/s; an exact 10 or 20 takes the upper band.</summary>
    public static float TyreStiffness(float speedMetresPerSecond) => speedMetresPerSecond switch
    {
        < 10f => 1.5f,
        < 20f => 2f,
        < 30f => 2.5f,
        < 40f => 3f,
        _ => 3.5f,
    };
}
