namespace Runtime;

/// <summary>
/// The one place that builds a runtime with its systems, for the game and for the tests alike. The order below is the
/// order in which the systems' hooks run each frame: physics steps first; input reads the device before anything
/// else reads it and hands the pointer to the UI; tweens move things before the UI lays them out and before the camera
/// rig poses the cameras; the renderer's settings come last. A layer built on the runtime (the network) adds its own
/// system after these.
/// </summary>
public static class RuntimeSetup
{
    public static GameRuntime Create(RuntimeOptions? options = null)
    {
        var rt = new GameRuntime(options);
        try
        {
            InstallSystems(rt);
        }
        catch
        {
            rt.Dispose();
            throw;
        }
        return rt;
    }

    /// <summary>Installs the runtime's own systems on a runtime that has none yet.</summary>
    public static void InstallSystems(GameRuntime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (rt.Systems.Count > 0) throw new InvalidOperationException("This runtime has its systems already.");
        rt.AddSystem(new PhysicsSystem(rt));
        var input = new InputSystem(rt);
        rt.AddSystem(input);
        rt.AddSystem(new TweenSystem(rt));
        rt.AddSystem(new UiSystem(rt, input));
        rt.AddSystem(new AudioSystem());
        rt.AddSystem(new CameraRigSystem());
        rt.AddSystem(new RenderQuality());
    }
}
