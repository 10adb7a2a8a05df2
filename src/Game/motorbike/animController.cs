using Runtime;

/// <summary>A cross-fade the rider animation asks for: state, duration, and for the turn states a layer and start time.</summary>
public readonly record struct RiderCrossFade(string State, float Duration, int Layer = -1, float NormalizedTime = float.NegativeInfinity);

/// <summary>Picks the rider's animation state from the bike's speed and roll each frame.</summary>
public sealed class animController : Component
{
    private Animator? _animator;
    private RigidBody? _root;

    protected override void OnStarted()
    {
        _animator = GetComponent<Animator>();
        _root = Transform.Root.Object.GetComponent<RigidBody>();
    }

    protected override void OnFrame()
    {
        if (_animator is null) return;
        float v = _root?.Velocity.Length() ?? 0f;
        float z = Transform.Root.EulerAngles.Z;
        var (speedFade, turnFade) = Choose(v, z);
        if (speedFade is { } s) CrossFade(s);
        if (turnFade is { } t) CrossFade(t);
    }

    // A fade to the state that is already playing or already coming changes nothing; asking the animator anyway
    // would cost a look-up by name every frame.
    private void CrossFade(in RiderCrossFade f)
    {
        var animator = _animator!;
        if (animator.CurrentState().Name == f.State || animator.NextState().Name == f.State) return;
        animator.CrossFade(f.State, f.Duration, f.Layer, f.NormalizedTime);
    }

    /// <summary>
    /// The cross-fades of one frame for a speed in m/s and a roll in degrees (0..360): first a speed state, then a
    /// turn state or the cruise state. Either may be absent; exact band edges select nothing.
    /// </summary>
    public static (RiderCrossFade? Speed, RiderCrossFade? Turn) Choose(float v, float z)
    {
        RiderCrossFade? speedFade = null;
        if (v < 1f) speedFade = new RiderCrossFade("Idle", 0.3f);
        else if (v > 1f && v < 5f) speedFade = new RiderCrossFade("acc", 0.3f);
        else if (v > 5f && v < 10f) speedFade = new RiderCrossFade("InSpeed", 0.3f);

        RiderCrossFade? turnFade = null;
        if (z > 271f && z < 359f) turnFade = new RiderCrossFade("RightTurn", 0.05f, 0, (359f - z) / 40f);
        else if (z > 1f && z < 89f) turnFade = new RiderCrossFade("LeftTurn", 0.05f, 0, (z - 1f) / 40f);
        else if ((z > 0f && z < 1f || z > 359.1f && z < 359.9f) && v > 10f) turnFade = new RiderCrossFade("InSpeedCont", 0.5f);
        return (speedFade, turnFade);
    }
}
