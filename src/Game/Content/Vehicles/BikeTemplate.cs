using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// The motorbike: a rigid body on two wheel colliders, tagged "Player" on the layer "Car", with its rider, the
/// ragdoll and the animated copy that take over on a fall (both switched off until then), and the layered engine
/// sound.
/// </summary>
/// <remarks>
/// Physical values, tuned so that the steer law's own gains balance the bike on our wheel collider:
/// - the object's origin is the centre of mass (so the law's default com of (0, 0, 0) is right), 0.5 m above the
///   ground at rest; the tyre forces act 0.4 m below it, which is what lets steering into a lean right the bike
///   (a centre of mass at ground level inverts the roll response and it falls at once);
/// - mass 220 kg, inertia from one box 0.3 × 0.5 × 1.6 m centred 0.1 m above the centre of mass;
/// - wheelbase 1.4 m, wheels of radius 0.33 m hung 0.05 m below the centre of mass, 0.25 m of travel, the common
///   spring (35 000 N/m, 4 500 N·s/m, rest at half travel) and friction curves; the law sets the sideways stiffness;
/// - linear drag 0.1 (top speed about 26 m/s on the flat with the default torques), angular drag left to the law.
/// With these the bike rides straight at rest from standstill, leans about 11° into a half-steer turn and up to
/// about 16° at full steer, and stands up again when the steering is let go.
/// </remarks>
public static class BikeTemplate
{
    public const string Name = "MotorcycleWRider";
    public const float Mass = 220f;
    public const float Drag = 0.1f;
    public const float WheelRadius = 0.33f;
    public const float HalfWheelbase = 0.7f;
    public const float WheelMountY = -0.05f;
    public const float SuspensionTravel = 0.25f;

    /// <summary>Height of the centre of mass (the object's origin) above flat ground at rest.</summary>
    public const float RideHeight = -WheelMountY + SuspensionTravel * 0.5f + WheelRadius;

    public static readonly Template Template = new(Name, Build);

    /// <summary>The same bike as a template whose own pose is the given one (what a fall zone's respawn copies).</summary>
    public static Template At(Vector3 position, Quaternion rotation) => new(Name, root =>
    {
        Build(root);
        root.Transform.SetPositionAndRotation(position, rotation);
    });

    private static void Build(SceneObject root)
    {
        root.Tag = MotorbikeController.PlayerTag;
        root.Layer = Layers.Car;
        var paint = new Material("Bike Paint", new Colour(0.85f, 0.2f, 0.1f));
        var dark = new Material("Bike Dark", new Colour(0.12f, 0.12f, 0.13f));
        var chrome = new Material("Bike Chrome", new Colour(0.7f, 0.72f, 0.75f));
        var suit = new Material("Rider Suit", new Colour(0.15f, 0.25f, 0.55f));
        var helmet = new Material("Rider Helmet", new Colour(0.95f, 0.95f, 0.95f));

        var body = root.AddComponent<RigidBody>(b =>
        {
            b.Mass = Mass;
            b.Drag = Drag;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.3f, 0.5f, 1.6f);
            c.Centre = new Vector3(0f, 0.1f, 0f);
        });

        var frame = Child(root, "Frame", new Vector3(0f, 0.1f, 0f));
        Shape(frame, "Tank", Mesh.Box, paint, new Vector3(0f, 0.12f, 0.2f), new Vector3(0.3f, 0.22f, 0.6f));
        Shape(frame, "Seat", Mesh.Box, dark, new Vector3(0f, 0.12f, -0.35f), new Vector3(0.26f, 0.1f, 0.55f));
        Shape(frame, "Engine", Mesh.Box, chrome, new Vector3(0f, -0.12f, 0.05f), new Vector3(0.28f, 0.28f, 0.5f));
        Shape(frame, "Fairing", Mesh.Box, paint, new Vector3(0f, 0.15f, 0.62f), new Vector3(0.34f, 0.3f, 0.2f));

        var (frontCollider, frontWheel) = Wheel(root, "WheelHolderForward", HalfWheelbase, dark);
        var (rearCollider, rearWheel) = Wheel(root, "WheelHolderBack", -HalfWheelbase, dark);

        var handles = Child(root, "Handlebar", new Vector3(0f, 0.42f, 0.55f));
        Shape(handles, "Bar", Mesh.Box, chrome, Vector3.Zero, new Vector3(0.6f, 0.04f, 0.04f));
        Shape(handles, "Fork", Mesh.Box, chrome, new Vector3(0f, -0.3f, 0.08f), new Vector3(0.06f, 0.6f, 0.06f));

