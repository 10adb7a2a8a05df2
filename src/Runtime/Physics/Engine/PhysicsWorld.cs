/*
 * Wraps one Jitter world and keeps the tables that turn Jitter's shape ids and proxies back into
 * colliders. Bodies come first, then the colliders, wheels and joints that hang on them. Step
 * clears the event lists, prepares the joints and hands over to Jitter, which calls back into
 * OnPreStep, the two filters, OnPostSubStep and OnPostStep. Contacts and Triggers then hold that
 * step's events until a later step clears them. Casts hand their settings to the filter callbacks
 * through shared fields, so two queries must not run on one world at the same time.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Runtime.PhysicsEngine;

/// <summary>
/// The simulation: bodies, colliders, wheels and joints on one Jitter world. It steps single-threaded in the
/// deterministic solver mode, applies the forces, drag and wheel forces at the start of each step (Jitter's own
/// forces would act a step late), and gathers contact and trigger events for the caller to hand out.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    internal readonly World World;

    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _vehicles = new();
    private readonly List<PhysicsJoint> _joints = new();
    /// <summary>
    /// Resolves the shape ids in an arbiter's key to a collider. A mesh has one entry per triangle,
    /// all leading to the same collider.
    /// </summary>
    private readonly Dictionary<ulong, PhysicsCollider> _byShapeId = new();
    /// <summary>
    /// Number of live arbiters per collider pair; a missing entry means none. The key comes from
    /// PairKey, which puts the smaller collider id in the high 32 bits, so ids 3 and 7 give
    /// 12884901895 in either order.
    /// </summary>
    private readonly Dictionary<long, int> _touching = new();
    private readonly INarrowPhaseFilter? _edgeFilter;

    // Trigger overlaps found by the narrow phase in the current step, and those of the step before.
    private HashSet<long> _overlapKeys = new();
    /// <summary>
    /// The set beside this list rejects duplicates, while the list keeps the order of discovery and
    /// the colliders themselves. Both must be changed together.
    /// </summary>
    private List<(PhysicsCollider A, PhysicsCollider B)> _overlaps = new();
    private HashSet<long> _previousKeys = new();
    private List<(PhysicsCollider A, PhysicsCollider B)> _previous = new();

    /// <summary>
    /// The filter delegates are built once in the constructor and reused, so a cast allocates none.
    /// They take their settings from the query fields below.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.RayCastFilterPre _wheelPre;
    private uint _queryMask;
    private bool _queryTriggers;
    private PhysicsBody? _queryIgnore;
    private int _queryLayer;

    /// <summary>
    /// Raised before use, so the first id is 1. Ids are not handed out again after a removal, which
    /// lets PairKey stand for one particular pair.
    /// </summary>
    private int _nextBodyId;
    private int _nextColliderId;
    private float _stepDt;
    private bool _disposed;

    public PhysicsWorld(bool deterministic = true, int substeps = 2)
    {
        // The sub-step count is held at 1 or more here and in the SubstepCount setter, because
        // Step divides by it.
        World = new World
        {
            SubstepCount = Math.Max(1, substeps),
            SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        // Jitter's own filter must be read before it is replaced. Taken afterwards, it would be
        // our NarrowFilter, which would then call itself without end.
        _edgeFilter = World.NarrowPhaseFilter;
        World.NarrowPhaseFilter = new NarrowFilter(this);
        World.BroadPhaseFilter = new BroadFilter(this);
        World.PreStep += OnPreStep;
        World.PostSubStep += OnPostSubStep;
        World.PostStep += OnPostStep;

        _rayPre = p => PassesQuery(p);
        // A ray that starts inside a shape reports a zero normal at distance zero. Only that
        // combination is turned down; a surface touched at distance zero with a real normal still
        // counts.
        _rayPost = r => r.Normal != JVector.Zero || r.Lambda > 0f;
        _sweepPre = p => PassesQuery(p);
        // An overlap at the start of a sweep has a lambda of zero, so demanding a positive one
        // leaves out what the box already touches.
        _sweepPost = r => r.Lambda > 0f;
        _wheelPre = p => PassesWheel(p);
    }

    public LayerMatrix Layers { get; } = new();

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool Deterministic => World.SolveMode == SolveMode.Deterministic;

    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Max(1, value);
    }

    public long StepCount { get; private set; }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Collisions that began in the last step, in the order the solver found them.</summary>
    public List<ContactEvent> Contacts { get; } = new();

    /// <summary>Trigger enters, stays and exits of the last step.</summary>
    public List<TriggerEvent> Triggers { get; } = new();

    public PhysicsBody CreateBody(BodyKind kind = BodyKind.Dynamic)
    {
        var body = new PhysicsBody(this, ++_nextBodyId, kind);
        _bodies.Add(body);
        return body;
    }

    public void RemoveBody(PhysicsBody body)
    {
        // The Removed flag makes a second call harmless. Shapes and joints are taken off while the
        // Jitter body still exists, and the body itself leaves the world last.
        if (body.Removed) return;
        for (int i = body.Colliders.Count - 1; i >= 0; i--) ForgetCollider(body.Colliders[i]);
        body.Colliders.Clear();
        body.Wheels.Clear();
        _vehicles.Remove(body);
        // Runs backwards because RemoveJoint takes the entry out of this same list; only indices
        // already visited shift.
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            if (_joints[i].Body == body || _joints[i].Connected == body) RemoveJoint(_joints[i]);
        }
        body.Removed = true;
        _bodies.Remove(body);
        World.Remove(body.Rb);
    }

    public PhysicsCollider AddBox(PhysicsBody body, Vector3 size)
    {
        // The dimensions are filled in between NewCollider and Attach, since Attach is what
        // creates the shape. The sphere and the capsule follow the same order.
        var c = NewCollider(body, ColliderKind.Box);
        c.Size = size;
        return Attach(c);
    }

    public PhysicsCollider AddSphere(PhysicsBody body, float radius)
    {
        var c = NewCollider(body, ColliderKind.Sphere);
        c.Radius = radius;
        return Attach(c);
    }

    public PhysicsCollider AddCapsule(PhysicsBody body, float radius, float height, CapsuleAxis axis = CapsuleAxis.Y)
    {
        var c = NewCollider(body, ColliderKind.Capsule);
        c.Radius = radius;
        c.Height = height;
        c.Axis = axis;
        return Attach(c);
    }

    /// <summary>A triangle mesh in the body's frame, for bodies that never move by themselves (the track).</summary>
    public PhysicsCollider AddMesh(PhysicsBody body, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (body.Kind == BodyKind.Dynamic) throw new InvalidOperationException("A mesh collider needs a static or kinematic body.");
        var c = NewCollider(body, ColliderKind.Mesh);
        var mesh = TriangleMesh.Create(vertices, indices, ignoreDegenerated: true);
        // Triangles without area were dropped by Create, so the count comes from the mesh and can
        // be smaller than a third of the indices passed in.
        int count = mesh.Indices.Length;
        var triangles = new MeshTriangleShape[count];
        for (int i = 0; i < count; i++)
        {
            // Each triangle is a Jitter shape with an id of its own, so one mesh can have many
            // arbiters against the same collider. OnBeginCollide counts them to report the pair
            // once.
            triangles[i] = new MeshTriangleShape(mesh, i, c);
            _byShapeId[triangles[i].ShapeId] = c;
        }
        c.Triangles = triangles;
        body.Colliders.Add(c);
        // Jitter is told to leave mass and inertia alone; UpdateMassProperties runs once
        // afterwards, when the collider is already in the body's list.
        body.Rb.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        body.UpdateMassProperties();
        return c;
    }

    public void RemoveCollider(PhysicsCollider c)
    {
        if (c.Removed) return;
        var body = c.Body;
        // ForgetCollider leaves the body's collider list alone, so the entry is removed here, and
        // the mass is updated only after that.
        ForgetCollider(c);
        body.Colliders.Remove(c);
        body.UpdateMassProperties();
    }

    public PhysicsWheel AddWheel(PhysicsBody body)
    {
        var w = new PhysicsWheel(body);
        body.Wheels.Add(w);
        body.MarkSprungMassDirty();
        // A body is listed once however many wheels it has, because OnPreStep runs the wheel
        // solver once per entry.
        if (!_vehicles.Contains(body)) _vehicles.Add(body);
        return w;
    }

    public void RemoveWheel(PhysicsWheel wheel)
    {
        var body = wheel.Body;
        body.Wheels.Remove(wheel);
        body.MarkSprungMassDirty();
        // With its last wheel gone the body leaves the vehicle list, and OnPreStep gives it
        // gravity directly again.
        if (body.Wheels.Count == 0) _vehicles.Remove(body);
    }

    public PhysicsJoint CreateJoint(PhysicsBody body, PhysicsBody? connected)
    {
        var j = new PhysicsJoint(this, body, connected);
        _joints.Add(j);
        return j;
    }

    public void RemoveJoint(PhysicsJoint joint)
    {
        // Membership in the list is the guard: a joint that was already removed is not detached
        // twice.
        if (!_joints.Remove(joint)) return;
        joint.Detach();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Written as a negation so that NaN returns too, as do zero and negative values. Such a
        // call leaves the events of the step before in place and does not raise StepCount.
        if (!(dt > 0f)) return;
        Contacts.Clear();
        Triggers.Clear();
        _stepDt = dt;

        // Jitter has one iteration count for the whole world, so the most demanding dynamic body
        // sets it: requests of 4, 12 and 6 give 12 for everything. The floor is 1, and the
        // relaxation count is kept.
        int iterations = 1;
        foreach (var b in _bodies)
        {
            if (b.IsDynamic && b.SolverIterations > iterations) iterations = b.SolverIterations;
        }
        if (World.SolverIterations.solver != iterations) World.SolverIterations = (iterations, World.SolverIterations.relaxation);
        // The length of one sub-step: a dt of 0.02 with 2 sub-steps gives 0.01. Joint drives get
        // both lengths, and only after their constraints are known to exist.
        float h = dt / World.SubstepCount;
        foreach (var j in _joints)
        {
            j.EnsureConstraints();
            j.UpdateDrive(dt, h);
        }

        // The callbacks change the lists, sets and dictionaries of this class without locks, so
        // the step has to stay on one thread.
        World.Step(dt, multiThread: false);
        StepCount++;
    }

    private void OnPreStep(TimeStep ts)
    {
        float dt = ts.StepDt;
        // Every body begins its step before any wheel is solved, because a vehicle's wheels may
        // stand on another body.
        foreach (var b in _bodies) b.BeginStep(dt);
        // Gravity goes in here, not in Jitter (which would apply it a step late and spread over its sub-steps,
        // so that a spring reading the velocity would never see a body at rest). Vehicles take it per wheel sub-step.
        var gravity = Gravity;
        foreach (var v in _vehicles) WheelSolver.Step(this, v, dt);
        // Bodies with wheels are passed over since the wheel solver has already given them
        // gravity; applying it here as well would count it twice.
        foreach (var b in _bodies)
        {
            if (b.Wheels.Count == 0) b.ApplyGravity(gravity, dt);
        }
        _overlapKeys.Clear();
        _overlaps.Clear();
    }

    private void OnPostSubStep(TimeStep ts)
    {
        // The limit is applied after each sub-step rather than once per step, so a later sub-step
        // starts from a clamped spin.
        foreach (var b in _bodies) b.ClampAngularVelocity();
    }

    private void OnPostStep(TimeStep ts)
    {
        FlushTriggers();
        foreach (var j in _joints) j.Project();
    }

    // ---- contacts

    private static long PairKey(PhysicsCollider a, PhysicsCollider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // Without a collider on both sides the arbiter keeps Jitter's own friction and restitution
        // and raises no event.
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var c1) || !_byShapeId.TryGetValue(data.Key.Key2, out var c2)) return;
        // The shape order in the key need not match the body order of the arbiter. After this swap
        // c1 belongs to Body1, as the relative positions and the normal below require.
        if (!ReferenceEquals(c1.Body.Rb, arbiter.Body1)) (c1, c2) = (c2, c1);

        // Friction and restitution combine as the mean of the two colliders.
        data.Friction = 0.5f * (c1.Friction + c2.Friction);
        // Set before the early return below, so that arbiters of further triangles get the
        // combined values even when the pair has been reported already.
        data.Restitution = 0.5f * (c1.Bounciness + c2.Bounciness);

        // A mesh collider is many shapes: report a pair once while any of its contacts last.
        long key = PairKey(c1, c2);
        // TryGetValue leaves 0 for an unknown pair. A box landing on two triangles of a mesh takes
        // the count from 0 to 1 with an event, then from 1 to 2 without one.
        _touching.TryGetValue(key, out int count);
        _touching[key] = count + 1;
        if (count > 0) return;

        // A is always the collider on body 1. The normal therefore points from B toward A, and the
        // relative velocity is that of B as seen from A.
        var e = new ContactEvent { A = c1, B = c2 };
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        uint mask = data.UsageMask;
        bool first = true;
        for (int i = 0; i < 4; i++)
        {
            // The low four bits tell which contact slots are in use. A mask of 0101 reads slots 0
            // and 2 and packs them into Point0 and Point1, so the event has no gaps.
            if ((mask & (1u << i)) == 0) continue;
            ref var contact = ref Contact(ref data, i);
            Vector3 p = (Vector3)b1.Position + contact.RelativePosition1;
            switch (e.PointCount++)
            {
                case 0: e.Point0 = p; break;
                case 1: e.Point1 = p; break;
                case 2: e.Point2 = p; break;
                default: e.Point3 = p; break;
            }
            // Velocity and normal come from the first used slot only; later slots add just their
            // points.
            if (!first) continue;
            first = false;
            Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, contact.RelativePosition1);
            Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, contact.RelativePosition2);
            // Each side is linear velocity plus spin crossed with the arm to the contact. A body 1
            // falling at (0, -5, 0) onto a body at rest gives (0, 5, 0).
            e.RelativeVelocity = v2 - v1;
            // Jitter's normal points from body 1 toward body 2.
            e.Normal = -(Vector3)contact.Normal;
        }
        Contacts.Add(e);
    }

    /// <summary>
    /// Returns a reference into the arbiter's data, so no contact is copied.
    /// </summary>
    private static ref ContactData.Contact Contact(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    internal void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var c1) || !_byShapeId.TryGetValue(data.Key.Key2, out var c2)) return;
        long key = PairKey(c1, c2);
        // The pair can be missing here because ForgetCollider drops it when a collider goes away.
        if (!_touching.TryGetValue(key, out int count)) return;
        // Undoes one OnBeginCollide. Only when the last arbiter ends does the entry vanish, and
        // the next touch then counts as a new collision.
        if (count <= 1) _touching.Remove(key);
        else _touching[key] = count - 1;
    }

    // ---- triggers

    private void RecordOverlap(PhysicsCollider a, PhysicsCollider b)
    {
        // The smaller id goes first so that both orders of a pair become one entry, also when
        // several triangles of a mesh report it.
        if (a.Id > b.Id) (a, b) = (b, a);
        if (_overlapKeys.Add(PairKey(a, b))) _overlaps.Add((a, b));
    }

    private void FlushTriggers()
    {
        // The narrow phase skips pairs where nothing is awake; such a pair still overlaps.
        foreach (var p in _previous)
        {
            // A pair with a disabled collider is not carried over, so the last loop reports its
            // exit. A removed collider gets no event at all.
            if (p.A.Removed || p.B.Removed || !p.A.Enabled || !p.B.Enabled) continue;
            // If either body is awake the narrow phase had its chance to find the pair, and its
            // absence means that the two have parted.
            if (p.A.Body.Rb.IsActive || p.B.Body.Rb.IsActive) continue;
            if (_overlapKeys.Add(PairKey(p.A, p.B))) _overlaps.Add(p);
        }
        foreach (var p in _overlaps)
        {
            // A pair found in two steps running and lost in the third gives Enter, then Stay, then
            // Exit.
            Triggers.Add(new TriggerEvent(p.A, p.B, _previousKeys.Contains(PairKey(p.A, p.B)) ? TriggerPhase.Stay : TriggerPhase.Enter));
        }
        foreach (var p in _previous)
        {
            if (p.A.Removed || p.B.Removed) continue;
            if (!_overlapKeys.Contains(PairKey(p.A, p.B))) Triggers.Add(new TriggerEvent(p.A, p.B, TriggerPhase.Exit));
        }
        (_previousKeys, _overlapKeys) = (_overlapKeys, _previousKeys);
        (_previous, _overlaps) = (_overlaps, _previous);
        // After the swap these two hold the data of the step before last, so they are emptied and
        // their storage is used again.
        _overlapKeys.Clear();
        _overlaps.Clear();
    }

    private sealed class NarrowFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = PhysicsCollider.Of(shapeA);
            var b = PhysicsCollider.Of(shapeB);
            if (a is not null && b is not null && (a.IsTrigger || b.IsTrigger))
            {
                // A negative penetration is a gap between shapes that are merely close. Returning
                // false below keeps a trigger pair from ever becoming a contact.
                if (penetration >= 0f) world.RecordOverlap(a, b);
                return false;
            }
            return world._edgeFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }

    private sealed class BroadFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = PhysicsCollider.Of(proxyA);
            var b = PhysicsCollider.Of(proxyB);
            // A proxy that belongs to no collider is not ours to judge and is let through.
            if (a is null || b is null) return true;
            if (!a.Enabled || !b.Enabled) return false;
            if (!world.Layers.Collides(a.Layer, b.Layer)) return false;
            var ba = a.Body;
            return ba.Joints.Count == 0 || !ba.IgnoresCollisionWith(b.Body);
        }
    }

    // ---- queries

    private bool PassesQuery(IDynamicTreeProxy proxy)
    {
        var c = PhysicsCollider.Of(proxy);
        // A layer selects one bit of the mask: layer 3 needs the bit of value 8. The & 31 keeps
        // the shift in range, so layer 35 shares that bit.
        return c is not null && c.Enabled && (_queryTriggers || !c.IsTrigger) && (_queryMask & (1u << (c.Layer & 31))) != 0
               && !ReferenceEquals(c.Body, _queryIgnore);
    }

    private bool PassesWheel(IDynamicTreeProxy proxy)
    {
        var c = PhysicsCollider.Of(proxy);
        // Unlike a query, a wheel has no mask: the layer matrix decides what it can stand on, and
        // triggers never count.
        return c is not null && c.Enabled && !c.IsTrigger && !ReferenceEquals(c.Body, _queryIgnore) && Layers.Collides(_queryLayer, c.Layer);
    }

    /// <summary>
    /// The nearest collider along a ray. Colliders the ray starts inside are not hit; triggers only when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask, out CastResult hit,
        bool hitTriggers = false, PhysicsBody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        // The negated tests also catch NaN. With the direction scaled to unit length, lambda is a
        // distance: direction (0, 0, 5) and a limit of 10 reach 10 units, not 50.
        if (!(len > 0f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = ignore;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : World.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        // Cleared so that the ignored body has no effect on later queries. The mask and the
        // trigger flag may stay, as each query that reads them sets them first.
        _queryIgnore = null;
        if (!found || PhysicsCollider.Of(proxy) is not { } collider) return false;
        hit = new CastResult { Collider = collider, Distance = lambda, Point = origin + dir * lambda, Normal = normal };
        return true;
    }

    /// <summary>
    /// Sweeps a box from <paramref name="centre"/> along a direction. Colliders that the box overlaps at its
    /// start are not hit. The normal is the surface normal of what was hit.
    /// </summary>
    public bool BoxCast(Vector3 centre, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance,
        uint layerMask, out CastResult hit, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = null;
        // A negative half extent is taken by its size, so -1 gives the same box as 1.
        JVector half = Vector3.Abs(halfExtents);
        JQuaternion q = Quaternion.Normalize(orientation);
        JVector start = centre;
        JVector sweep = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.SweepCastBox(half, q, start, sweep, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : World.DynamicTree.SweepCastBox(half, q, start, sweep, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || PhysicsCollider.Of(proxy) is not { } collider) return false;
        // The swept box is the first shape, so pointB lies on the collider that was hit, and the
        // normal is turned round to face the box.
        hit = new CastResult { Collider = collider, Distance = lambda, Point = pointB, Normal = -(Vector3)normal };
        return true;
    }

    /// <summary>The ray of a wheel: solid colliders of other bodies on layers that collide with the wheel's.</summary>
    internal bool CastWheel(Vector3 origin, Vector3 direction, float length, PhysicsBody self, int layer, out CastResult hit)
    {
        // The direction is used as it comes, so it must have unit length for Distance to be a
        // length.
        hit = default;
        _queryIgnore = self;
        _queryLayer = layer;
        bool found = World.DynamicTree.RayCast(origin, direction, length, _wheelPre, _rayPost, out var proxy, out var normal, out float lambda);
        _queryIgnore = null;
        if (!found || PhysicsCollider.Of(proxy) is not { } collider) return false;
        hit = new CastResult { Collider = collider, Distance = lambda, Point = origin + direction * lambda, Normal = normal };
        return true;
    }

    // ---- bookkeeping

    private PhysicsCollider NewCollider(PhysicsBody body, ColliderKind kind)
    {
        if (body.Removed) throw new InvalidOperationException("The body has been removed.");
        return new PhysicsCollider(body, ++_nextColliderId, kind);
    }

    private PhysicsCollider Attach(PhysicsCollider c)
    {
        // The shape has to exist before its id can be registered, and the collider must be in the
        // body's list before the mass is updated.
        c.CreatePrimitive();
        _byShapeId[c.Shape!.ShapeId] = c;
        c.Body.Colliders.Add(c);
        c.Body.Rb.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Body.UpdateMassProperties();
        return c;
    }

    private void ForgetCollider(PhysicsCollider c)
    {
        c.Removed = true;
        var rb = c.Body.Rb;
        if (c.Shape is not null)
        {
            // With the ids gone, OnEndCollide can no longer resolve these shapes, which is why the
            // touching counts are cleared by collider id below.
            _byShapeId.Remove(c.Shape.ShapeId);
            rb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        if (c.Triangles is not null)
        {
            foreach (var t in c.Triangles) _byShapeId.Remove(t.ShapeId);
            rb.RemoveShapes(c.Triangles, MassInertiaUpdateMode.Preserve);
        }
        // Forget its contacts and overlaps without reporting them.
        List<long>? stale = null;
        foreach (var key in _touching.Keys)
        {
            // Either half of the key may hold this collider's id. Matches are gathered first and
            // removed afterwards, so the dictionary does not change while its keys are walked.
            if ((int)(key >> 32) == c.Id || (int)key == c.Id) (stale ??= new()).Add(key);
        }
        if (stale is not null) foreach (var key in stale) _touching.Remove(key);
        // The list and its key set are trimmed together; a key left behind would no longer match
        // the list.
        _previous.RemoveAll(p => p.A == c || p.B == c);
        _previousKeys.RemoveWhere(k => (int)(k >> 32) == c.Id || (int)k == c.Id);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
    }
}
