using System.Collections;
using Networking;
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
    public int currentGear;
    public int direction;
    public bool changingGear = true;

    public WheelDrive() => Drive = new CarDrive(this);

    /// <summary>The controller's tunables (set by the scene) and state, as in the plain twin.</summary>
    public CarDrive Drive { get; }

    public ControlScheme Scheme => Drive.Scheme;

    public int Speed => Drive.Speed;

    protected override void OnCreated() => Drive.Created();

    protected override void OnEnabled() => Drive.Enabled();

    protected override void OnDisabled() => Drive.Disabled();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Drive.Destroyed();
    }

    protected override void OnStarted() => Drive.Started();

    protected override void OnFrame()
    {
        Drive.Frame();
        if (!Drive._isShowcase) RevLimiter();
    }

    protected override void OnAfterFrame() => Drive.AfterFrame();

    /// <summary>Each firing of the throttle action plays the high-rev clip once on a source that goes after 1 s.</summary>
    private void RevLimiter()
    {
        if (!Drive.AccelerationFiredThisFrame) return;
        if (!Drive.useRevLimiter || Drive.RPM > Drive.maxTorque) return;
        var source = Object.AddComponent<AudioSource>();
        var clip = Drive.engineClipHigh;
        source.Clip = clip;
        source.Pitch = 1f;
        if (clip is not null) source.Play();
        SceneObject.Destroy(source, 1f);
    }

    public void GearShiftUp()
    {
        if (currentGear < Drive.gears - 1 && !changingGear) StartRoutine(ChangeGear(direction == -1 ? 0 : currentGear + 1));
    }

    public void GearShiftDown()
    {
        if (currentGear >= 0) StartRoutine(ChangeGear(currentGear - 1));
    }

    public void GearShiftTo(int gear)
    {
        if (gear >= -1 && gear < Drive.gears && gear != currentGear) StartRoutine(ChangeGear(gear));
    }

    /// <summary>A gear change that takes the drive's gear-shifting delay; gear -1 is reverse (gear 0, direction -1).</summary>
    public IEnumerator ChangeGear(int gear)
    {
        changingGear = true;
        yield return new WaitSeconds(Drive.gearShiftingDelay);
        currentGear = gear == -1 ? 0 : gear;
        direction = gear == -1 ? -1 : 1;
        changingGear = false;
    }
}
