using System.Numerics;
using Runtime;

/// <summary>
/// A smoothed mouse look, relative to a base orientation. While the mouse moves it reports <see cref="movement"/>
/// (the chase camera then stops following the yaw); once the motion has died away the current orientation becomes
/// the new base.
/// </summary>
public sealed partial class PerfectMouseLook : Component
{
    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    public Vector2 smoothing = new(3f, 3f);

    /// <summary>The orientation the look is relative to, in Euler degrees (x pitch, y yaw).</summary>
    public Vector2 targetDirection;

    /// <summary>True in physics steps with mouse motion.</summary>
    public bool movement;

    internal Vector2 _mouseAbsolute;
    internal Vector2 _smoothMouse;

    protected override void OnStarted()
    {
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void OnPhysicsStep() => Look(new Vector2(Input.RawAxis("Mouse X"), Input.RawAxis("Mouse Y")));

    /// <summary>One step of the look with the raw mouse motion of the frame.</summary>
    internal void Look(Vector2 rawMouse)
    {
        var baseOrientation = MathUtil.Euler(targetDirection.X, targetDirection.Y, 0f);
        var d = rawMouse * (sensitivity * smoothing);
        _smoothMouse.X += (d.X - _smoothMouse.X) * MathUtil.Clamp01(1f / smoothing.X);
        _smoothMouse.Y += (d.Y - _smoothMouse.Y) * MathUtil.Clamp01(1f / smoothing.Y);
        _mouseAbsolute += _smoothMouse;

        if (_smoothMouse.LengthSquared() < 1e-10f)
        {
            var e = Transform.LocalEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }

        movement = true;
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var pitchAxis = Vector3.Transform(Vector3.UnitX, baseOrientation);
        Transform.LocalRotation = MathUtil.AngleAxis(-_mouseAbsolute.Y, pitchAxis) * baseOrientation;
        var yawAxis = Transform.InverseTransformDirection(Vector3.UnitY);
        Transform.LocalRotation *= MathUtil.AngleAxis(_mouseAbsolute.X, yawAxis);
    }
}
