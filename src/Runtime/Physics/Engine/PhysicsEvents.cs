using System.Numerics;

namespace Runtime.PhysicsEngine;

/// <summary>Two colliders that began touching in the last step, as seen from <see cref="A"/>.</summary>
internal struct ContactEvent
{
    public PhysicsCollider A;
    public PhysicsCollider B;

    /// <summary>Velocity of B relative to A at the first contact point, before the solver acted.</summary>
    public Vector3 RelativeVelocity;

    /// <summary>Points from B toward A (the surface normal of B where they touch).</summary>
    public Vector3 Normal;

    public int PointCount;
    public Vector3 Point0, Point1, Point2, Point3;

    public readonly Vector3 Point(int i) => i switch
    {
        0 => Point0,
        1 => Point1,
        2 => Point2,
        3 => Point3,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };
}

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>A trigger overlap that began, went on or ended in the last step. At least one of the two is a trigger.</summary>
internal readonly record struct TriggerEvent(PhysicsCollider A, PhysicsCollider B, TriggerPhase Phase);

/// <summary>The answer of a ray or box cast.</summary>
internal struct CastResult
{
    public PhysicsCollider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
