/*
 * Keeps a tree of objects, each with a position, rotation and scale relative to its parent, and
 * works out world poses only when they are read. Setters write the local values, converting world
 * input into the parent's space, and then mark this node and all its descendants out of date.
 * World getters go through one refresh step that first brings the parent up to date and then
 * combines its pose with the local one. Reparenting edits the parent link, the child lists and the
 * scene's list of roots together, and can recompute the local values so that the object stays put.
 */
using System.Numerics;

namespace Runtime;

public enum Space { Self, World }

/// <summary>An object's place in the hierarchy and its pose: local values, with the world pose derived on demand.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// While this is true the three cached world values below are stale, so read them through the
    /// properties, which call Refresh first. It starts true so that the first read computes them.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _position;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    /// <summary>Bumps whenever this transform's world pose may have changed (so followers can skip unchanged poses).</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// This is the live list, not a copy: reparenting a child inside a foreach over it changes the
    /// list and makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    /// <summary>
    /// A root has no parent list to search, so its scene supplies the index; otherwise this is a
    /// linear search among the siblings.
    /// </summary>
    public int SiblingIndex => _parent is null ? Object.Scene.RootIndexOf(Object) : _parent._children.IndexOf(this);

    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        Object.ThrowIfDestroyed();
        if (parent is not null && parent.Object.IsDestroyed) throw new ObjectDestroyedException(parent.Object.Name);
        // Setting the same parent again changes nothing, including the place among the siblings.
        if (parent == _parent) return;
        // Climbs from the new parent to its root; meeting this transform, or starting at it, means
        // a cycle, on which Root would never end and MarkDirty would recurse forever. It runs
        // before anything is changed, so a throw leaves the hierarchy as it was.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
        }
        // The world values must be read before _parent changes, because Refresh and LossyScale
        // work from the current parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldMatrix = LocalToWorld;
        var worldScale = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;

        if (_parent is null) Object.Scene.RemoveRoot(Object);
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) Object.Scene.AddRoot(Object);
        else
        {
            parent._children.Add(this);
            if (parent.Object.Scene != Object.Scene) Object.MoveToScene(parent.Object.Scene);
        }

        // Without keepWorldPose the local values stay as they are, and the object takes whatever
        // world pose they give under the new parent.
        if (keepWorldPose)
        {
            // For example, world (14, 0, 0) under an unturned parent at (10, 0, 0) with scale 2
            // becomes local (2, 0, 0).
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            // Uses the local rotation just computed above, so it has to come last.
            _localScale = LocalScaleFor(worldMatrix, worldScale, parent, _localRotation);
        }
        MarkDirty();
        Object.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Unit length; a zero quaternion (the default of the type, easily left in a field) counts as no rotation rather
    /// than filling the hierarchy below with NaN.
    /// </summary>
    private static Quaternion Unit(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        // An infinite length passes the first test and needs the second; NaN fails the first
        // already.
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>
    /// A divisor near zero leaves the value undivided, so 3 over 0 gives 3 rather than infinity.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>The local scale that, under the new parent and with the new local rotation, gives the old world shape.</summary>
    private static Vector3 LocalScaleFor(Matrix4x4 world, Vector3 worldScale, Transform? parent, Quaternion localRotation)
    {
        // Stays identity when there is no parent, since the condition below then stops before
        // Invert; the world matrix is then already the local one.
        var toParent = Matrix4x4.Identity;
        if (parent is not null && !Matrix4x4.Invert(parent.LocalToWorld, out toParent))
        {
            // a parent squashed flat has no inverse: divide the scales instead
            var ps = parent.LossyScale;
            return new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // A local matrix is scale × rotation × translation, so removing the parent and then the
        // rotation leaves the scale on the diagonal. World scale 6 under an unturned parent of
        // scale 2 gives 3. Any shear lies off the diagonal and is dropped, as three scale factors
        // cannot hold it.
        var scaled = world * toParent * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(localRotation));
        return new Vector3(scaled.M11, scaled.M22, scaled.M33);
    }

    public Transform? Find(string relativePath) => Find(relativePath.AsSpan());

    // Walks the path in place: paths are looked up every frame by some game code.
    internal Transform? Find(ReadOnlySpan<char> relativePath)
    {
        var t = this;
        var rest = relativePath;
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            // Empty parts are skipped, so "/a//b/" finds the same as "a/b", and an empty path
            // returns this transform.
            if (part.IsEmpty) continue;
            Transform? next = null;
            var children = t._children;
            for (int i = 0; i < children.Count; i++)
            {
                // The match is case-sensitive and the first child of that name wins. There is no
                // going back: if it lacks the next part the result is null, even when a later
                // sibling of the same name has it.
                if (part.SequenceEqual(children[i].Object.Name)) { next = children[i]; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts the transform itself and any depth of ancestor, not just the direct parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Unit(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            var q = Unit(value);
            // Refresh computes world = parent × local, so local = inverse(parent) × world: a world
            // yaw of 120° under a parent yawed 90° is stored as 30°.
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>
    /// The world scale along the object's own axes: the world matrix with the world rotation taken out. Under a
    /// turned, unevenly scaled parent a parent's stretch lands on whichever own axis now lies along it.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            // For example, a child of scale 1 yawed 90° under a parent scaled (2, 1, 1) reads (1,
            // 1, 2), because its own z axis lies along the stretched x.
            var m = LocalToWorld * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    /// <summary>
    /// Does the work of both setters with a single MarkDirty, so the subtree is walked once and
    /// Version rises by one.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Unit(rotation);
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = q;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        }
        MarkDirty();
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: world = local × LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Not cached as LocalToWorld is: each read inverts again, and so does each
            // InverseTransformPoint call.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocal);

    /// <summary>
    /// A Self offset is turned but not scaled, so one unit forward moves one world unit whatever
    /// the object's scale.
    /// </summary>
    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(offset) : offset;

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var delta = MathUtil.AngleAxis(degrees, axis);
        // The right-hand factor applies first, so this order turns about the object's own axes,
        // while delta on the left turns about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var delta = MathUtil.AngleAxis(degrees, axis);
        var pos = Position;
        // Turns the offset from the point and the orientation by the same delta: at (3, 0, 0),
        // half a turn about y around (1, 0, 0) ends at (-1, 0, 0).
        SetPositionAndRotation(point + Vector3.Transform(pos - point, delta), delta * Rotation);
    }

    public void LookAt(Vector3 worldPoint, Vector3? up = null)
    {
        var dir = worldPoint - Position;
        // A target at this very position gives no direction to face, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        // Goes on even through children already marked, because each one's Version must rise with
        // every change above it.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        // Checking only this flag is enough: a change to an ancestor marks everything below it,
        // too.
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Rotation is carried as a quaternion beside the matrix, whose axes uneven scale can
            // stretch and skew; normalising stops rounding errors building up down the chain.
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        // With row vectors the translation is in the fourth row.
        _position = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        _dirty = false;
    }
}
