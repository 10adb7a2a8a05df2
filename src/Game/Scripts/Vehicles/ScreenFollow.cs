using System.Numerics;
using Runtime;

/// <summary>
/// Keeps a screen element over a point of the world (an enemy's health bar over the enemy), hides it while the point
/// is behind the camera, and removes it when its target is gone.
/// </summary>
[Requires(typeof(RectTransform))]
public sealed class ScreenFollow : Component
{
    public Transform? target;
    public Vector3 offset = new(0f, 2f, 0f);

    /// <summary>What is shown; switched off while the point is out of view.</summary>
    public SceneObject? visual;

    protected override void OnAfterFrame()
    {
        if (target is null || !SceneObject.Exists(target.Object))
        {
            SceneObject.Destroy(Object);
            return;
        }
        var cam = Camera.Main;
        var canvas = GetComponentInParent<Canvas>();
        if (cam is null || canvas is null) return;
        var input = InputSystem.Current;
        bool seen = Project(cam, target.Position + offset, input.ScreenWidth, input.ScreenHeight, out var pixel);
        visual?.SetActive(seen);
        if (!seen) return;
        var rect = GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = pixel / MathF.Max(canvas.Scale, 1e-4f);
    }

    /// <summary>Where a world point falls on a screen of the given size (pixels from the bottom-left); false behind the camera.</summary>
    public static bool Project(Camera cam, Vector3 world, int width, int height, out Vector2 pixel)
    {
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        pixel = default;
        if (local.Z <= cam.NearClip) return false;
        float aspect = width / (float)Math.Max(1, height);
        float tan = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathUtil.Deg2Rad);
        float x = local.X / (local.Z * tan * aspect), y = local.Y / (local.Z * tan);
        pixel = new Vector2((x + 1f) * 0.5f * width, (y + 1f) * 0.5f * height);
        return MathF.Abs(x) <= 1.2f && MathF.Abs(y) <= 1.2f;
    }
}
