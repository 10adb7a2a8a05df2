using Runtime;

/// <summary>Keeps its virtual camera on the player object, looked up every frame so a replaced player is followed too.</summary>
[Requires(typeof(VirtualCamera))]
public sealed class VCamFindPlayer : Component
{
    public const string PlayerTag = "Player";

    private VirtualCamera? _camera;
    private Transform? _target;

    public Transform? Target => _target;

    protected override void OnStarted() => _camera = GetComponent<VirtualCamera>();

    protected override void OnFrame()
    {
        var player = SceneObject.FindWithTag(PlayerTag);
        if (player is null || _camera is null) return;
        _target = player.Transform;
        _camera.Follow = _target;
        _camera.LookAt = _target;
    }
}
