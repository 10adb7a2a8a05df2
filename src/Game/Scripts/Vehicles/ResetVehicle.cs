using System.Numerics;
using Runtime;

/// <summary>Puts a vehicle back on the nearest spawn point, standing on the ground below it, when the player asks.</summary>
public sealed partial class ResetVehicle : Component
{
    public const string NoGroundMessage = "Failed to locate the ground below the spawn point ";

    public const string ResetAction = GameplayActions.ResetVehicle;

    /// <summary>Holds the action map "Gameplay" with the action "Reset Vehicle".</summary>
    public InputActionAsset? primaryActions;

    /// <summary>The vehicle object.</summary>
    public SceneObject? vehicle;

    /// <summary>A transform whose children are the spawn points.</summary>
    public Transform? spawnPoints;

    private InputAction? _reset;

    protected override void OnCreated()
    {
        _reset = primaryActions?.FindActionMap(GameplayActions.Map)?.FindAction(ResetAction);
        if (_reset is not null) _reset.Performed += OnReset;
    }

    protected override void OnEnabled() => _reset?.Enable();

    protected override void OnDisabled() => _reset?.Disable();

    protected override void OnDestroyed()
    {
        if (_reset is not null) _reset.Performed -= OnReset;
    }

    private void OnReset(InputActionContext _) => ResetNow();

    /// <summary>
    /// Turns the vehicle like the nearest spawn point and stands it on the ground below that point, found with a
    /// box the size of its first mesh renderer cast straight down past every layer but "Car"; over a void it goes
    /// to the spawn point itself. It comes to rest.
    /// </summary>
    public void ResetNow()
    {
        if (vehicle is null || spawnPoints is null) return;
        var t = vehicle.Transform;
        t.Rotation = Quaternion.Identity;
        var spawn = NearestSpawnPoint(spawnPoints, t.Position);
        if (spawn is null) return;
        t.Rotation = spawn.Rotation;

        var renderer = vehicle.GetComponentInChildren<MeshRenderer>();
        var halfExtents = renderer?.WorldBounds.Extents ?? new Vector3(0.5f);
        float wheelRadius = vehicle.GetComponentInChildren<WheelCollider>()?.Radius ?? 0f;
        var down = -Vector3.UnitY;
        if (Physics.BoxCast(spawn.Position, halfExtents, down, out CastHit hit, t.Rotation, float.PositiveInfinity, LayerMask.EverythingExcept("Car")))
        {
            t.Position = spawn.Position + down * (hit.Distance - wheelRadius);
        }
        else
        {
            Log.Info(NoGroundMessage + spawn.Object.Name);
            t.Position = spawn.Position;
        }

        var body = vehicle.GetComponent<RigidBody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The child nearest to a position; ties keep the earlier child. Null when there is no child.</summary>
    public static Transform? NearestSpawnPoint(Transform spawnPoints, Vector3 position)
    {
        if (spawnPoints.ChildCount == 0) return null;
        var best = spawnPoints.GetChild(0);
        float bestDistance = Vector3.Distance(best.Position, position);
        for (int i = 0; i < spawnPoints.ChildCount; i++)
        {
            var c = spawnPoints.GetChild(i);
            float d = Vector3.Distance(c.Position, position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }
}
