namespace Runtime;

/// <summary>How a force or torque given to a rigid body turns into a change of its motion.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or newton metres), applied over the physics step; mass counts.</summary>
    Force,

    /// <summary>Metres per second squared (or radians per second squared), applied over the step; mass ignored.</summary>
    Acceleration,

    /// <summary>Newton seconds, applied at once; mass counts.</summary>
    Impulse,

    /// <summary>Metres per second (or radians per second), applied at once; mass ignored.</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a rigid body may not move.</summary>
[Flags]
public enum FreezeAxes
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>Whether a fast body is swept between steps so that it cannot pass through thin colliders.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>The axis a capsule's length runs along, in its object's space.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A tyre's friction curve: the force coefficient by slip, rising from (0, 0) to the extremum with a flat
/// tangent there, falling to the asymptote and flat beyond it. The stiffness scales every value.
/// </summary>
public struct FrictionCurve
{
    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public float ExtremumSlip { get; set; }
    public float ExtremumValue { get; set; }
    public float AsymptoteSlip { get; set; }
    public float AsymptoteValue { get; set; }
    public float Stiffness { get; set; }

    /// <summary>The usual curve along the rolling direction.</summary>
    public static FrictionCurve Forward => new(0.4f, 1f, 0.8f, 0.5f);

    /// <summary>The usual curve across the rolling direction.</summary>
    public static FrictionCurve Sideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>The coefficient at a slip (its sign is ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float y;
        if (ExtremumSlip <= 0f)
        {
            y = s <= 0f ? 0f : AsymptoteSlip > 0f && s < AsymptoteSlip ? ExtremumValue : AsymptoteValue;
        }
        else if (s <= ExtremumSlip)
        {
            // A quadratic ease-out: starts at twice the mean slope and arrives flat at the extremum.
            float t = s / ExtremumSlip;
            y = ExtremumValue * t * (2f - t);
        }
        else if (s < AsymptoteSlip)
        {
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            y = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
        }
        else
        {
            y = AsymptoteValue;
        }
        return y * Stiffness;
    }

    /// <summary>The curve's slope at a slip (its sign ignored), stiffness included.</summary>
    internal readonly float Slope(float slip)
    {
        float s = MathF.Abs(slip);
        float dy;
        if (ExtremumSlip <= 0f) dy = 0f;
        else if (s <= ExtremumSlip)
        {
            float t = s / ExtremumSlip;
            dy = ExtremumValue * (2f - 2f * t) / ExtremumSlip;
        }
        else if (s < AsymptoteSlip)
        {
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            dy = (AsymptoteValue - ExtremumValue) * 6f * t * (1f - t) / (AsymptoteSlip - ExtremumSlip);
        }
        else dy = 0f;
        return dy * Stiffness;
    }

    /// <summary>The largest coefficient the curve reaches, stiffness included.</summary>
    public readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;
}

/// <summary>A wheel's suspension: spring (N/m), damper (N·s/m) and the rest point (0 = fully extended, 1 = fully compressed).</summary>
public struct SuspensionSpring
{
    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    public float Spring { get; set; }
    public float Damper { get; set; }
    public float TargetPosition { get; set; }

    public static SuspensionSpring Default => new(35000f, 4500f, 0.5f);
}

/// <summary>How a joint lets its body move along or about one of its axes.</summary>
public enum JointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>Angular limits of a joint in degrees: twist about its main axis (low, high) and swing about the other two.</summary>
public struct JointAngularLimits
{
    public JointAngularLimits(float lowX, float highX, float y, float z)
    {
        LowX = lowX;
        HighX = highX;
        Y = y;
        Z = z;
    }

    public float LowX { get; set; }
    public float HighX { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
}

/// <summary>A joint's drive toward its target rotation: spring (N·m/rad), damper (N·m·s/rad) and the largest torque it applies.</summary>
public struct SlerpDrive
{
    public SlerpDrive(float positionSpring, float positionDamper, float maximumForce = float.MaxValue)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    public float PositionSpring { get; set; }
    public float PositionDamper { get; set; }
    public float MaximumForce { get; set; }
}

/// <summary>Whether a joint that drifts too far apart is snapped back after the step.</summary>
public enum JointProjection
{
    None,
    PositionAndRotation,
}
