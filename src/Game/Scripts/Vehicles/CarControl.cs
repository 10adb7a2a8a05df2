using System.Numerics;
using Runtime;

/// <summary>Where a wheel collider sits on a car, by the z of its local position.</summary>
public enum WheelAxle
{
    None,
    Front,
    Rear,
}

/// <summary>The rules of the car controller (<see cref="CarDrive"/>), as plain functions.</summary>
public static class CarControl
{
    public const string SpeedSliderTag = "KMHSlider";
    public const string SpeedLabelTag = "KMHText";

    /// <summary>Scenes in which a car only stands on show: no HUD, held in place along world x.</summary>
    public static bool IsShowcaseScene(string sceneName) => sceneName is "Tuning" or "CarShow" or "MainScene";

    public static WheelAxle AxleOf(float localZ) => localZ > 0f ? WheelAxle.Front : localZ < 0f ? WheelAxle.Rear : WheelAxle.None;

    /// <summary>Whether the motor torque goes to a wheel on this axle.</summary>
    public static bool IsDriven(WheelAxle axle, DriveType driveType) => axle switch
    {
        WheelAxle.Rear => driveType != DriveType.FrontWheelDrive,
        WheelAxle.Front => driveType != DriveType.RearWheelDrive,
        _ => false,
    };

    /// <summary>Wheel colliders by these names show their visible wheel turned by half a turn.</summary>
    public static bool TurnsWheelHalf(string colliderName) => colliderName is "RR" or "FR" or "a2l";

    /// <summary>Whole km/h of a speed in m/s, truncated toward zero.</summary>
    public static int Kmh(float metresPerSecond) => (int)(metresPerSecond * 3.6f);

    /// <summary>Pitch of the engine loop for a km/h readout: full pitch from 37.5 km/h with the defaults.</summary>
    public static float EnginePitch(int kmh, float minPitch, float maxPitch, float maxTorque, float maxTimeTorque) =>
        minPitch + (maxPitch - minPitch) * MathUtil.Clamp01(kmh / maxTorque * maxTimeTorque);

    /// <summary>
    /// One frame of the wheels: steer the front by the scheme, brake the rear with the hand brake, drive the axles
    /// of the drive type, and pose the visible wheels when the car has a wheel shape.
    /// </summary>
    public static void DriveWheels(WheelCollider[] wheels, ControlScheme scheme, float steeringWheelInput, float angle, float dx,
        float maxAngle, float handBrake, float torque, DriveType driveType, bool poseWheels)
    {
        float? steer = scheme.FrontSteer(steeringWheelInput, angle, dx, maxAngle);
        foreach (var w in wheels)
        {
            var axle = AxleOf(w.Transform.LocalPosition.Z);
            if (axle == WheelAxle.Front && steer is { } s) w.SteerAngle = s;
            if (axle == WheelAxle.Rear) w.BrakeTorque = handBrake;
            if (IsDriven(axle, driveType)) w.MotorTorque = torque;
        }
        if (!poseWheels) return;
        foreach (var w in wheels)
        {
            if (w.Transform.ChildCount == 0) continue;
            w.GetWorldPose(out var position, out var rotation);
            if (TurnsWheelHalf(w.Object.Name)) rotation *= MathUtil.AngleAxis(180f, Vector3.UnitY);
            w.Transform.GetChild(0).SetPositionAndRotation(position, rotation);
        }
    }

    public static void Listen(InputAction? action, Action<InputActionContext> handler, bool on)
    {
        if (action is null) return;
        if (on)
        {
            action.Performed += handler;
            action.Cancelled += handler;
        }
        else
        {
            action.Performed -= handler;
            action.Cancelled -= handler;
        }
    }

    /// <summary>
    /// Decides once at start whether the car only stands on show (then it is held along world x) or races (then it
    /// finds the speed slider and label).
    /// </summary>
    public static bool StartShowcaseOrRace(RigidBody? body, out Slider? slider, out TextLabel? label)
    {
        slider = null;
        label = null;
        if (IsShowcaseScene(Scenes.ActiveSceneName))
        {
            if (body is not null) body.FrozenAxes = FreezeAxes.PositionX;
            return true;
        }
        slider = SceneObject.FindWithTag(SpeedSliderTag)?.GetComponent<Slider>();
        label = SceneObject.FindWithTag(SpeedLabelTag)?.GetComponent<TextLabel>();
        return false;
    }

    /// <summary>Every wheel collider below the car, each given a copy of the wheel shape when there is one.</summary>
    public static WheelCollider[] FindWheels(Component car, Template? wheelShape)
    {
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        if (wheelShape is not null)
        {
            foreach (var w in wheels) wheelShape.Instantiate(w.Transform);
        }
        return wheels;
    }

    public static void PlayStart(AudioSource? source, AudioClip? clip)
    {
        if (source is null || clip is null) return;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>The km/h readout on the label and the slider; returns the value.</summary>
    public static int ShowSpeed(RigidBody? body, TextLabel? label, Slider? slider, ref int shown)
    {
        int kmh = Kmh(body?.Velocity.Length() ?? 0f);
        if (kmh == shown) return kmh;
        shown = kmh;
        if (label is not null) label.Text = SpeedText.Of(kmh);
        if (slider is not null) slider.Value = kmh;
        return kmh;
    }

    /// <summary>
    /// The engine-sound step: once moving, the start sound is muted for good and the loop is pitched by the speed;
    /// standing, the loop only keeps playing.
    /// </summary>
    public static void EngineSoundStep(int kmh, AudioSource? start, AudioSource? loop, float minPitch, float maxPitch, float maxTorque, float maxTimeTorque)
    {
        if (kmh != 0)
        {
            if (start is not null) start.Mute = true;
            if (loop is null) return;
            loop.Pitch = EnginePitch(kmh, minPitch, maxPitch, maxTorque, maxTimeTorque);
        }
        if (loop is { IsPlaying: false, IsActiveAndEnabled: true, Clip: not null }) loop.Play();
    }
}
