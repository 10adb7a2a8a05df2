using Runtime;

/// <summary>
/// The wheel-collider car controller used in scenes. What it does lives in its <see cref="Drive"/>, which the
/// networked twin <see cref="WheelDrive"/> shares.
/// </summary>
[Requires(typeof(RigidBody))]
[Requires(typeof(VehicleMaterial))]
[Requires(typeof(AudioSource))]
public sealed class BikesController : Component
{
    public BikesController() => Drive = new CarDrive(this);

    /// <summary>The controller's tunables (set by the scene) and state.</summary>
    public CarDrive Drive { get; }

    public ControlScheme Scheme => Drive.Scheme;

    public int Speed => Drive.Speed;

    protected override void OnCreated() => Drive.Created();

    protected override void OnEnabled() => Drive.Enabled();

    protected override void OnDisabled() => Drive.Disabled();

    protected override void OnDestroyed() => Drive.Destroyed();

    protected override void OnStarted() => Drive.Started();

    protected override void OnFrame() => Drive.Frame();

    protected override void OnAfterFrame() => Drive.AfterFrame();
}
