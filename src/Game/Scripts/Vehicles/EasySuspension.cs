using System.Numerics;
using Runtime;

/// <summary>
/// Derives the wheel colliders' spring and damper from a natural frequency and a damping ratio each frame, and
/// raises the point where the tyre forces act toward the centre of mass so that hard turns do not roll the car.
/// </summary>
public sealed class EasySuspension : Component
{
    /// <summary>Natural frequency of the springs (0.1..20).</summary>
    public float naturalFrequency = 10f;

    /// <summary>Damping ratio of the springs (0..3).</summary>
    public float dampingRatio = 0.8f;

    /// <summary>How far below the centre of mass the suspension forces act (-1..1).</summary>
    public float forceShift = 0.03f;

    /// <summary>Also derive the suspension travel.</summary>
    public bool setSuspensionDistance = true;

    private RigidBody? _rigidbody;
    private WheelCollider[] _wheels = [];

    protected override void OnStarted()
    {
        _rigidbody = GetComponent<RigidBody>();
        _wheels = GetComponentsInChildren<WheelCollider>();
    }

    protected override void OnFrame()
    {
        float comY = _rigidbody?.CentreOfMass.Y ?? 0f;
        float gravity = Physics.Gravity.Length();
        foreach (var w in _wheels)
        {
            float m = w.SprungMass;
            var spring = w.SuspensionSpring;
            spring.Spring = SpringFor(m, naturalFrequency);
            spring.Damper = DamperFor(m, spring.Spring, dampingRatio);
            w.SuspensionSpring = spring;
            float wheelY = Transform.InverseTransformPoint(w.Transform.Position).Y;
            w.ForceApplicationDistance = ForceApplicationDistance(comY, wheelY, w.Radius, forceShift);
            if (SuspensionDistance(m, gravity, spring.TargetPosition, spring.Spring, setSuspensionDistance) is { } d) w.SuspensionDistance = d;
        }
    }

    /// <summary>Spring stiffness for a sprung mass: m·f².</summary>
    public static float SpringFor(float sprungMass, float naturalFrequency) => sprungMass * naturalFrequency * naturalFrequency;

    /// <summary>Damper for a sprung mass and spring: 2·ζ·√(m·k).</summary>
    public static float DamperFor(float sprungMass, float spring, float dampingRatio) => 2f * dampingRatio * MathF.Sqrt(sprungMass * spring);

    /// <summary>Height above the wheel's base where the tyre forces act.</summary>
    public static float ForceApplicationDistance(float centreOfMassY, float wheelLocalY, float wheelRadius, float forceShift) =>
        centreOfMassY - wheelLocalY + wheelRadius - forceShift;

    /// <summary>
    /// Suspension travel that makes the spring relaxed at full extension: m·|g| / (target·k); null for a target
    /// position of 0 or when the travel is not derived (the scene's value stays).
    /// </summary>
    public static float? SuspensionDistance(float sprungMass, float gravity, float targetPosition, float spring, bool derive) =>
        targetPosition > 0f && derive ? sprungMass * MathF.Abs(gravity) / (targetPosition * spring) : null;
}
