using System.Diagnostics;
using Runtime;

namespace Networking.Tests.Support;

/// <summary>
/// One game, headless: its own runtime with a "Lobby" scene (networking manager, a ready table, an object that
/// outlives its scene) and a "GameScene" (a race starter). Several peers run side by side in one test.
/// </summary>
internal sealed class GamePeer : IDisposable
{
    public readonly GameRuntime Runtime;
    public readonly NetworkManager Manager;
    public readonly Transport Transport;

    public GamePeer()
    {
        Runtime = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
        NetworkSetup.Install(Runtime);
        Runtime.Scenes.Register("Lobby", () =>
        {
            var m = new SceneObject("NetworkManager");
            m.AddComponent<Transport>();
            m.AddComponent<NetworkManager>();
            new SceneObject("Orchestrator").AddComponent<ReadyTable>();
            new SceneObject("Keeper").AddComponent<Survivor>();
        });
        Runtime.Scenes.Register("GameScene", () => new SceneObject("GameManager").AddComponent<RaceStarter>());
        NetworkManager? found = null;
        Runtime.Invoke(() =>
        {
            Runtime.Scenes.LoadNow("Lobby");
            found = NetworkManager.Instance;
        });
        Manager = found ?? throw new InvalidOperationException("no networking manager");
        Transport = Manager.GetComponent<Transport>()!;
        Manager.ClientConnected += id => Journal.Add($"connected {id}");
        Manager.ClientDisconnected += id => Journal.Add($"disconnected {id}");
    }

    public List<string> Journal => Support.Journal.Of(Runtime);

    public IEnumerable<LogEntry> Log => Runtime.Log.Entries;

    public string Scene => Runtime.Scenes.ActiveSceneName;

    public T Find<T>() where T : class
    {
        T? found = null;
        Runtime.Invoke(() => found = SceneObject.FindFirstOfType<T>());
        return found ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Scene}");
    }

    /// <summary>Runs game code in this peer's runtime, as its frame hooks would.</summary>
    public void Do(Action action) => Runtime.Invoke(action);

    public void Dispose() => Runtime.Dispose();
}

internal static class Frames
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(5);

    /// <summary>Steps every peer one frame at a time until the condition holds or the time is up.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout, params GamePeer[] peers)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var p in peers) p.Runtime.Step(0.02f);
            if (condition()) return true;
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(1);
        }
    }

    public static bool Until(Func<bool> condition, params GamePeer[] peers) => Until(condition, Default, peers);

    /// <summary>A few more frames, for the test that checks that something did not happen.</summary>
    public static void Settle(params GamePeer[] peers)
    {
        for (int i = 0; i < 10; i++)
        {
            foreach (var p in peers) p.Runtime.Step(0.02f);
            Thread.Sleep(2);
        }
    }
}
