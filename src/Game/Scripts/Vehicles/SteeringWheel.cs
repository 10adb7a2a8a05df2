using System.Collections;
using System.Numerics;
using Runtime;

namespace Quonel.Inputs;

/// <summary>
/// The on-screen steering wheel: turned by dragging around its centre, it returns to the centre at a fixed speed
/// once released. Its input is the wheel angle over the largest angle, positive clockwise.
/// </summary>
public sealed class SteeringWheel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string WheelTag = "SteeringWheel";

    /// <summary>Max degrees.</summary>
    public float maxAngle = 450f;

    /// <summary>Degrees per second.</summary>
    public float releaseSpeed = 350f;

    /// <summary>Radius factor of the dead zone around the centre: 100·√deadZone pixels.</summary>
    public float deadZone;

    /// <summary>The steering value, -1..1, positive clockwise.</summary>
    public float input;

    /// <summary>Raised with <see cref="input"/> after every drag and every frame of the return to centre.</summary>
    public event Action<float>? InputChanged;

    internal float wheelAngle;
    internal float wheelPrevAngle;
    internal Vector2 centerPoint;
    internal Transform? steeringWheelRect;
    private TimedRoutine? _returnToCentre;

    public float WheelAngle => wheelAngle;

    public float GetInput() => input;

    /// <summary>Unsigned angle in degrees (0..180) between the screen's up direction and the pointer seen from the centre.</summary>
    public static float PointerAngle(Vector2 pointer, Vector2 centre) => MathUtil.Angle(Vector2.UnitY, pointer - centre);

    protected override void OnStarted() => steeringWheelRect = Transform;

    public void OnPointerDown(PointerEvent eventData) =>
        PressAt(eventData.Position, ScreenPoints.FromWorld(eventData.EventCamera, Transform.Position));

    public void OnDrag(PointerEvent eventData) => DragTo(eventData.Position);

    public void OnPointerUp(PointerEvent eventData) => ReleaseAt(eventData.Position);

    /// <summary>Pointer down at a screen position, with the wheel's centre on the screen.</summary>
    internal void PressAt(Vector2 pointer, Vector2 centre)
    {
        centerPoint = centre;
        wheelPrevAngle = PointerAngle(pointer, centerPoint);
        if (_returnToCentre is not null) StopRoutine(_returnToCentre);
    }

    internal void DragTo(Vector2 pointer)
    {
        float a = PointerAngle(pointer, centerPoint);
        if (Vector2.DistanceSquared(pointer, centerPoint) >= deadZone * 10000f)
        {
            // Right of the centre a growing angle turns clockwise, left of it a shrinking one does.
            if (pointer.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maxAngle, maxAngle);
        wheelPrevAngle = a;
        Apply();
    }

    internal void ReleaseAt(Vector2 pointer)
    {
        DragTo(pointer);
        _returnToCentre = StartRoutine(ReturnToCentre());
    }

    private IEnumerator ReturnToCentre()
    {
        while (wheelAngle != 0f)
        {
            float step = releaseSpeed * GameTime.DeltaTime;
            if (MathF.Abs(step) > MathF.Abs(wheelAngle)) wheelAngle = 0f;
            else wheelAngle -= MathF.Sign(wheelAngle) * step;
            Apply();
            yield return null;
        }
    }

    private void Apply()
    {
        (steeringWheelRect ?? Transform).LocalRotation = MathUtil.Euler(0f, 0f, -wheelAngle);
        input = wheelAngle / maxAngle;
        InputChanged?.Invoke(input);
    }
}
