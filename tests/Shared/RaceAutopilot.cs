using System.Numerics;
using Game;
using Runtime;

namespace TestSupport;

/// <summary>
/// Rides the player's bike along the race course the way a player would, through the input layer: called once a frame
/// (as game code, in the runtime that plays the race), it sets the on-screen throttle, reverse and steering controls
/// that the "Gameplay" actions read. It steers for a point ahead on the course and keeps to a speed that the bends
/// ahead allow the bike's lean.
/// </summary>
public sealed class RaceAutopilot
{
    public float Grip = 2.2f;
    public float Gain = 1f;
    public float Braking = 2.5f;
    public float TopSpeed = 34f;

    private CoursePath? _path;
    private SceneObject? _bike;
    private float _distance = -1f;

    public float Distance => _distance;

    /// <summary>How many bikes it has ridden: one more after each fall.</summary>
    public int Bikes { get; private set; }

    public void Drive()
    {
        var input = InputSystem.Current;
        if (_path is null || _path.IsDestroyed) _path = SceneObject.FindFirstOfType<CoursePath>();
        var bike = SceneObject.FindWithTag("Player");
        if (_path is null || bike is null) return;
        if (bike != _bike)
        {
            // A new bike hears a control only when it changes: let go of everything for a frame.
            _bike = bike;
            Bikes++;
            _distance = -1f;
            Set(input, 0f, 0f);
            return;
        }
        var body = bike.GetComponent<RigidBody>();
        if (body is null) return;
        var p = bike.Transform.Position;
        _distance = _path.Locate(p, _distance);
        float v = body.Velocity.Length();
        float ahead = Math.Clamp(4f + v * 0.5f, 6f, 20f);
        var target = _path.PointAt(_distance + ahead);
        var local = Vector3.Transform(target - p, Quaternion.Inverse(bike.Transform.Rotation));
        float alpha = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f));
        float steer = Math.Clamp(alpha * Gain * 3f, -1f, 1f);
        float reach = v * v / (2f * Braking) + 15f, wanted = TopSpeed;
        for (float d = 0f; d <= reach; d += 3f)
        {
            float k = MathF.Abs(_path.CurvatureAt(_distance + d));
            if (k < 1e-4f) continue;
            float bend = MathF.Sqrt(Grip / k);
            wanted = MathF.Min(wanted, MathF.Sqrt(bend * bend + 2f * Braking * d));
        }
        float throttle = v < wanted ? 1f : v > wanted + 3f ? -0.5f : 0f;
        Set(input, throttle, steer);
    }

    private static void Set(InputSystem input, float throttle, float steer)
    {
        input.SetControl(VehicleResources.PedalControl, MathF.Max(0f, throttle));
        input.SetControl(VehicleResources.ReverseControl, MathF.Max(0f, -throttle));
        input.SetControl(VehicleResources.SteerRightControl, MathF.Max(0f, steer));
        input.SetControl(VehicleResources.SteerLeftControl, MathF.Max(0f, -steer));
    }
}
