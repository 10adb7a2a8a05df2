/*
 * Connects the components of a runtime with its PhysicsWorld. Components register through the Add
 * methods; a collider or wheel then attaches to the nearest rigid body at or above its object, and
 * a collider without one to a static body shared by its object. A physics step runs SyncIn, the
 * world's step and SyncOut, and AfterPhysicsStep later delivers the events. Changes made from code
 * are noticed by comparing a transform's Version with the one stored at the last sync, so whatever
 * writes a pose here must also bring the stored version up to date.
 */
using System.Numerics;
using System.Reflection;
using Runtime.PhysicsEngine;

namespace Runtime;

/// <summary>
/// The physics of one runtime. At each physics step it moves the bodies whose transforms were moved from code,
/// steps the world, writes the bodies' poses back into their transforms, and after the step tells the components
/// of the objects involved about collisions and triggers.
/// </summary>
public sealed class PhysicsSystem : IRuntimeSystem, IDisposable
{
    /// <summary>
    /// Null until something needs the world. The step methods, HasWorld and Dispose look at this
    /// field, because reading the World property would create one.
    /// </summary>
    private PhysicsWorld? _world;

    private readonly GameRuntime _runtime;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<ConfigurableJoint> _joints = new();
    /// <summary>
    /// Static bodies by scene object, for colliders with no rigid body above them. The list below
    /// holds the same entries for walking in order, so both change together.
    /// </summary>
    private readonly Dictionary<SceneObject, StaticBody> _statics = new();
    private readonly List<StaticBody> _staticList = new();
    /// <summary>
    /// This and the list below are buffers reused between deliveries, to spare a new list for each
    /// event.
    /// </summary>
    private readonly List<Component> _recipients = new();
    private readonly List<Component> _scratch = new();

    internal PhysicsSystem(GameRuntime runtime) => _runtime = runtime;

    public static PhysicsSystem Of(GameRuntime runtime) => runtime.RequireSystem<PhysicsSystem>();

    // Made on first use: most runtimes a test builds never simulate anything, and the world holds native memory.
    internal PhysicsWorld World => _world ??= new PhysicsWorld();

    internal bool HasWorld => _world is not null;

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    private sealed class StaticBody(SceneObject obj, PhysicsBody body)
    {
        public readonly SceneObject Object = obj;
        public readonly PhysicsBody Body = body;
        public int Version = obj.Transform.Version;
        /// <summary>
        /// How many attached colliders of the object share this body; ReleaseStatic removes the
        /// body when the count reaches zero.
        /// </summary>
        public int Users;
    }

    // ---- the frame loop

    void IRuntimeSystem.PhysicsStep(GameRuntime runtime, float fixedDelta)
    {
        if (_world is null) return;
        SyncIn(fixedDelta);
        World.Step(fixedDelta);
        SyncOut();
    }

    void IRuntimeSystem.AfterPhysicsStep(GameRuntime runtime)
    {
        if (_world is null) return;
        foreach (var e in World.Contacts)
        {
            // Events whose colliders have no component as owner are passed over. The others are
            // delivered twice, once from each side's point of view.
            if (e.A.Owner is not Collider a || e.B.Owner is not Collider b) continue;
            DeliverCollision(a, b, e, sideA: true);
            DeliverCollision(b, a, e, sideA: false);
        }
        foreach (var e in World.Triggers)
        {
            if (e.A.Owner is not Collider a || e.B.Owner is not Collider b) continue;
            var hook = e.Phase switch
            {
                TriggerPhase.Enter => PhysicsHook.TriggerEnter,
                TriggerPhase.Stay => PhysicsHook.TriggerStay,
                _ => PhysicsHook.TriggerExit,
            };
            DeliverTrigger(a, b, hook);
            DeliverTrigger(b, a, hook);
        }
    }

