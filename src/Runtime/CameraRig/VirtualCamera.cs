using System.Numerics;

namespace Runtime;

/// <summary>
/// A camera pose the rig can show: it sits at its follow target plus an offset (turned with the target's yaw) and
/// looks at its look-at target. Without targets it keeps its own pose. The live one is the enabled virtual camera
/// with the highest priority (the most recently enabled among equals).
/// </summary>
public sealed class VirtualCamera : Component
{
    internal long EnabledOrder;

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }

    /// <summary>Offset from the follow target in the target's yaw frame (x right, y up, z forward).</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 2.5f, -6f);

    /// <summary>Offset of the look-at point from the look-at target, in world space.</summary>
    public Vector3 LookAtOffset { get; set; }

    public float FieldOfView { get; set; } = 60f;

    /// <summary>Whether a brain shows this camera now.</summary>
    public bool IsLive { get; internal set; }

    protected internal override void OnEnabled()
    {
        var rig = CameraRigSystem.Of(Object.Runtime);
        EnabledOrder = ++rig.EnableCounter;
        rig.Cameras.Add(this);
    }

    protected internal override void OnDisabled()
    {
        IsLive = false;
        CameraRigSystem.Of(Object.Runtime).Cameras.Remove(this);
    }

    /// <summary>Moves this camera's own transform to the pose its targets ask for.</summary>
    internal void UpdatePose()
    {
        var t = Transform;
        if (Follow is { } f && SceneObject.Exists(f.Object))
        {
            float yaw = MathUtil.ToEuler(f.Rotation).Y;
            t.Position = f.Position + Vector3.Transform(FollowOffset, MathUtil.Euler(0f, yaw, 0f));
        }
        if (LookAt is { } l && SceneObject.Exists(l.Object))
        {
            var dir = l.Position + LookAtOffset - t.Position;
            if (dir.LengthSquared() > 1e-10f) t.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
    }
}

/// <summary>Put on the real camera: each frame it takes the pose and field of view of the live virtual camera.</summary>
[Requires(typeof(Camera))]
public sealed class CameraRigOutput : Component
{
    public VirtualCamera? LiveCamera { get; internal set; }

    protected internal override void OnEnabled() => CameraRigSystem.Of(Object.Runtime).Outputs.Add(this);

    protected internal override void OnDisabled() => CameraRigSystem.Of(Object.Runtime).Outputs.Remove(this);
}

/// <summary>Poses virtual cameras and the real cameras that follow them, after every component's after-frame hook.</summary>
public sealed class CameraRigSystem : IRuntimeSystem
{
    internal long EnableCounter;

    internal CameraRigSystem() { }

    public static CameraRigSystem Of(GameRuntime runtime) => runtime.RequireSystem<CameraRigSystem>();

    void IRuntimeSystem.AfterFrame(GameRuntime rt) => Update(rt);

    // Kept by the components' enable and disable hooks: the rig walks only what is switched on.
    internal readonly List<VirtualCamera> Cameras = new();
    internal readonly List<CameraRigOutput> Outputs = new();

    /// <summary>Picks the live camera and poses the brains now.</summary>
    public void Update(GameRuntime rt)
    {
        VirtualCamera? live = null;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var v = Cameras[i];
            v.UpdatePose();
            v.IsLive = false;
            if (live is null || v.Priority > live.Priority || (v.Priority == live.Priority && v.EnabledOrder > live.EnabledOrder)) live = v;
        }
        if (live is not null) live.IsLive = true;
        for (int i = 0; i < Outputs.Count; i++)
        {
            var brain = Outputs[i];
            brain.LiveCamera = live;
            if (live is null) continue;
            brain.Transform.SetPositionAndRotation(live.Transform.Position, live.Transform.Rotation);
            var cam = brain.GetComponent<Camera>();
            if (cam is not null) cam.FieldOfView = live.FieldOfView;
        }
    }
}
