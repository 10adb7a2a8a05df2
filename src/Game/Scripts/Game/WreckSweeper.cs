using Runtime;

/// <summary>
/// On the valley floor under the race course: a vehicle that comes down there has fallen off the ridge (the fall zone
/// above has already brought the rider back on the road), so it is cleared away instead of lying about, still
/// listening to the player's controls.
/// </summary>
public sealed class WreckSweeper : Component
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEntered(Collider other)
    {
        var vehicle = other.AttachedBody?.Object ?? other.Object;
        if (vehicle.CompareTag(PlayerTag) || vehicle.Layer == Layers.Car) SceneObject.Destroy(vehicle);
    }
}
