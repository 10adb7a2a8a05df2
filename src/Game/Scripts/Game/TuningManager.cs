using Runtime;

/// <summary>What the tuning stand holds.</summary>
public enum TuningStand
{
    /// <summary>The chosen vehicle's model is on its way.</summary>
    Loading,

    /// <summary>The vehicle stands on the stand.</summary>
    Placed,

    /// <summary>No vehicle could be placed (none chosen, or no model under its key).</summary>
    Failed,
}

/// <summary>
/// The tuning scene: it downloads the model of the vehicle chosen in the garage, puts it on the stand and repaints it
/// with the paint controls, which keep the choice for every vehicle created later. A paint panel and a navigation
/// panel take turns on the screen.
/// </summary>
public sealed class TuningManager : Component
{
    public SceneObject? _matObject;
    public SceneObject? _navObject;
    public SceneObject? _faderObject;
    public Transform? _position;
    public VehicleMaterial? _vhMaterial;

    internal TuningStand Stand { get; private set; } = TuningStand.Loading;

    /// <summary>The download of the model, once asked for.</summary>
    internal ContentOperation<Template>? Download { get; private set; }

    protected override void OnStarted() => PlaceVehicle().Forget();

    private async Task PlaceVehicle()
    {
        try
        {
            var data = SceneObject.FindWithTag(GarageData.GarageDataTag)?.GetComponent<GarageData>()
                       ?? throw new InvalidOperationException("No vehicle was chosen: there is no object tagged \"GarageData\".");
            Download = DownloadableContent.LoadTemplate(data.VehicleId);
            var template = await Download;
            if (IsDestroyed || _position is null || _position.Object.IsDestroyed) return;
            template.Instantiate(_position, keepWorldPose: false);
            Stand = TuningStand.Placed;
            _vhMaterial = SceneObject.FindWithTag("Player")?.GetComponent<VehicleMaterial>();
        }
        catch (Exception)
        {
            Stand = TuningStand.Failed;
            throw;
        }
    }

    public void OpenMatSetting()
    {
        _faderObject?.SetActive(true);
        _navObject?.SetActive(false);
        _matObject?.SetActive(true);
    }

    public void CloseMatSetting()
    {
        _faderObject?.SetActive(true);
        _navObject?.SetActive(true);
        _matObject?.SetActive(false);
    }

    /// <summary>Repaints the vehicle with the material at the path and keeps it as the paint of every vehicle.</summary>
    public void SetColor(string colorID) => _vhMaterial?.ChangeMaterial(colorID);
}
