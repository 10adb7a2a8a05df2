using System.Numerics;
using Game;
using Runtime;

namespace Game.Tests.Vehicles;

/// <summary>A headless runtime with the vehicles' content, one of the test track scenes loaded and a virtual input device.</summary>
internal sealed class TrackRig : IDisposable
{
    /// <summary>The test track with the networked car twin as the ridden vehicle.</summary>
    public const string WheelDriveScene = "TestTrackWheelDrive";

    public TrackRig(string scene, string? scheme = null)
    {
        Runtime = TestRig.Runtime();
        Runtime.Scenes.Register(WheelDriveScene, () => TestTrackScene.Build(TestTrackRider.WheelDriveCar, parkedCars: 4, drivenCars: 0));
        if (scheme is not null) DevicePreferences.SetString(scheme, scheme);
        Device = InputSystem.Of(Runtime).Virtual!;
        Device.ScreenWidth = 1920;
        Device.ScreenHeight = 1080;
        Runtime.Invoke(() => Runtime.Scenes.LoadNow(scene));
        Runtime.Step(0.02f);
    }

    public GameRuntime Runtime { get; }
    public VirtualInputDevice Device { get; }
    public float Time => Runtime.Clock.Time;

    public T Find<T>() where T : class => SceneObject.FindFirstOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name);

    /// <summary>Steps frames of 1/50 s of real time until the scaled game time reaches the given second.</summary>
    public void RunUntil(float gameSeconds, Action<float>? eachFrame = null)
    {
        while (Time < gameSeconds)
        {
            eachFrame?.Invoke(Time);
            Runtime.Step(0.02f);
        }
    }

    public void Hold(Key key, bool held)
    {
        if (held) Device.Press(key);
        else Device.Release(key);
    }

    /// <summary>Heading of a transform in degrees, -180..180.</summary>
    public static float Heading(Transform t) => MathUtil.WrapSigned(t.EulerAngles.Y);

    public void Dispose() => Runtime.Dispose();
}
