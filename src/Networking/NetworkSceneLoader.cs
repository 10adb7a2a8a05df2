using Runtime;

namespace Networking;

/// <summary>
/// Loads scenes for the whole session: a load asked on the server replaces the scene there after the current frame
/// and every connected client follows it. Only the server may ask.
/// </summary>
public sealed class NetworkSceneLoader
{
    private readonly NetworkManager _manager;

    internal NetworkSceneLoader(NetworkManager manager) => _manager = manager;

    /// <summary>Loads the scene by name in single mode (it replaces the loaded scene) on every peer of the session.</summary>
    /// <exception cref="InvalidOperationException">No session, networked scene loading off, or not the server.</exception>
    public void LoadScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (!_manager.IsListening)
            throw new InvalidOperationException($"Network scene load of '{sceneName}' refused: no session is running.");
        if (!_manager.NetworkedSceneLoading)
            throw new InvalidOperationException($"Network scene load of '{sceneName}' refused: networked scene loading is off.");
        if (!_manager.IsServer)
            throw new InvalidOperationException($"Network scene load of '{sceneName}' refused: only the server loads scenes for the session.");
        if (!GameRuntime.Current.Scenes.Contains(sceneName))
            throw new ArgumentException($"Network scene load refused: '{sceneName}' is not in the build list.", nameof(sceneName));
        _manager.ServerLoadScene(sceneName);
    }
}
