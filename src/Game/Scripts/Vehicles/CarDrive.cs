using Quonel.Inputs;
using Runtime;

/// <summary>
/// The wheel-collider car controller itself: its tunables, its state and what it does at each hook. Both twins, the
/// plain <see cref="BikesController"/> and the networked <see cref="WheelDrive"/>, hold one and forward their hooks
/// to it; the scene sets the tunables on it. It steers the front wheels by the control scheme chosen in the
/// settings, brakes the rear with the hand brake, drives the axles of its drive type, poses the visible wheels,
/// shows the speed and plays a start sound followed by an engine loop pitched by the speed. In the showcase scenes
/// it only keeps the car in place sideways and shows no HUD.
/// </summary>
public sealed class CarDrive
{
    public float maxAngle = 30f;
    public float maxTorque = 300f;
    public float brakeTorque = 30000f;

    /// <summary>Engine speed the rev limiter compares; nothing writes it.</summary>
    public float RPM;

    public Template? wheelShape;
    public float criticalSpeed = 5f;
    public int stepBelow = 5;
    public int stepAbove = 1;
    public DriveType driveType = DriveType.RearWheelDrive;
    public InputActionAsset? inputActions;
    public AudioSource? _vehicleSource;
    public AudioSource? _vehicleSource2;
    public AudioClip? engineStartClip;
    public AudioClip? engineClipHigh;
    public float minEngineSoundPitch = 0.75f;
    public float maxEngineSoundPitch = 1.75f;
    public float maxTimeTorque = 8f;

    /// <summary>Used as the delay in seconds of each engine-sound step.</summary>
    public float idleEngineSoundVolume = 2.5f;

    public bool useRevLimiter = true;
    public int gears = 5;
    public float gearShiftingDelay = 1f;
    public bool _isSteeringWheel;
    public bool _isButtonsController;
    public bool _isTiltController;
    public SteeringWheel? _steeringWheel;

    internal float handBrake;
    internal float torque;
    internal float angle;
    public float _steeringAngle;
    internal float dx;
    internal int speed;
    internal WheelCollider[] m_Wheels = [];
    internal bool _engineStarted;
    internal bool _isShowcase;

    private readonly Component _car;
    private readonly DelayedSteps _engineSound;
    private readonly Action<InputActionContext> _onHandBrake, _onSteering, _onAcceleration;
    private RigidBody? _rigidbody;
    private TextLabel? _kmh;
    private Slider? _kmhSlider;
    private int _shownSpeed = -1;
    private InputAction? _handBrakeAction, _steeringAction, _accelerationAction;

    public CarDrive(Component car)
    {
        _car = car;
        _engineSound = new DelayedSteps(EngineSoundStep);
        _onHandBrake = c => handBrake = c.Value * brakeTorque;
        _onSteering = c => angle = c.Value * maxAngle;
        _onAcceleration = c => torque = c.Value * maxTorque;
    }

    public ControlScheme Scheme => new(_isSteeringWheel, _isButtonsController, _isTiltController);

    public int Speed => speed;

    /// <summary>Whether the throttle action fired in this frame (the rev limiter plays on it).</summary>
    public bool AccelerationFiredThisFrame => _accelerationAction is { WasTriggeredThisFrame: true };

    public void Created()
    {
        var map = inputActions?.FindActionMap(GameplayActions.Map);
        _handBrakeAction = map?.FindAction(GameplayActions.HandBrake);
        _steeringAction = map?.FindAction(GameplayActions.SteeringAngle);
        _accelerationAction = map?.FindAction(GameplayActions.Acceleration);
        Listen(true);
        _rigidbody = _car.GetComponent<RigidBody>();
        var stored = ControlScheme.Stored();
        if (stored.SteeringWheel)
        {
            _isSteeringWheel = true;
            _steeringWheel = SceneObject.FindWithTag(SteeringWheel.WheelTag)?.GetComponent<SteeringWheel>();
        }
        if (stored.Buttons) _isButtonsController = true;
    }

    public void Enabled()
    {
        _handBrakeAction?.Enable();
        _steeringAction?.Enable();
        _accelerationAction?.Enable();
    }

    public void Disabled()
    {
        _handBrakeAction?.Disable();
        _steeringAction?.Disable();
        _accelerationAction?.Disable();
    }

    // The action asset is shared: a car that is gone must not keep listening.
    public void Destroyed() => Listen(false);

    public void Started()
    {
        _isShowcase = CarControl.StartShowcaseOrRace(_rigidbody, out _kmhSlider, out _kmh);
        m_Wheels = CarControl.FindWheels(_car, wheelShape);
        if (!_engineStarted)
        {
            CarControl.PlayStart(_vehicleSource, engineStartClip);
            _engineStarted = true;
        }
        // The scheme flags are only ever switched on.
        if (ControlScheme.FromPreferences().Tilt) _isTiltController = true;
    }

    /// <summary>One frame: steer, brake, drive and pose the wheels, then (outside a showcase) the speed readout.</summary>
    public void Frame()
    {
        dx = Input.Tilt.X;
        // A steering-wheel scheme without a wheel in the scene steers straight.
        if (_isSteeringWheel) _steeringAngle = _steeringWheel?.input ?? 0f;
        if (_engineStarted)
        {
            if (m_Wheels.Length > 0) m_Wheels[0].ConfigureSubsteps(criticalSpeed, stepBelow, stepAbove);
            CarControl.DriveWheels(m_Wheels, Scheme, _steeringAngle, angle, dx, maxAngle, handBrake, torque, driveType, wheelShape is not null);
        }
        if (!_isShowcase) speed = CarControl.ShowSpeed(_rigidbody, _kmh, _kmhSlider, ref _shownSpeed);
    }

    /// <summary>After each frame the engine-sound step is asked for, to run once after its delay.</summary>
    public void AfterFrame() => _engineSound.Schedule(_car, idleEngineSoundVolume);

    private void EngineSoundStep()
    {
        if (_engineStarted) CarControl.EngineSoundStep(speed, _vehicleSource, _vehicleSource2, minEngineSoundPitch, maxEngineSoundPitch, maxTorque, maxTimeTorque);
    }

    private void Listen(bool on)
    {
        CarControl.Listen(_handBrakeAction, _onHandBrake, on);
        CarControl.Listen(_steeringAction, _onSteering, on);
        CarControl.Listen(_accelerationAction, _onAcceleration, on);
    }
}
