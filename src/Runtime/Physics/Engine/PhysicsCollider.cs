using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Runtime.PhysicsEngine;

internal enum ColliderKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}

/// <summary>A primitive placed inside its body; it remembers its collider so filters and hits need no look-up.</summary>
internal sealed class ColliderShape(RigidBodyShape inner, PhysicsCollider collider) : TransformedShape(inner, JVector.Zero)
{
    public readonly PhysicsCollider Collider = collider;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, PhysicsCollider collider) : TriangleShape(mesh, index)
{
    public readonly PhysicsCollider Collider = collider;
}

/// <summary>
/// A collision shape on a body, posed in the body's frame (the frame of the body's object, not its centre of mass).
/// Changing its geometry or pose updates the body's mass properties at once.
/// </summary>
internal sealed class PhysicsCollider
{
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private bool _isTrigger;
    private bool _enabled = true;

    internal ColliderShape? Shape;
    internal MeshTriangleShape[]? Triangles;
    internal bool Removed;

    internal PhysicsCollider(PhysicsBody body, int id, ColliderKind kind)
    {
        Body = body;
        Id = id;
        Kind = kind;
    }

    public int Id { get; }
    public PhysicsBody Body { get; }
    public ColliderKind Kind { get; }
    public object? Owner { get; set; }

    /// <summary>Dynamic friction coefficient; two colliders in contact use the mean of theirs.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution 0..1; two colliders in contact use the mean of theirs.</summary>
    public float Bounciness { get; set; }

    public int Layer { get; set; }

    /// <summary>A trigger reports overlaps and never pushes; it adds no mass.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Body.OnCollidersChanged();
        }
    }

    /// <summary>A disabled collider neither collides, triggers nor answers casts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Body.OnCollidersChanged();
        }
    }

    /// <summary>Full size of a box.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Max(value, new Vector3(1e-4f));
            Body.OnCollidersChanged();
        }
    }

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(value, 1e-4f);
            Body.OnCollidersChanged();
        }
    }

    /// <summary>Total length of a capsule, caps included (at least twice its radius).</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(value, 0f);
            Body.OnCollidersChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            Body.OnCollidersChanged();
        }
    }

    public Vector3 LocalPosition => _localPosition;
    public Quaternion LocalRotation => _localRotation;

    /// <summary>Places the shape in its body's frame.</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        if (_localPosition == position && _localRotation == rotation) return;
        if (Kind == ColliderKind.Mesh) throw new InvalidOperationException("A mesh collider's vertices carry its pose.");
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Body.OnCollidersChanged();
    }

    internal bool IsSolid => !_isTrigger && _enabled && Kind != ColliderKind.Mesh;

    internal float Volume => Kind switch
    {
        ColliderKind.Box => _size.X * _size.Y * _size.Z,
        ColliderKind.Sphere => 4f / 3f * MathF.PI * _radius * _radius * _radius,
        ColliderKind.Capsule => MathF.PI * _radius * _radius * CylinderLength + 4f / 3f * MathF.PI * _radius * _radius * _radius,
        _ => 0f,
    };

    private float CylinderLength => MathF.Max(_height - 2f * _radius, 1e-4f);

    internal void CreatePrimitive()
    {
        RigidBodyShape inner = Kind switch
        {
            ColliderKind.Box => new BoxShape(_size.X, _size.Y, _size.Z),
            ColliderKind.Sphere => new SphereShape(_radius),
            ColliderKind.Capsule => new CapsuleShape(_radius, CylinderLength),
            _ => throw new InvalidOperationException("Meshes are built from triangles."),
        };
        Shape = new ColliderShape(inner, this);
    }

    /// <summary>Writes the geometry into the shape, offset so that the body's centre of mass is the shape's origin.</summary>
    internal void ApplyGeometry(Vector3 centreOfMass)
    {
        if (Shape is null) return;
        switch (Shape.OriginalShape)
        {
            case BoxShape box:
                box.Size = new JVector(_size.X, _size.Y, _size.Z);
                break;
            case SphereShape sphere:
                sphere.Radius = _radius;
                break;
            case CapsuleShape capsule:
                capsule.Radius = _radius;
                capsule.Length = CylinderLength;
                break;
        }
        var rotation = _localRotation;
        // Jitter's capsule runs along its local y.
        if (Kind == ColliderKind.Capsule && _axis != CapsuleAxis.Y)
        {
            var toAxis = _axis == CapsuleAxis.X
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            rotation *= toAxis;
        }
        Shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
        Shape.Translation = _localPosition - centreOfMass;
    }

    internal static PhysicsCollider? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.Collider,
        MeshTriangleShape t => t.Collider,
        _ => null,
    };

    internal static PhysicsCollider? Of(RigidBodyShape shape) => shape switch
    {
        ColliderShape s => s.Collider,
        MeshTriangleShape t => t.Collider,
        _ => null,
    };

    public override string ToString() => Owner?.ToString() ?? $"{Kind} collider {Id}";
}
