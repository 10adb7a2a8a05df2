using Runtime;

/// <summary>
/// The vehicle chosen in the garage, carried into the tuning scene: the item ID of the owned vehicle, which is also
/// the content key of its model. Its object survives scene loads; there is one copy at a time, the newest.
/// </summary>
public sealed class GarageData : Component
{
    public const string GarageDataTag = "GarageData";

    public string VehicleId = string.Empty;

    protected override void OnEnabled()
    {
        Scenes.KeepAcrossLoads(Object);
        // Every visit to the garage brings a new copy; an older one kept from an earlier visit would hold an older
        // choice, so it goes.
        foreach (var other in SceneObject.FindAllOfType<GarageData>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && !other.Object.IsDestroyed) SceneObject.Destroy(other.Object);
        }
    }
}