        var mudGuard = Child(root, "RearMudGuard", new Vector3(0f, -0.05f, -0.15f));
        Shape(mudGuard, "SwingArm", Mesh.Box, dark, new Vector3(0f, 0f, -0.3f), new Vector3(0.2f, 0.06f, 0.6f));

        var rider = Child(root, "Rider", new Vector3(0f, 0.3f, -0.2f));
        RiderRig.Build(rider, RiderRig.Kind.Rider, suit, helmet);
        rider.AddComponent<Animator>(a => a.Controller = RiderRig.RiderController());
        rider.AddComponent<animController>();

        // The ragdoll and its animated copy wait switched off until the rider falls.
        var copy = Child(root, "RiderAnimation", rider.Transform.LocalPosition);
        copy.Tag = RagdollJointImitation.AnimationTag;
        RiderRig.Build(copy, RiderRig.Kind.AnimatedCopy, suit, helmet);
        copy.AddComponent<Animator>(a => a.Controller = RiderRig.RagdollController());
        copy.AddComponent<RagdollAnimator>();
        copy.SetActive(false);

        var ragdoll = Child(root, "RiderRagdoll", rider.Transform.LocalPosition);
        ragdoll.Tag = HelicopterCamera.RagdollTag;
        RiderRig.Build(ragdoll, RiderRig.Kind.Ragdoll, suit, helmet);
        ragdoll.AddComponent<RagdollJointImitation>();
        ragdoll.SetActive(false);

        var sound = Child(root, "EngineSound", Vector3.Zero);
        var mixer = new AudioMixer("Bike Engine")
            .Expose(EngineSoundManager.VolumeCompensation, MixerParameterKind.VolumeDecibels)
            .Expose(EngineSoundManager.Distortion, MixerParameterKind.Value);
        for (int i = 0; i < 3; i++)
        {
            sound.AddComponent<AudioSource>(s =>
            {
                s.Loop = true;
                s.OutputMixer = mixer;
            });
        }
        sound.AddComponent<EngineSoundManager>(e =>
        {
            e.MasterVolume = 0.5f;
            for (int g = 0; g < VehicleResources.GearSamples; g++)
            {
                if (PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("Gear" + g)) is { } clip) e.Samples.Add(clip);
            }
            e.EngineRpm = ValueCurve.Linear(0f, 0f, 1f, 0.6f);
            e.EngineReleaseRpm = ValueCurve.Linear(0f, -0.1f, 1f, 0.4f);
            e.CrossFade = ValueCurve.Linear(0f, 1f, 1f, 0.2f);
            e.CrossFade2 = ValueCurve.Linear(0f, 0f, 1f, 0.8f);
        });

        root.AddComponent<MotorbikeController>(m =>
        {
            m.WColForward = frontCollider;
            m.WColBack = rearCollider;
            m.handles = handles;
            m.wheelF = frontWheel;
            m.wheelB = rearWheel;
            m.wheelRadius = WheelRadius;
            m.RearMudGuard = mudGuard;
            m.Rider = rider;
            m.bikeIdle = PackagedResources.Load<AudioClip>(VehicleResources.SoundPath("BikeIdle"));
            m.inputActions = VehicleResources.Shared;
        });
        // The bike listens to "Gameplay" but never enables it; the rider's input does.
        root.AddComponent<PlayerInput>(p =>
        {
            p.Actions = VehicleResources.Shared;
            p.DefaultActionMap = GameplayActions.Map;
        });
        root.AddComponent<RiderDrop>(d =>
        {
            d.ragdoll = ragdoll;
            d.animatedCopy = copy;
        });
        _ = body;
    }

    private static (WheelCollider Collider, Transform Wheel) Wheel(SceneObject root, string holderName, float z, Material tyre)
    {
        var holder = Child(root, holderName, new Vector3(0f, WheelMountY, z));
        var colliderObject = Child(holder, "WCollider", Vector3.Zero);
        var collider = colliderObject.AddComponent<WheelCollider>(w =>
        {
            w.Radius = WheelRadius;
            w.SuspensionDistance = SuspensionTravel;
        });
        var wheel = Child(holder, "Wheel", new Vector3(0f, -SuspensionTravel * 0.5f, 0f));
        Shape(wheel, "Tyre", Mesh.Cylinder, tyre, Vector3.Zero, new Vector3(WheelRadius * 2f, 0.12f, WheelRadius * 2f), MathUtil.Euler(0f, 0f, 90f));
        return (collider, wheel.Transform);
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    internal static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 size,
        Quaternion? rotation = null)
    {
        var o = Child(parent, name, localPosition);
        o.Transform.LocalScale = size;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }
}
