using Runtime;

/// <summary>Removes its object (an effect) 2 s after its first frame.</summary>
public sealed class DestroyAfterDelay : Component
{
    public const float Delay = 2f;

    // Asked again each frame; the earliest request stands.
    protected override void OnFrame() => SceneObject.Destroy(Object, Delay);
}
