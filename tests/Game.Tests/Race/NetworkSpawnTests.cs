/*
 * Plays a network race start from connection to shutdown inside one process and counts what each
 * peer ends up with. Every Peer owns its runtime, which moves only when stepped, so Until steps
 * all peers in turn while it waits for a condition. The order is fixed: relay data is set before
 * anything starts, the host takes its seat before the clients start, and both clients have joined
 * before the host loads the race. Cars must exist on the host alone, while bikes and bots are made
 * by each peer for itself.
 */
using System.Diagnostics;
using System.Numerics;
using Game.Tests.Support;
using Networking;
using Runtime;

namespace Game.Tests.Race;

/// <summary>A host and two clients through the real relay, each a headless game with a race scene of test templates.</summary>
public class NetworkSpawnTests
{
    /// <summary>
    /// Well away from the spawn points, which lie at Y 10 and X 0 to 16, so a car found here took
    /// its pose from the template and not from a spawn point.
    /// </summary>
    private static readonly Vector3 CarPose = new(-40f, 1f, 12f);

    private static readonly Template Car = new("ServerCar", root =>
    {
        // Kinematic, so gravity and contacts leave the car alone and its pose can be compared
        // exactly after many steps.
        root.AddComponent<RigidBody>(b => b.IsKinematic = true);
        root.Transform.SetPositionAndRotation(CarPose, MathUtil.Euler(0f, 45f, 0f));
    });

    /// <summary>
    /// Bikes and bots are only counted by name here, so empty templates are enough.
    /// </summary>
    private static readonly Template Bike = new("Bike", _ => { });
    private static readonly Template Bot = new("Bot", _ => { });

    private sealed class Peer : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the runtime is there when the
        /// scenes are registered.
        /// </summary>
        public readonly GameRuntime Runtime = GameSetup.CreateHeadless();
        public readonly NetworkManager Manager;
        public readonly Transport Transport;

        public Peer()
        {
            Runtime.Scenes.Register("NetLobby", () =>
            {
                // Both components sit on one object, because the constructor later finds the
                // transport through the manager.
                var m = new SceneObject("NetworkManager");
                m.AddComponent<Transport>();
                m.AddComponent<NetworkManager>();
            });
            Runtime.Scenes.Register("NetRace", () =>
            {
                // Five points, 4 m apart: one for the bike and one for each of the four bots.
                var spawns = Enumerable.Range(0, 5).Select(i =>
                {
                    var p = new SceneObject("Spawn" + i);
                    p.Transform.Position = new Vector3(i * 4f, 10f, 0f);
                    return p.Transform;
                }).ToArray();
                new SceneObject("GameManager").AddComponent<GameManager>(g =>
                {
                    g._playerPrefab = Car;
                    g._bikePrefab = Bike;
                    g._botsPrefab = Bot;
                    g._spawnPosition = spawns;
                    g.timeRemaining = 100f;
                });
                // Part of the scene, so each peer builds its own copy; the test later compares
                // what is left on the host's pawn and on a client's.
                var pawn = new SceneObject("NetPawn");
                pawn.AddComponent<RigidBody>(b => b.UseGravity = false);
                pawn.AddComponent<PlayerController>();
            });
            // A readonly field cannot be assigned inside a lambda, so the manager passes through
            // this local.
            NetworkManager? found = null;
            Runtime.Invoke(() =>
            {
                Runtime.Scenes.LoadNow("NetLobby");
                // Read in the same Invoke that loads the lobby, so it is the manager this peer's
                // runtime has just made and not one of another peer.
                found = NetworkManager.Instance;
            });
            Manager = found!;
            Transport = Manager.GetComponent<Transport>()!;
        }

        public int Count(string name)
        {
            int n = 0;
            Runtime.Invoke(() => n = Runtime.Objects.Count(o => o.Name == name));
            return n;
        }

        public SceneObject[] All(string name)
        {
            SceneObject[] found = [];
            // Copied to an array inside Invoke, so the caller can go through the result afterwards
            // without touching the live object list.
            Runtime.Invoke(() => found = Runtime.Objects.Where(o => o.Name == name).ToArray());
            return found;
        }

