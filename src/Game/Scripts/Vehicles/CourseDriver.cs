using System.Numerics;
using Runtime;

/// <summary>
/// Drives a car along the race course by itself, in the lane it starts in: it steers for a point ahead on the course,
/// keeps to a speed that each bend ahead allows, and comes to a stop before the end of the road. It never reads the
/// player's input, so bots and the player's vehicle do not steer each other.
/// </summary>
[Requires(typeof(RigidBody))]
public sealed class CourseDriver : Component
{
    /// <summary>Top speed on a straight, in m/s.</summary>
    public float topSpeed = 24f;

    /// <summary>Sideways acceleration the driver allows itself in a bend, in m/s².</summary>
    public float cornerGrip = 4.5f;

    /// <summary>Braking it plans with, in m/s².</summary>
    public float braking = 5f;

    public float maxSteerAngle = 30f;
    public float motorTorque = 400f;
    public float brakeTorque = 1500f;

    /// <summary>Distance between the axles, for the steering geometry.</summary>
    public float wheelbase = 2.6f;

    /// <summary>Where it stops: this far before the end of the course.</summary>
    public float stopShort = 10f;

    private RigidBody? _body;
    private CoursePath? _path;
    private WheelCollider[] _wheels = [];
    private bool[] _front = [];
    private float _distance = -1f;
    private float _lane;

    /// <summary>How far along the course the car is.</summary>
    public float Distance => _distance;

    public float Lane => _lane;

    protected override void OnStarted()
    {
        _body = GetComponent<RigidBody>();
        _path = SceneObject.FindFirstOfType<CoursePath>();
        _wheels = GetComponentsInChildren<WheelCollider>();
        _front = new bool[_wheels.Length];
        for (int i = 0; i < _wheels.Length; i++) _front[i] = _wheels[i].Transform.LocalPosition.Z > 0f;
        if (_path is null) return;
        _distance = _path.Locate(Transform.Position);
        _lane = Math.Clamp(_path.LateralOffset(Transform.Position, _distance), -_path.HalfWidth + 1.5f, _path.HalfWidth - 1.5f);
    }

    protected override void OnPhysicsStep()
    {
        if (_path is null || _body is null) return;
        var position = Transform.Position;
        _distance = _path.Locate(position, _distance);
        float speed = Vector3.Dot(_body.Velocity, Transform.Forward);

        float ahead = Math.Clamp(6f + MathF.Abs(speed) * 0.6f, 8f, 22f);
        float s = _distance + ahead;
        var target = _path.PointAt(s) + _path.RightAt(s) * _lane;
        var local = Vector3.Transform(target - position, Quaternion.Inverse(Transform.Rotation));
        float alpha = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f));
        float steer = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / ahead) * MathUtil.Rad2Deg;
        steer = Math.Clamp(steer, -maxSteerAngle, maxSteerAngle);

        float wanted = TargetSpeed(speed);
        float torque = 0f, brake = 0f;
        if (speed < wanted - 0.5f) torque = motorTorque * MathUtil.Clamp01((wanted - speed) / 3f + 0.3f);
        else if (speed > wanted + 0.5f) brake = brakeTorque * MathUtil.Clamp01((speed - wanted) / 4f + 0.2f);

        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (_front[i]) w.SteerAngle = steer;
            w.MotorTorque = torque;
            w.BrakeTorque = brake;
        }
    }

    protected override void OnFrame()
    {
        // The visible wheel under each collider follows it.
        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (w.Transform.ChildCount == 0) continue;
            w.GetWorldPose(out var p, out var r);
            w.Transform.GetChild(0).SetPositionAndRotation(p, r);
        }
    }

    /// <summary>The speed for now: the top speed, or less for the sharpest bend within braking reach, or less to stop in time.</summary>
    private float TargetSpeed(float speed)
    {
        var path = _path!;
        float reach = speed * speed / (2f * braking) + 12f;
        float wanted = topSpeed;
        // Each bend ahead allows a speed; the car must be able to brake down to it by the time it gets there.
        for (float d = 0f; d <= reach; d += 4f)
        {
            float k = MathF.Abs(path.CurvatureAt(_distance + d));
            if (k < 1e-4f) continue;
            float bend = MathF.Sqrt(cornerGrip / k);
            wanted = MathF.Min(wanted, MathF.Sqrt(bend * bend + 2f * braking * d));
        }
        float toStop = path.Length - stopShort - _distance;
        wanted = MathF.Min(wanted, toStop <= 0f ? 0f : MathF.Sqrt(2f * braking * toStop));
        return wanted;
    }
}
