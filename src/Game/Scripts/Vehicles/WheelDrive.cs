using System.Collections;
using Networking;
using Quonel.Inputs;
using Runtime;

/// <summary>
/// The networked twin of <see cref="BikesController"/>, the player car the race manager creates: the same controller,
/// plus a rev limiter sound and gear operations that a scene may bind to buttons. It never asks who owns it: every
/// copy reads the local device's input and preferences.
/// </summary>
[Requires(typeof(RigidBody))]
[Requires(typeof(VehicleMaterial))]
[Requires(typeof(AudioSource))]
public sealed class WheelDrive : NetworkBehaviour
{
    public float maxAngle = 30f;
    public float maxTorque = 300f;
    public float brakeTorque = 30000f;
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
    private RigidBody? _rigidbody;
    private TextLabel? _kmh;
    private Slider? _kmhSlider;
    private int _shownSpeed = -1;
    private InputAction? _handBrakeAction, _steeringAction, _accelerationAction;
    private readonly DelayedSteps _engineSound;

    public int currentGear;
    public int direction;
    public bool changingGear = true;

    public WheelDrive() => _engineSound = new DelayedSteps(EngineSoundStep);

    public ControlScheme Scheme => new(_isSteeringWheel, _isButtonsController, _isTiltController);

    public int Speed => speed;

    protected override void OnCreated()
    {
        var map = inputActions?.FindActionMap(CarControl.MapName);
        _handBrakeAction = map?.FindAction(CarControl.HandBrakeAction);
        _steeringAction = map?.FindAction(CarControl.SteeringAction);
        _accelerationAction = map?.FindAction(CarControl.AccelerationAction);
        CarControl.Listen(_handBrakeAction, OnHandBrake, true);
        CarControl.Listen(_steeringAction, OnSteering, true);
        CarControl.Listen(_accelerationAction, OnAcceleration, true);
        _rigidbody = GetComponent<RigidBody>();
        if (DevicePreferences.HasKey(ControlScheme.SteeringWheelKey))
        {
            _isSteeringWheel = true;
            _steeringWheel = SceneObject.FindWithTag(SteeringWheel.WheelTag)?.GetComponent<SteeringWheel>();
        }
        if (DevicePreferences.HasKey(ControlScheme.ButtonsKey)) _isButtonsController = true;
    }

    protected override void OnEnabled()
    {
        _handBrakeAction?.Enable();
        _steeringAction?.Enable();
        _accelerationAction?.Enable();
    }

    protected override void OnDisabled()
    {
        _handBrakeAction?.Disable();
        _steeringAction?.Disable();
        _accelerationAction?.Disable();
    }

    // The action asset is shared: a car that is gone must not keep listening.
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        CarControl.Listen(_handBrakeAction, OnHandBrake, false);
        CarControl.Listen(_steeringAction, OnSteering, false);
        CarControl.Listen(_accelerationAction, OnAcceleration, false);
    }

    private void OnHandBrake(InputActionContext c) => handBrake = c.Value * brakeTorque;

    private void OnSteering(InputActionContext c) => angle = c.Value * maxAngle;

    private void OnAcceleration(InputActionContext c) => torque = c.Value * maxTorque;

    protected override void OnStarted()
    {
        _isShowcase = CarControl.StartShowcaseOrRace(_rigidbody, out _kmhSlider, out _kmh);
        m_Wheels = CarControl.FindWheels(this, wheelShape);
        if (!_engineStarted)
        {
            CarControl.PlayStart(_vehicleSource, engineStartClip);
            _engineStarted = true;
        }
        _isTiltController = CarControl.TiltSteers();
    }

    protected override void OnFrame()
    {
        dx = Input.Tilt.X;
        // A steering-wheel scheme without a wheel in the scene steers straight.
        if (_isSteeringWheel) _steeringAngle = _steeringWheel?.input ?? 0f;
        if (_engineStarted)
        {
            if (m_Wheels.Length > 0) m_Wheels[0].ConfigureSubsteps(criticalSpeed, stepBelow, stepAbove);
            CarControl.DriveWheels(m_Wheels, Scheme, _steeringAngle, angle, dx, maxAngle, handBrake, torque, driveType, wheelShape is not null);
        }
        if (_isShowcase) return;
        speed = CarControl.ShowSpeed(_rigidbody, _kmh, _kmhSlider, ref _shownSpeed);
        RevLimiter();
    }

    /// <summary>Each firing of the throttle action plays the high-rev clip once on a source that goes after 1 s.</summary>
    private void RevLimiter()
    {
        if (_accelerationAction is not { WasTriggeredThisFrame: true }) return;
        if (!useRevLimiter || RPM > maxTorque) return;
        var source = Object.AddComponent<AudioSource>();
        source.Clip = engineClipHigh;
        source.Pitch = 1f;
        if (engineClipHigh is not null) source.Play();
        SceneObject.Destroy(source, 1f);
    }

    public void GearShiftUp()
    {
        if (currentGear < gears - 1 && !changingGear) StartRoutine(ChangeGear(direction == -1 ? 0 : currentGear + 1));
    }

    public void GearShiftDown()
    {
        if (currentGear >= 0) StartRoutine(ChangeGear(currentGear - 1));
    }

    public void GearShiftTo(int gear)
    {
        if (gear >= -1 && gear < gears && gear != currentGear) StartRoutine(ChangeGear(gear));
    }

    /// <summary>A gear change that takes <see cref="gearShiftingDelay"/>; gear -1 is reverse (gear 0, direction -1).</summary>
    public IEnumerator ChangeGear(int gear)
    {
        changingGear = true;
        yield return new WaitSeconds(gearShiftingDelay);
        currentGear = gear == -1 ? 0 : gear;
        direction = gear == -1 ? -1 : 1;
        changingGear = false;
    }

    protected override void OnAfterFrame() => _engineSound.Schedule(this, idleEngineSoundVolume);

    private void EngineSoundStep()
    {
        if (_engineStarted) CarControl.EngineSoundStep(speed, _vehicleSource, _vehicleSource2, minEngineSoundPitch, maxEngineSoundPitch, maxTorque, maxTimeTorque);
    }
}
