using Runtime;

/// <summary>Turns its object to face the way the camera faces, after every frame.</summary>
public sealed class Billboard : Component
{
    public Transform? cam;

    protected override void OnAfterFrame()
    {
        if (cam is null || !SceneObject.Exists(cam.Object)) return;
        Transform.Rotation = MathUtil.LookRotation(cam.Forward);
    }
}