        public void Dispose() => Runtime.Dispose();
    }

    private static bool Until(Func<bool> condition, params Peer[] peers)
    {
        // The limit is 10 seconds of real time, not game time, because the relay traffic does not
        // follow the stepped clocks. The condition is tested after each round of steps, and a
        // timeout returns false so that the caller can fail with its own message.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            foreach (var p in peers) p.Runtime.Step(0.02f);
            if (condition()) return true;
            // A short pause between rounds leaves time for network traffic to arrive.
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void Every_peer_asks_and_only_the_host_makes_one_car_per_peer_at_the_template_pose()
    {
        var (hostData, join) = TestCloud.RelaySession();
        using var host = new Peer();
        using var c1 = new Peer();
        using var c2 = new Peer();
        Peer[] all = [host, c1, c2];
        host.Transport.SetRelayServerData(hostData);
        // Called once for each client, so the two do not share one set of join data.
        c1.Transport.SetRelayServerData(join());
        c2.Transport.SetRelayServerData(join());
        bool hostUp = false;
        // Subscribed before StartHost so the host's own connection cannot be missed; the |= keeps
        // the flag set when other ids connect later.
        host.Manager.ClientConnected += id => hostUp |= id == NetworkManager.ServerClientId;
        host.Runtime.Invoke(() => Assert.True(host.Manager.StartHost()));
        Assert.True(Until(() => hostUp, all));
        // The relay turns clients away until the host has its seat there.
        Assert.True(Until(() => host.Manager.IsTransportRunning, all), "the host did not reach the relay");
        foreach (var c in new[] { c1, c2 })
        {
            c.Runtime.Invoke(() => Assert.True(c.Manager.StartClient()));
            // Both sides have to agree: the client has been given an id, and the host lists it.
            // Testing for non-zero first keeps an id not yet handed out from being looked up.
            Assert.True(Until(() => c.Manager.LocalClientId != 0 && host.Manager.ConnectedClientIds.Contains(c.Manager.LocalClientId), all),
                "a client did not join");
        }

        // Only the host asks for the scene; the clients have to follow it through the network.
        host.Runtime.Invoke(() => host.Manager.SceneLoader.LoadScene("NetRace"));
        Assert.True(Until(() => all.All(p => p.Runtime.Scenes.ActiveSceneName == "NetRace") && host.Count("ServerCar") == 3, all),
            $"cars on the host: {host.Count("ServerCar")}");
        // The wait above ends as soon as the count reaches three, so these extra rounds give a
        // surplus car the chance to appear before the exact count.
        for (int i = 0; i < 20; i++) foreach (var p in all) p.Runtime.Step(0.02f);

        Assert.Equal(3, host.Count("ServerCar"));
        Assert.All(host.All("ServerCar"), car =>
        {
            Assert.Equal(CarPose, car.Transform.Position);
            Assert.Equal(MathUtil.Euler(0f, 45f, 0f), car.Transform.Rotation);
        });
        // The cars are not copied to the clients.
        Assert.Equal(0, c1.Count("ServerCar"));
        Assert.Equal(0, c2.Count("ServerCar"));
        Assert.All(all, p =>
        {
            Assert.Equal(1, p.Count("Bike"));
            Assert.Equal(GameManager.BotCount, p.Count("Bot"));
        });
        // The pawn is the server's: the clients drop its controller when it is spawned there, the host keeps it.
        Assert.NotNull(host.All("NetPawn")[0].GetComponent<PlayerController>());
        Assert.Null(c1.All("NetPawn")[0].GetComponent<PlayerController>());
        // Only the controller goes; the pawn and its body stay on the client.
        Assert.NotNull(c1.All("NetPawn")[0].GetComponent<RigidBody>());

        // Leaving the race ends the network game on that peer.
        c1.Runtime.Invoke(() => c1.Runtime.Scenes.Load(GameController.MainMenuIndex));
        c1.Runtime.Step(0.02f);
        Assert.False(c1.Manager.IsListening);
        // One client leaving must not end the session for the host.
        Assert.True(host.Manager.IsListening);
        host.Runtime.Invoke(() => host.Runtime.Scenes.Load(GameController.MainMenuIndex));
        host.Runtime.Step(0.02f);
        Assert.False(host.Manager.IsListening);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
