using Runtime;

namespace Game;

/// <summary>
/// Hands the rider over to the ragdoll when the bike falls: the animated copy and the ragdoll, switched off until
/// then, come on (the ragdoll places itself at the rider when it starts) and the ragdoll leaves the bike's hierarchy.
/// </summary>
public sealed class RiderDrop : Component
{
    public SceneObject? ragdoll;
    public SceneObject? animatedCopy;
    private MotorbikeController? _bike;
    private bool _dropped;

    public bool Dropped => _dropped;

    protected override void OnStarted() => _bike = GetComponent<MotorbikeController>();

    // Runs in the same frame as the fall test of the scene's binding, so that the chase camera finds the ragdoll
    // when it first sees the fall.
    protected override void OnFrame()
    {
        if (_dropped || _bike is not { fallen: true }) return;
        Drop();
    }

    internal void Drop()
    {
        _dropped = true;
        animatedCopy?.SetActive(true);
        if (ragdoll is null) return;
        ragdoll.Transform.SetParent(null, keepWorldPose: true);
        ragdoll.SetActive(true);
    }
}

/// <summary>Runs the bike's fall test every frame, and hands the rider to the ragdoll in the same frame.</summary>
public sealed class UprightCheckBinding : Component
{
    public MotorbikeController? bike;

    protected override void OnFrame()
    {
        if (bike is null || bike.IsDestroyed) return;
        bike.uprightCheck();
        if (bike.fallen && bike.GetComponent<RiderDrop>() is { Dropped: false } drop) drop.Drop();
    }
}
