/*
 * Gives UI tests a running world without a window, and a component that logs pointer events. The
 * constructor builds the runtime, sizes the virtual screen and then adds the canvas. Make and Do
 * run test code inside the runtime, and Step moves it on in frames of 0.02 seconds. The pointer
 * methods change the virtual device first and then step, so that the new state is there for the
 * frame to take up.
 */
using System.Numerics;
using Runtime;

namespace Runtime.Tests.UI;

/// <summary>A headless runtime with a canvas on a virtual screen (1920 × 1080 unless told otherwise: canvas units are pixels).</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 1920, int height = 1080)
    {
        Runtime = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        Device = InputSystem.Of(Runtime).Virtual!;
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        Runtime.Invoke(() =>
        {
            var o = new SceneObject("Canvas");
            Canvas = o.AddComponent<Canvas>();
        });
    }

    public GameRuntime Runtime { get; }
    public VirtualInputDevice Device { get; }
    public Canvas Canvas { get; private set; } = null!;
    public Transform Root => Canvas.Transform;

    /// <summary>
    /// Hands back what build left in result, which relies on Invoke having run the callback by the
    /// time it returns.
    /// </summary>
    public T Make<T>(Func<T> build)
    {
        T result = default!;
        Runtime.Invoke(() => result = build());
        return result;
    }

    public void Do(Action action) => Runtime.Invoke(action);

    /// <summary>An element placed by insets from its parent's left and top edges.</summary>
    public RectTransform Element(string name, Transform? parent, float left, float width, float top, float height) => Make(() =>
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? Root, keepWorldPose: false);
        var r = o.AddComponent<RectTransform>();
        r.PlaceFromParentEdge(RectEdge.Left, left, width);
        r.PlaceFromParentEdge(RectEdge.Top, top, height);
        return r;
    });

    public void Step(int frames = 1) => Runtime.Run(frames, 0.02f);

    /// <summary>
    /// Coordinates start at the screen's bottom-left: 150 below the top of a 1080-high screen is y
    /// = 930. Move and press are both set before the one step, so they land in the same frame.
    /// </summary>
    public void PointerDown(float x, float y)
    {
        Device.MovePointer(x, y);
        Device.Press(MouseButton.Left);
        Step();
    }

    public void PointerMove(float x, float y)
    {
        Device.MovePointer(x, y);
        Step();
    }

    public void PointerUp()
    {
        Device.Release(MouseButton.Left);
        Step();
    }

    /// <summary>
    /// Takes two frames, one with the button down and one with it released.
    /// </summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        PointerUp();
    }

    /// <summary>Screen point (origin bottom-left) of a point given from the screen's top-left corner.</summary>
    public Vector2 FromTopLeft(float x, float y) => new(x, Device.ScreenHeight - y);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes down every pointer event it receives.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public readonly List<(string Kind, Vector2 Position, Vector2 Delta, Camera? Camera)> Events = new();

    public void OnPointerDown(PointerEvent e) => Events.Add(("down", e.Position, e.Delta, e.EventCamera));

    public void OnDrag(PointerEvent e) => Events.Add(("drag", e.Position, e.Delta, e.EventCamera));

    public void OnPointerUp(PointerEvent e) => Events.Add(("up", e.Position, e.Delta, e.EventCamera));
}
