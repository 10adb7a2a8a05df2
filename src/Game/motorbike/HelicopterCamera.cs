using System.Numerics;
using Runtime;

/// <summary>
/// A chase camera that follows the bike's yaw, height and speed, and the rider's ragdoll once the bike has fallen.
/// While the mouse look moves, the yaw follow waits.
/// </summary>
public sealed class HelicopterCamera : Component
{
    public const string RagdollTag = "Ragdoll";
    public const string HipsPath = "Armature/Hips";

    /// <summary>The bike object followed normally.</summary>
    public SceneObject? PrimaryTarget;

    /// <summary>When set, a fall keeps the current target.</summary>
    public SceneObject? SecondaryTarget;

    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public float rotationSnapTime = 0.3f;
    public float distanceSnapTime;

    /// <summary>Extra distance per m/s of target speed while W is held.</summary>
    public float distanceMultiplier;

    /// <summary>Enables the keyboard counter-rotation.</summary>
    public bool counterRotation;

    internal Transform? target;
    internal RigidBody? parentRigidbody;
    internal float usedDistance;
    internal float wantedRotationAngle;
    internal float wantedHeight;
    internal float currentRotationAngle;
    internal float currentHeight;
    internal Vector3 wantedPosition;
    internal Vector3 lookAtVector;
    internal float yVelocity;
    internal float zVelocity;
    internal float LateRot;
    internal bool changed;
    internal bool prevFallen;
    internal float initialdistanceMultiplier;
    private MotorbikeController? _bike;
    private PerfectMouseLook? _mouseLook;

    public Transform? Target => target;

    protected override void OnStarted()
    {
        _mouseLook = GetComponent<PerfectMouseLook>();
        initialdistanceMultiplier = distanceMultiplier;
        if (PrimaryTarget is not null)
        {
            target = PrimaryTarget.Transform;
            parentRigidbody = PrimaryTarget.GetComponent<RigidBody>();
        }
        _bike = SceneObject.FindFirstOfType<MotorbikeController>();
    }

    protected override void OnAfterFrame()
    {
        float dt = GameTime.DeltaTime;
        ChooseTarget(_bike?.fallen ?? false);
        if (target is null) return;

        var cam = Transform;
        wantedHeight = target.Position.Y + height;
        currentHeight = cam.Position.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = cam.EulerAngles.Y;

        float v = parentRigidbody?.Velocity.Length() ?? 0f;
        if (counterRotation) LateRot = CounterRotation(LateRot, Input.KeyHeld(Key.D) || Input.KeyHeld(Key.RightArrow), Input.KeyHeld(Key.A) || Input.KeyHeld(Key.LeftArrow), v);

        if (_mouseLook is not { movement: true })
            currentRotationAngle = MathUtil.SmoothDampAngle(currentRotationAngle, wantedRotationAngle + LateRot, ref yVelocity, rotationSnapTime, dt);

        currentHeight += (wantedHeight - currentHeight) * MathUtil.Clamp01(heightDamping * dt);
        var t = target.Position;
        wantedPosition = new Vector3(t.X, currentHeight, t.Z);

        distanceMultiplier = Input.KeyHeld(Key.W) ? initialdistanceMultiplier : 0f;
        usedDistance = MathUtil.SmoothDamp(usedDistance, distance + v * distanceMultiplier, ref zVelocity, distanceSnapTime, dt);

        wantedPosition += Vector3.Transform(new Vector3(0f, 0f, -usedDistance), MathUtil.Euler(0f, currentRotationAngle, 0f));
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);
        cam.Position = wantedPosition;
        cam.LookAt(t + lookAtVector);
    }

    /// <summary>Re-resolves the target once per change of the bike's fall state: the bike, or the ragdoll's hips.</summary>
    internal void ChooseTarget(bool fallen)
    {
        if (fallen != prevFallen) changed = false;
        prevFallen = fallen;
        if (changed) return;
        if (!fallen)
        {
            target = PrimaryTarget?.Transform;
            parentRigidbody = PrimaryTarget?.GetComponent<RigidBody>();
        }
        else
        {
            if (SecondaryTarget is null)
            {
                var hips = SceneObject.FindWithTag(RagdollTag)?.Transform.Find(HipsPath);
                if (hips is not null) target = hips;
            }
            parentRigidbody = target?.Object.GetComponent<RigidBody>();
        }
        changed = true;
    }

    /// <summary>
    /// The keyboard counter-rotation: a third of a degree per frame toward the held side, else back toward 0 by a
    /// tenth, then kept within 1 ± 1000/v (unbounded at a standstill).
    /// </summary>
    public static float CounterRotation(float lateRot, bool right, bool left, float v)
    {
        if (right) lateRot += 0.333f;
        else if (left) lateRot -= 0.333f;
        else lateRot += (0f - lateRot) * 0.1f;
        return VehicleMath.Clamp(lateRot, 1f - 1000f / v, 1f + 1000f / v);
    }
}