    /// <summary>Brings the world up to date with transforms moved from code; casts call it too.</summary>
    internal void SyncIn(float dt)
    {
        // Sorting comes first, since SyncOut later depends on parents standing before their
        // children.
        SortBodies();
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            bool moved = t.Version != rb.SyncedVersion;
            if (body.Kind == BodyKind.Kinematic)
            {
                // Casts come here with a dt of 0, which allows no velocity. The stored version is
                // left alone, so the next real step still sees the move.
                if (dt <= 0f) continue;
                // A kinematic body travels to its transform during the step, so that what it pushes or holds follows.
                if (moved)
                {
                    // The velocity that covers the distance in exactly one step: 0.1 units in 0.02
                    // seconds gives 5 units per second. The turn is treated in the same way on the
                    // next line.
                    body.Velocity = (t.Position - body.Position) / dt;
                    body.AngularVelocity = RotationVector(t.Rotation * Quaternion.Conjugate(body.Rotation)) / dt;
                }
                else
                {
                    // Without this the body would keep drifting at the velocity of its last move.
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
            }
            else if (moved)
            {
                // A dynamic body whose transform was set from code jumps there at once. Storing
                // the version keeps the next call from repeating the jump.
                body.SetPose(t.Position, t.Rotation);
                rb.SyncedVersion = t.Version;
            }
        }
        foreach (var s in _staticList)
        {
            var t = s.Object.Transform;
            if (t.Version == s.Version) continue;
            s.Body.SetPose(t.Position, t.Rotation);
            s.Version = t.Version;
        }
        // Colliders, wheels and joints come after the bodies. A reattached collider can add or
        // remove static bodies, which would upset the loop above, but it leaves the collider list
        // as it is.
        foreach (var c in _colliders) SyncCollider(c);
        foreach (var w in _wheels) SyncWheel(w);
        foreach (var j in _joints) SyncJoint(j);
    }

