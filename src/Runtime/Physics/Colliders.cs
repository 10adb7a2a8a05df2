using System.Numerics;
using Runtime.PhysicsEngine;

namespace Runtime;

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body on its object or above it, and moves with
/// it; without one it stands still where its object is. Its size follows its object's scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    internal PhysicsCollider? Engine;
    internal PhysicsSystem? System;
    internal RigidBody? Host;
    internal Vector3 AppliedScale, AppliedPosition;
    internal Quaternion AppliedRotation = Quaternion.Identity;

    /// <summary>A trigger reports what enters it and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Engine is not null) Engine.IsTrigger = value;
        }
    }

    /// <summary>Friction coefficient; two colliders in contact use the mean of theirs.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (Engine is not null) Engine.Friction = _friction;
        }
    }

    /// <summary>Restitution 0..1; two colliders in contact use the mean of theirs.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Engine is not null) Engine.Bounciness = _bounciness;
        }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedBody => Host;

    protected internal override void OnEnabled() => PhysicsSystem.Of(Object.Runtime).AddCollider(this);

    protected internal override void OnDisabled() => System?.RemoveCollider(this);

    /// <summary>The collider's centre offset in its object's space.</summary>
    internal virtual Vector3 LocalCentre => Vector3.Zero;

    internal virtual bool NeedsStaticBody => false;

    internal abstract PhysicsCollider? Create(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 position, Quaternion rotation);

    /// <summary>Writes the sizes for an object scale; true when something changed.</summary>
    internal abstract void ApplyScale(Vector3 scale);

    internal void ApplyMaterial(PhysicsCollider c)
    {
        c.Owner = this;
        c.IsTrigger = _isTrigger;
        c.Friction = _friction;
        c.Bounciness = _bounciness;
    }

    /// <summary>Geometry changed from code: refresh the shape now.</summary>
    private protected void GeometryChanged() => System?.RefreshCollider(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _centre;

    /// <summary>Full size in the object's space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            GeometryChanged();
        }
    }

    public Vector3 Centre
    {
        get => _centre;
        set
        {
            _centre = value;
            GeometryChanged();
        }
    }

    internal override Vector3 LocalCentre => _centre;

    internal override PhysicsCollider Create(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var c = world.AddBox(body, _size * Vector3.Abs(scale));
        c.SetLocalPose(position, rotation);
        return c;
    }

    internal override void ApplyScale(Vector3 scale)
    {
        if (Engine is not null) Engine.Size = _size * Vector3.Abs(scale);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _centre;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            GeometryChanged();
        }
    }

    public Vector3 Centre
    {
        get => _centre;
        set
        {
            _centre = value;
            GeometryChanged();
        }
    }

    internal override Vector3 LocalCentre => _centre;

    private float Scaled(Vector3 scale) => _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    internal override PhysicsCollider Create(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var c = world.AddSphere(body, Scaled(scale));
        c.SetLocalPose(position, rotation);
        return c;
    }

    internal override void ApplyScale(Vector3 scale)
    {
        if (Engine is not null) Engine.Radius = Scaled(scale);
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;
    private Vector3 _centre;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            GeometryChanged();
        }
    }

    /// <summary>Total length, end caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            GeometryChanged();
        }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            GeometryChanged();
        }
    }

    public Vector3 Centre
    {
        get => _centre;
        set
        {
            _centre = value;
            GeometryChanged();
        }
    }

    internal override Vector3 LocalCentre => _centre;

    private (float Radius, float Height) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        (float along, float across) = _direction switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Y => (s.Y, MathF.Max(s.X, s.Z)),
            _ => (s.Z, MathF.Max(s.X, s.Y)),
        };
        float r = _radius * across;
        return (r, MathF.Max(_height * along, 2f * r));
    }

    internal override PhysicsCollider Create(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var (r, h) = Scaled(scale);
        var c = world.AddCapsule(body, r, h, _direction);
        c.SetLocalPose(position, rotation);
        return c;
    }

    internal override void ApplyScale(Vector3 scale)
    {
        if (Engine is null) return;
        var (r, h) = Scaled(scale);
        Engine.Radius = r;
        Engine.Height = h;
        Engine.Axis = _direction;
    }
}

/// <summary>
/// A triangle mesh that never moves by physics: the track and other static scenery, built in code. It may sit on a
/// kinematic body; under a dynamic body it is left out with a warning.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            System?.RebuildCollider(this);
        }
    }

    internal override bool NeedsStaticBody => true;

    internal override PhysicsCollider? Create(PhysicsWorld world, PhysicsBody body, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        if (_mesh is null || _mesh.TriangleCount == 0) return null;
        var source = _mesh.Vertices;
        var vertices = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = position + Vector3.Transform(source[i] * scale, rotation);
        return world.AddMesh(body, vertices, _mesh.Indices);
    }

    // The scale is in the vertices: the physics system rebuilds the mesh when it changes.
    internal override void ApplyScale(Vector3 scale) { }
}
