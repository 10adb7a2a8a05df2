using Networking;
using Runtime;

namespace Bench.Networking;

/// <summary>
/// One game with a networking manager, its transport and one networked behaviour, stepped by a thread of its own as
/// in a process of its own: two games stepped on one thread would switch the runtime of the async flow at every
/// frame, which costs an allocation each time and is no part of a real session. The benchmark thread hands it work
/// through <see cref="Signal"/>, which allocates nothing.
/// </summary>
internal sealed class PeerThread<TBehaviour> : IDisposable where TBehaviour : NetworkBehaviour, new()
{
    private readonly Thread _thread;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _work = new();
    private Action? _signalled;
    private volatile bool _stop;

    public PeerThread()
    {
        NetworkSetup.Install(Runtime);
        Runtime.Scenes.Register("Session", () =>
        {
            var m = new SceneObject("NetworkManager");
            m.AddComponent<Transport>();
            m.AddComponent<NetworkManager>();
            new SceneObject("Behaviour").AddComponent<TBehaviour>();
        });
        using (ExecutionContext.SuppressFlow())
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "peer " + typeof(TBehaviour).Name };
            _thread.Start();
        }
        Do(() =>
        {
            Runtime.Scenes.LoadNow("Session");
            Manager = NetworkManager.Instance!;
            Behaviour = SceneObject.FindFirstOfType<TBehaviour>()!;
        });
    }

    public GameRuntime Runtime { get; } = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 1 });
    public NetworkManager Manager { get; private set; } = null!;
    public TBehaviour Behaviour { get; private set; } = null!;
    public Transport Transport => Manager.GetComponent<Transport>()!;

    private void Loop()
    {
        while (!_stop)
        {
            while (_work.TryDequeue(out var a)) Runtime.Invoke(a);
            if (Interlocked.Exchange(ref _signalled, null) is { } s) Runtime.Invoke(s);
            Runtime.Step(0.001f);
            Thread.Yield();
        }
    }

    /// <summary>Runs the work as game code on the peer's thread and waits for it (set-up only: it allocates).</summary>
    public void Do(Action a)
    {
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        _work.Enqueue(() =>
        {
            try { a(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the peer's thread did not run the work");
        if (failure is not null) throw new InvalidOperationException("the peer's work failed", failure);
    }

    /// <summary>Has the peer's thread run a (cached) action as game code before its next frame.</summary>
    public void Signal(Action cached) => Volatile.Write(ref _signalled, cached);

    public static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Spins until the condition holds, without sleeping or allocating.</summary>
    public static void Spin(Func<bool> condition)
    {
        var spin = new SpinWait();
        while (!condition()) spin.SpinOnce(sleep1Threshold: -1);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        Runtime.Dispose();
    }
}