    private void SyncOut()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (body.Kind == BodyKind.Kinematic)
            {
                // Replaces the pose reached by velocity with the exact one of the transform, so
                // that rounding does not build up. The transform leads here and is never written.
                if (t.Version != rb.SyncedVersion) body.SetPose(t.Position, t.Rotation);
                continue;
            }
            // A sleeping body is written only if its transform changed since the last sync, for
            // instance because its parent was written earlier in this loop. Otherwise its
            // transform is left untouched.
            if (!body.IsSleeping || t.Version != rb.SyncedVersion) t.SetPositionAndRotation(body.Position, body.Rotation);
        }
        // Parents were written before their children; only now are all the versions final.
        foreach (var rb in _bodies) rb.SyncedVersion = rb.Transform.Version;
        foreach (var s in _staticList) s.Version = s.Object.Transform.Version;
    }

    /// <summary>
    /// Turns a rotation into its axis times its angle in radians. A quarter turn about Y, (0,
    /// 0.7071, 0, 0.7071), has s = 0.7071 and gives (0, 1.5708, 0).
    /// </summary>
    private static Vector3 RotationVector(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // q and -q are the same rotation; the one with W at or above zero turns the short way, by
        // at most half a turn.
        if (q.W < 0f) q = -q;
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        // For almost no rotation the axis is undefined and the division by s would fail, so the
        // result is zero.
        return s < 1e-9f ? Vector3.Zero : v * (2f * MathF.Atan2(s, q.W) / s);
    }

    /// <summary>Bodies in hierarchy order, parents first, so that writing a parent's pose never moves a written child.</summary>
    private void SortBodies()
    {
        bool sorted = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int depth = 0;
            // Depth is counted afresh on each call because objects may have been given other
            // parents since.
            for (var p = rb.Transform.Parent; p is not null; p = p.Parent) depth++;
            rb.Depth = depth;
            if (i > 0 && _bodies[i - 1].Depth > depth) sorted = false;
        }
        if (sorted) return;
        // An insertion sort, cheap when few bodies are out of place. Depths 0, 2, 1 become 0, 1,
        // 2, and the strict comparison keeps bodies of equal depth in their order.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > rb.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = rb;
        }
    }

    // ---- rigid bodies

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body is not null) return;
        rb.System = this;
        var body = World.CreateBody(rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic);
        var t = rb.Transform;
        body.SetPose(t.Position, t.Rotation);
        rb.Apply(body);
        // Must be set before the loops below, because HostOf passes over a rigid body that has no
        // engine body yet.
        rb.Body = body;
        rb.SyncedVersion = t.Version;
        _bodies.Add(rb);
        // What is below this body now moves with it.
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            // Only components whose nearest body has changed are moved; those under a closer rigid
            // body keep their host. Unregistered ones are left to their own Add call.
            if (c.System == this && HostOf(c) != c.Host) Reattach(c);
        }
        foreach (var w in rb.Object.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            if (w.System == this && HostOf(w) != w.Host) ReattachWheel(w);
        }
        // Joints that were waiting for this body can be bound now.
        foreach (var j in _joints) SyncJoint(j);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Body is null) return;
        var moved = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (c.Host != rb) continue;
            // Detach clears the host, so the collider is noted for reattaching below. It stays in
            // the list being walked.
            Detach(c);
            moved.Add(c);
        }
        var wheels = new List<WheelCollider>();
        foreach (var w in _wheels)
        {
            if (w.Host != rb) continue;
            DetachWheel(w);
            wheels.Add(w);
        }
        foreach (var j in _joints)
        {
            if (j.Engine is not null && (j.Engine.Body == rb.Body || j.Engine.Connected == rb.Body)) Unbind(j);
        }
        // Kept in a local because the component lets go of the body before the world removes it.
        var body = rb.Body;
        rb.Release();
        World.RemoveBody(body);
        _bodies.Remove(rb);
        rb.System = null;
        // Only now, with the old body gone, is a new host looked up: a rigid body further up or,
        // for colliders, a static body if there is none.
        foreach (var c in moved) Attach(c);
        foreach (var w in wheels) AttachWheel(w);
        foreach (var j in _joints) SyncJoint(j);
    }

    internal void OnKindChanged(RigidBody rb)
    {
        foreach (var c in _colliders)
        {
            // Only colliders that cannot sit on a dynamic body care about the change: they are
            // left out when the body turns dynamic and built again when it turns kinematic.
            if (c.NeedsStaticBody && (c.Host == rb || HostOf(c) == rb)) Reattach(c);
        }
    }

    private static RigidBody? HostOf(Component c)
    {
        // The search starts at the object itself and climbs, so the nearest rigid body with an
        // engine body wins.
        for (var t = c.Object.Transform; t is not null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb?.Body is not null) return rb;
        }
        return null;
    }

    /// <summary>Pose of a transform in the frame of another (position and rotation only).</summary>
    private static (Vector3 Position, Quaternion Rotation) Relative(Transform t, Transform frame)
    {
        // A transform in its own frame gives the exact identity, free of rounding.
        if (t == frame) return (Vector3.Zero, Quaternion.Identity);
        var inverse = Quaternion.Conjugate(frame.Rotation);
        // The offset is turned back by the frame's rotation, whose conjugate is its inverse at
        // unit length. With an unturned frame at (1, 0, 0), a transform at (3, 0, 0) gives (2, 0,
        // 0).
        return (Vector3.Transform(t.Position - frame.Position, inverse), Quaternion.Normalize(inverse * t.Rotation));
    }

    // ---- colliders

    internal void AddCollider(Collider c)
    {
        if (c.System is not null) return;
        c.System = this;
        // Listed even if Attach ends up building nothing, so that a later change of host or kind
        // can try again.
        _colliders.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.System != this) return;
        Detach(c);
        _colliders.Remove(c);
        c.System = null;
    }

    internal void RefreshCollider(Collider c)
    {
        if (c.Engine is null) return;
        // Scale and pose are built into a mesh's vertices, so it is made anew instead of adjusted.
        if (c.NeedsStaticBody)
        {
            Reattach(c);
            return;
        }
        var (position, rotation, scale) = PoseOf(c, c.Host);
        c.ApplyScale(scale);
        // Recorded so that the next SyncCollider does not apply the same scale again.
        c.AppliedScale = scale;
        c.Engine.SetLocalPose(position, rotation);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.System == this) Reattach(c);
    }

    private void Reattach(Collider c)
    {
        // Detach needs the old host to release a static body, and Attach overwrites that host, so
        // the order matters.
        Detach(c);
        Attach(c);
    }

    private (Vector3 Position, Quaternion Rotation, Vector3 Scale) PoseOf(Collider c, RigidBody? host)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        // Without a host the static body already stands at the object's own pose, so the collider
        // has no offset but its centre.
        var (position, rotation) = host is null ? (Vector3.Zero, Quaternion.Identity) : Relative(t, host.Transform);
        // The centre is scaled first and then turned into the body's frame: centre (0, 1, 0) with
        // scale (1, 2, 1) and no rotation adds (0, 2, 0).
        position += Vector3.Transform(c.LocalCentre * scale, rotation);
        return (position, rotation, scale);
    }

    private void Attach(Collider c)
    {
        var host = HostOf(c);
        c.Host = host;
        // The pattern does not match a null host, so a mesh on a static or kinematic body goes on.
        // The host is stored even when the mesh is left out.
        if (c.NeedsStaticBody && host is { IsKinematic: false })
        {
            _runtime.Log.Warning($"The mesh collider of '{c.Object.Name}' cannot move with a dynamic body and is left out.");
            return;
        }
        PhysicsBody body;
        if (host is not null) body = host.Body!;
        else
        {
            // Colliders on one object share a static body; the first one creates it at the
            // object's pose.
            if (!_statics.TryGetValue(c.Object, out var s))
            {
                var b = World.CreateBody(BodyKind.Static);
                b.Owner = c.Object;
                var t = c.Object.Transform;
                b.SetPose(t.Position, t.Rotation);
                s = new StaticBody(c.Object, b);
                _statics.Add(c.Object, s);
                _staticList.Add(s);
            }
            s.Users++;
            body = s.Body;
        }
        var (position, rotation, scale) = PoseOf(c, host);
        var engine = c.Create(World, body, scale, position, rotation);
        c.AppliedScale = scale;
        // The applied pose is what SyncCollider compares a mesh against later, to tell whether it
        // has to be rebuilt.
        c.AppliedPosition = position;
        c.AppliedRotation = rotation;
        if (engine is null)
        {
            // No collider came of it, so the use counted above is given back, and the static body
            // goes if nothing else uses it.
            ReleaseStatic(c, host);
            return;
        }
        c.ApplyMaterial(engine);
        engine.Layer = c.Object.Layer;
        c.Engine = engine;
    }

    private void Detach(Collider c)
    {
        // Without an engine collider no use of a static body is held, so there is nothing to
        // release. The collider is removed before the release, which may remove its body.
        if (c.Engine is not null)
        {
            World.RemoveCollider(c.Engine);
            c.Engine = null;
            ReleaseStatic(c, c.Host);
        }
        c.Host = null;
    }

    private void ReleaseStatic(Collider c, RigidBody? host)
    {
        if (host is not null || !_statics.TryGetValue(c.Object, out var s)) return;
        // With two colliders on the object, the first release leaves the body standing and the
        // second removes it.
        if (--s.Users > 0) return;
        _statics.Remove(c.Object);
        _staticList.Remove(s);
        World.RemoveBody(s.Body);
    }

    private void SyncCollider(Collider c)
    {
        var engine = c.Engine;
        if (engine is null) return;
        int layer = c.Object.Layer;
        if (engine.Layer != layer) engine.Layer = layer;
        var (position, rotation, scale) = PoseOf(c, c.Host);
        if (c.NeedsStaticBody)
        {
            // A mesh keeps its pose and scale in its vertices; it follows a change of them only by being rebuilt.
            if (!Near(scale, c.AppliedScale) || !Near(position, c.AppliedPosition) || !Near(rotation, c.AppliedRotation)) Reattach(c);
            return;
        }
        if (!Near(scale, c.AppliedScale))
        {
            c.AppliedScale = scale;
            c.ApplyScale(scale);
        }
        if (!Near(position, engine.LocalPosition) || !Near(rotation, engine.LocalRotation)) engine.SetLocalPose(position, rotation);
    }

    /// <summary>
    /// The limit applies to the squared distance, so it stands for about 0.00001 units. It keeps
    /// rounding from causing needless updates.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Tests the sum as well as the difference, because q and -q are the same rotation.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) =>
        Quaternion.Dot(a - b, a - b) < 1e-12f || Quaternion.Dot(a + b, a + b) < 1e-12f;

    // ---- wheels

    internal void AddWheel(WheelCollider w)
    {
        if (w.System is not null) return;
        w.System = this;
        _wheels.Add(w);
        AttachWheel(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.System != this) return;
        DetachWheel(w);
        _wheels.Remove(w);
        w.System = null;
    }

    private void ReattachWheel(WheelCollider w)
    {
        DetachWheel(w);
        AttachWheel(w);
    }

    private void AttachWheel(WheelCollider w)
    {
        var host = HostOf(w);
        w.Host = host;
        // A wheel with no body above it stays registered without an engine wheel; AddBody attaches
        // it when a host appears.
        if (host is null) return;
        var engine = World.AddWheel(host.Body!);
        w.Apply(engine);
        w.Engine = engine;
        // Comes after the Engine field is set, since SyncWheel does nothing without it.
        SyncWheel(w);
    }

    private void DetachWheel(WheelCollider w)
    {
        if (w.Engine is not null) World.RemoveWheel(w.Engine);
        w.Engine = null;
        w.Host = null;
    }

    private static void SyncWheel(WheelCollider w)
    {
        var engine = w.Engine;
        if (engine is null || w.Host is null) return;
        var (position, rotation) = Relative(w.Transform, w.Host.Transform);
        if (!Near(position, engine.MountPosition)) engine.MountPosition = position;
        if (!Near(rotation, engine.MountRotation)) engine.MountRotation = rotation;
        engine.Layer = w.Object.Layer;
    }

    // ---- joints

    internal void AddJoint(ConfigurableJoint j)
    {
        if (j.System is not null) return;
        j.System = this;
        _joints.Add(j);
        SyncJoint(j);
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        if (j.System != this) return;
        Unbind(j);
        _joints.Remove(j);
        j.System = null;
    }

    internal void RebindJoint(ConfigurableJoint j)
    {
        if (j.System != this) return;
        // Unbinding first forces a new engine joint even though both bodies are unchanged;
        // SyncJoint alone would keep the old one.
        Unbind(j);
        SyncJoint(j);
    }

    private void Unbind(ConfigurableJoint j)
    {
        if (j.Engine is not null) World.RemoveJoint(j.Engine);
        j.Engine = null;
    }

    /// <summary>Binds a joint to its bodies once both are in the world, and again when either changes.</summary>
    private void SyncJoint(ConfigurableJoint j)
    {
        var own = j.GetComponent<RigidBody>()?.Body;
        var connectedBody = j.ConnectedBody;
        var connected = connectedBody?.Body;
        // A joint with no connected component is ready as soon as its own body exists. If one is
        // named, its engine body must exist too.
        bool ready = own is not null && (connectedBody is null || connected is not null);
        // When a body was replaced, the old joint is dropped here and a new one is made further
        // down in the same call.
        if (j.Engine is not null && (!ready || j.Engine.Body != own || j.Engine.Connected != connected)) Unbind(j);
        if (!ready || j.Engine is not null) return;
        var engine = World.CreateJoint(own!, connected);
        j.Apply(engine);
        j.Engine = engine;
    }

    // ---- notifications

    [Flags]
    private enum PhysicsHook
    {
        None = 0,
        Collision = 1,
        TriggerEnter = 2,
        TriggerStay = 4,
        TriggerExit = 8,
    }

    /// <summary>
    /// Reflection runs once per component type. The table is static and shared by all runtimes,
    /// hence the lock around it.
    /// </summary>
    private static readonly Dictionary<Type, PhysicsHook> HookCache = new();

    private static PhysicsHook HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var hooks)) return hooks;
            hooks = PhysicsHook.None;
            // Each overridden method adds its bit: a type that listens for collisions and trigger
            // exits is stored as 1 + 8 = 9.
            if (Overrides(type, nameof(Component.OnCollisionBegan), typeof(Collision))) hooks |= PhysicsHook.Collision;
            if (Overrides(type, nameof(Component.OnTriggerEntered), typeof(Collider))) hooks |= PhysicsHook.TriggerEnter;
            if (Overrides(type, nameof(Component.OnTriggerStayed), typeof(Collider))) hooks |= PhysicsHook.TriggerStay;
            if (Overrides(type, nameof(Component.OnTriggerLeft), typeof(Collider))) hooks |= PhysicsHook.TriggerExit;
            HookCache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [parameter]);
        // The lookup finds the most derived version of the method. If Component itself declares
        // it, the type has not overridden it.
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>The live components that listen for a hook on a collider's object and on its body's object.</summary>
    private void CollectRecipients(Collider self, PhysicsHook hook)
    {
        _recipients.Clear();
        Collect(self.Object, hook);
        var bodyObject = self.Host?.Object;
        // When the collider sits on the body's own object, a second pass would notify each
        // component twice.
        if (bodyObject is not null && bodyObject != self.Object) Collect(bodyObject, hook);
    }

    private void Collect(SceneObject obj, PhysicsHook hook)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.ComponentList)
        {
            if (c.Live && !c.Destroyed && (HooksOf(c.GetType()) & hook) != 0) _recipients.Add(c);
        }
    }

    private void DeliverCollision(Collider self, Collider other, in ContactEvent e, bool sideA)
    {
        CollectRecipients(self, PhysicsHook.Collision);
        // Leaves before the contact array is allocated, so collisions nobody listens for cost
        // little.
        if (_recipients.Count == 0) return;
        // The event is written from A's side, so the normal and, below, the relative velocity
        // change sign for B.
        var normal = sideA ? e.Normal : -e.Normal;
        var points = new ContactPoint[e.PointCount];
        for (int i = 0; i < points.Length; i++) points[i] = new ContactPoint(e.Point(i), normal, self, other);
        var collision = new Collision(other, sideA ? e.RelativeVelocity : -e.RelativeVelocity, points);
        _scratch.Clear();
        _scratch.AddRange(_recipients);
        foreach (var c in _scratch)
        {
            // Tested again at the moment of the call, because an earlier handler may have switched
            // this component off.
            if (!c.Live) continue;
            // An exception is logged and the loop goes on, so one failing handler does not silence
            // the others.
            try { c.OnCollisionBegan(collision); }
            catch (Exception ex) { _runtime.Log.Exception(ex); }
        }
    }

    private void DeliverTrigger(Collider self, Collider other, PhysicsHook hook)
    {
        CollectRecipients(self, hook);
        if (_recipients.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(_recipients);
        foreach (var c in _scratch)
        {
            if (!c.Live) continue;
            try
            {
                // The hook is a single flag here, not a combination, so plain comparison is
                // enough.
                if (hook == PhysicsHook.TriggerEnter) c.OnTriggerEntered(other);
                else if (hook == PhysicsHook.TriggerStay) c.OnTriggerStayed(other);
                else c.OnTriggerLeft(other);
            }
            catch (Exception ex) { _runtime.Log.Exception(ex); }
        }
    }

    public void Dispose() => _world?.Dispose();
}
