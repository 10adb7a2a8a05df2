using Networking;
using Runtime;

namespace Game;

/// <summary>The networking manager with its relay transport, made once per run and kept for the whole of it.</summary>
public static class NetworkRig
{
    public const string Name = "NetworkManager";

    public static SceneObject Build()
    {
        var o = new SceneObject(Name);
        o.AddComponent<Transport>();
        // The manager keeps its object across scene loads itself.
        o.AddComponent<NetworkManager>(m => m.NetworkedSceneLoading = true);
        return o;
    }

    /// <summary>
    /// For the online scenes opened on their own (with --scene): the kept objects the sign-in scene makes (the
    /// networking manager and the overlay) are made here when they are missing, so the scene works the same.
    /// </summary>
    public static void EnsureKeptObjects()
    {
        if (NetworkManager.Instance is null) Build();
        if (CanvasUtilities.Instance is null) Overlay.Build();
    }
}
