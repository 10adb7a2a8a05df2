namespace Runtime;

/// <summary>
/// The cameras and lights of a runtime that are switched on, kept by their enable and disable hooks, so that the
/// renderer finds the view and the sun each frame without walking every object.
/// </summary>
internal sealed class SceneViews
{
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();

    public void Add(Camera c) => _cameras.Add(c);

    public void Remove(Camera c) => _cameras.Remove(c);

    public void Add(DirectionalLight l) => _lights.Add(l);

    public void Remove(DirectionalLight l) => _lights.Remove(l);

    /// <summary>The main camera of the most recently created object among those switched on.</summary>
    public Camera? MainCamera()
    {
        Camera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsMain && (best is null || c.Object.Serial > best.Object.Serial)) best = c;
        }
        return best;
    }

    /// <summary>The light of the most recently created object among those switched on.</summary>
    public DirectionalLight? Light()
    {
        DirectionalLight? best = null;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (best is null || l.Object.Serial > best.Object.Serial) best = l;
        }
        return best;
    }
}
