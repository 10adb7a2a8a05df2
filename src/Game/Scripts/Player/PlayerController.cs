using System.Numerics;
using Networking;
using Runtime;

/// <summary>
/// Moves a networked body straight from the raw "Horizontal" and "Vertical" axes, flat on the ground. Only its owner
/// moves it: on a peer that does not own the object it removes itself when the object is spawned.
/// </summary>
[Requires(typeof(RigidBody))]
public sealed class PlayerController : NetworkBehaviour
{
    public float _speed = 3f;
    private RigidBody? _rb;

    protected override void OnCreated() => _rb = GetComponent<RigidBody>();

    protected override void OnNetworkSpawn()
    {
        if (!IsOwner) SceneObject.Destroy(this);
    }

    protected override void OnFrame()
    {
        if (_rb is null) return;
        _rb.Velocity = new Vector3(Input.RawAxis("Horizontal") * _speed, 0f, Input.RawAxis("Vertical") * _speed);
    }
}
