/*
 * Turns mouse movement into a rotation built afresh each frame from the orientation held at start.
 * OnStarted stores the base angles; OnFrame passes the raw axes to Look, which smooths them, adds
 * them to a running total in degrees, limits that total and applies it to the base.
 */
using System.Numerics;
using Runtime;

/// <summary>
/// The simpler mouse look of the showcase scenes: smoothed, never reset, and with a character body set, the yaw turns
/// the body while the own object only pitches.
/// </summary>
public sealed partial class SimpleSmoothMouseLook : Component
{
    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    public Vector2 smoothing = new(3f, 3f);
    public Vector2 targetDirection;
    public Vector2 targetCharacterDirection;
    public bool lockCursor;
    public SceneObject? characterBody;

    /// <summary>
    /// Total yaw (X) and pitch (Y) in degrees since the start, relative to the base angles.
    /// </summary>
    internal Vector2 _mouseAbsolute;
    internal Vector2 _smoothMouse;

    protected override void OnStarted()
    {
        var e = Transform.LocalEulerAngles;
        // Only pitch and yaw are kept; Look rebuilds the base with zero roll.
        targetDirection = new Vector2(e.X, e.Y);
        if (characterBody is not null)
        {
            var c = characterBody.Transform.LocalEulerAngles;
            targetCharacterDirection = new Vector2(c.X, c.Y);
        }
    }

    protected override void OnFrame()
    {
        if (lockCursor && MouseCursor.Lock != CursorLock.Locked) MouseCursor.Lock = CursorLock.Locked;
        Look(new Vector2(Input.RawAxis("Mouse X"), Input.RawAxis("Mouse Y")));
    }

    internal void Look(Vector2 rawMouse)
    {
        var baseOrientation = MathUtil.Euler(targetDirection.X, targetDirection.Y, 0f);
        var baseCharacter = MathUtil.Euler(targetCharacterDirection.X, targetCharacterDirection.Y, 0f);
        var d = rawMouse * (sensitivity * smoothing);
        // Moves a fraction of the way to the target each frame. With the defaults, a steady raw 1
        // aims at 1 * 2 * 3 = 6 and gives 2, then 3.33, and so on. Smoothing of 1 or a positive
        // value below it takes the full step at once.
        _smoothMouse.X += (d.X - _smoothMouse.X) * MathUtil.Clamp01(1f / smoothing.X);
        _smoothMouse.Y += (d.Y - _smoothMouse.Y) * MathUtil.Clamp01(1f / smoothing.Y);
        _mouseAbsolute += _smoothMouse;

        // The limit is the full arc, half to each side: 180 allows -90 to 90, and 360 or more
        // means no limit.
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var pitchAxis = Vector3.Transform(Vector3.UnitX, baseOrientation);
        Transform.LocalRotation = MathUtil.AngleAxis(-_mouseAbsolute.Y, pitchAxis) * baseOrientation;
        if (characterBody is not null)
        {
            characterBody.Transform.LocalRotation = MathUtil.AngleAxis(_mouseAbsolute.X, Vector3.UnitY) * baseCharacter;
        }
        else
        {
            // Needs the pitch already applied above, because world up is converted into the
            // object's current local space.
            var yawAxis = Transform.InverseTransformDirection(Vector3.UnitY);
            Transform.LocalRotation *= MathUtil.AngleAxis(_mouseAbsolute.X, yawAxis);
        }
    }
}
