using System.Numerics;

namespace Runtime;

/// <summary>A pointer event: screen positions in pixels (origin bottom-left, y up) and the camera of the event's canvas.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public MouseButton Button { get; internal set; }

    /// <summary>The camera of the canvas that was pressed; null for a canvas drawn over the screen.</summary>
    public Camera? EventCamera { get; internal set; }

    /// <summary>The element that took the pointer down.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The element that takes the drags of this press.</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The element the pointer is over now (null over nothing).</summary>
    public SceneObject? ObjectUnderPointer { get; internal set; }

    /// <summary>Whether the pointer has moved far enough since the press to count as a drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The wheel's turn this frame, in notches (y up: away from the player), for a scroll event.</summary>
    public Vector2 ScrollDelta { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent eventData);
}

/// <summary>Hears the pointer come over the element or anything below it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent eventData);
}

/// <summary>Hears the pointer leave the element and everything below it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent eventData);
}

/// <summary>Hears the mouse wheel turned while the pointer is over the element or anything below it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent eventData);
}

/// <summary>Listeners of a UI control, added in the scene or in code (with captured arguments).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(Action listener) => _listeners.Add(listener);

    public void Remove(Action listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    /// <summary>Calls every listener in order; one that fails is logged and the rest still run.</summary>
    public void Raise()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(Action<T> listener) => _listeners.Add(listener);

    public void Remove(Action<T> listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Raise(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>Screen points of world points, in pixels with the origin bottom-left.</summary>
public static class ScreenPoints
{
    /// <summary>
    /// The screen point of a world point seen by a camera. With no camera (a canvas drawn over the screen, whose
    /// elements' world positions are screen pixels) the point's x and y.
    /// </summary>
    public static Vector2 FromWorld(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var input = InputSystem.Of(camera.Object.Runtime);
        float w = input.ScreenWidth, h = input.ScreenHeight;
        var local = camera.Transform.InverseTransformPoint(worldPoint);
        if (local.Z <= 1e-6f) local.Z = 1e-6f;
        float f = 1f / MathF.Tan(camera.FieldOfViewFor(w / h) * MathUtil.Deg2Rad / 2f);
        float ndcX = local.X * f / (local.Z * (w / h));
        float ndcY = local.Y * f / local.Z;
        return new Vector2((ndcX + 1f) * 0.5f * w, (ndcY + 1f) * 0.5f * h);
    }
}
