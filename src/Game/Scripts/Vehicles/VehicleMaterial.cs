using Runtime;

/// <summary>
/// Paints a vehicle with the one paint the player chose and keeps the choice in the device preferences, so that
/// every paintable vehicle created later takes it.
/// </summary>
[Requires(typeof(EasySuspension))]
public sealed class VehicleMaterial : Component
{
    public const string PreferenceKey = "carMaterial";

    public List<MeshRenderer> _renderer = new();

    /// <summary>The preference key of the paint.</summary>
    public string material = PreferenceKey;

    protected override void OnCreated()
    {
        if (!DevicePreferences.HasKey(material)) return;
        // A stored path that holds no material leaves the renderers as they are.
        var paint = PackagedResources.Load<Material>(DevicePreferences.GetString(material));
        if (paint is null) return;
        foreach (var r in _renderer) r.Material = paint;
    }

    /// <summary>Paints every renderer with the material at a packaged-resource path and stores the path as the choice.</summary>
    public void ChangeMaterial(string colorID)
    {
        var paint = PackagedResources.Load<Material>(colorID);
        // An unknown path neither paints nor becomes the stored choice.
        if (paint is null) return;
        foreach (var r in _renderer)
        {
            r.Material = paint;
            DevicePreferences.SetString(material, colorID);
        }
    }
}
