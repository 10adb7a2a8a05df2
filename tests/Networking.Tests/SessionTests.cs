/*
 * Runs whole sessions of a host and its clients and checks roles, spawning, remote calls, scene
 * loads and the ways a session ends. Do runs code inside one peer's game, Frames.Until steps the
 * given peers until a condition holds, and the journals and logs then show what happened where.
 * Peers left out of a Frames call stand still, which some tests use to model a slow or finished
 * one. Frames.Settle comes before checks that something did not happen, so that a stray message
 * has time to arrive.
 */
using Networking.Tests.Support;
using Runtime;

namespace Networking.Tests;

/// <summary>A host and two clients, each a game of its own, through the relay and over a direct connection.</summary>
public sealed class SessionTests
{
    /// <summary>
    /// Theories that use this run once through the relay and once over a direct connection, with
    /// the same expectations.
    /// </summary>
    public static TheoryData<string> Modes => ["relay", "direct"];

    [Theory, MemberData(nameof(Modes))]
    public void EveryPeerKnowsItsRoleAndTheHostHearsOfEveryConnectAndDisconnect(string mode)
    {
        using var s = new Session(mode);
        // The order is listening, server, client, host, local id. The host is server and client at
        // once and has id 0; the clients get 1 and 2 as they join.
        Assert.Equal(
            [(true, true, true, true, 0UL), (true, false, true, false, 1UL), (true, false, true, false, 2UL)],
            s.All.Select(p => (p.Manager.IsListening, p.Manager.IsServer, p.Manager.IsClient, p.Manager.IsHost, p.Manager.LocalClientId)));
        Assert.Equal([0UL, 1, 2], s.Host.Manager.ConnectedClientIds);
        // A client lists itself alone, while the host lists every connected peer including itself.
        Assert.Equal([2UL], s.C2.Manager.ConnectedClientIds);
        Assert.Equal(["connected 0", "connected 1", "connected 2"], s.Host.Journal.Where(e => e.StartsWith("connected")));
        Assert.Equal(["connected 1"], s.C1.Journal.Where(e => e.StartsWith("connected")));

        s.C1.Manager.Shutdown();
        // The host learns of the shutdown through a message, so frames must run before its list is
        // checked.
        Assert.True(Frames.Until(() => s.Host.Journal.Contains("disconnected 1"), s.All));
        Assert.Equal([0UL, 2], s.Host.Manager.ConnectedClientIds);
        Assert.False(s.C1.Manager.IsListening);
        Assert.DoesNotContain("disconnected 1", s.C1.Journal);   // a peer's own shutdown is not news to it
        Assert.DoesNotContain(s.C2.Journal, e => e.StartsWith("disconnected"));
    }

    [Theory, MemberData(nameof(Modes))]
    public void PlacedObjectsAreSpawnedOnEveryPeerUnderOneIdAndOwnedByTheServer(string mode)
    {
        using var s = new Session(mode);
        foreach (var p in s.All)
            Assert.Single(p.Journal, e => e.StartsWith("spawned Orchestrator"));
        Assert.Contains("spawned Orchestrator owner=True ownerId=0", s.Host.Journal);
        Assert.Contains("spawned Orchestrator owner=False ownerId=0", s.C1.Journal);
        // One distinct value over three peers means that they agree on the id. The check below
        // makes sure that this is not because different objects share one.
        var ids = s.All.Select(p => p.Find<ReadyTable>().NetworkObjectId).Distinct().ToList();
        Assert.Single(ids);
        Assert.NotEqual(s.Host.Find<ReadyTable>().NetworkObjectId, s.Host.Find<Survivor>().NetworkObjectId);
    }

    [Theory, MemberData(nameof(Modes))]
    public void AServerCallFromAClientThatDoesNotOwnTheObjectRunsOnTheServerOnly(string mode)
    {
        using var s = new Session(mode);
        // The first number is the argument and the second the sender as the server sees it, so
        // "ready 2 from 2" shows that the caller was recognised.
        s.C2.Do(() => s.C2.Find<ReadyTable>().SetReadyServerRpc(2));
        s.Host.Do(() => s.Host.Find<ReadyTable>().SetReadyServerRpc(0));   // the host sends to itself
        Assert.True(Frames.Until(() => s.Host.Journal.Count(e => e.StartsWith("ready")) == 2, s.All));
        Assert.Contains("ready 2 from 2", s.Host.Journal);
        Assert.Contains("ready 0 from 0", s.Host.Journal);
        Frames.Settle(s.All);
        Assert.DoesNotContain(s.C1.Journal, e => e.StartsWith("ready"));
        Assert.DoesNotContain(s.C2.Journal, e => e.StartsWith("ready"));
    }

    [Fact]
    public void AnOwnerOnlyServerCallIsNotSentByAClientThatDoesNotOwnTheObject()
    {
        using var s = new Session("direct", clients: 1);
        // Starts as true so that false proves the lambda ran. The variable receives IsOwner, not
        // the outcome of the call.
        bool sent = true;
        s.C1.Do(() => s.C1.Find<ReadyTable>().ResetServerRpc());
        s.C1.Do(() => sent = s.C1.Find<ReadyTable>().NetworkObject.IsOwner);
        Assert.False(sent);
        // The refusal is an error in the caller's own log, not an exception. The host's later
        // reset then has to be the sole entry, which shows that the client's attempt did not
        // arrive.
        Assert.Contains(s.C1.Log, e => e.Level == LogLevel.Error && e.Message.Contains("only the owner of 'Orchestrator'"));
        s.Host.Do(() => s.Host.Find<ReadyTable>().ResetServerRpc());
        Assert.True(Frames.Until(() => s.Host.Journal.Contains("reset from 0"), s.All));
        Assert.Single(s.Host.Journal, e => e.StartsWith("reset"));
    }

    [Theory, MemberData(nameof(Modes))]
    public void AClientCallReachesEveryClientAndTheHostsOwnWhereItsBodyReturnsAtOnce(string mode)
    {
        using var s = new Session(mode);
        s.Host.Do(() =>
        {
            var table = s.Host.Find<ReadyTable>();
            table.UpdatePlayerClientRpc(1, true);
            table.UpdatePlayerClientRpc(2, false);
        });
        // Waits for both calls on every peer. The clients' entries are then compared in sequence,
        // so calls must arrive in the order they were sent.
        Assert.True(Frames.Until(() => s.Clients.All(c => c.Journal.Count(e => e.StartsWith("update")) == 2)
                                       && s.Host.Journal.Count(e => e.StartsWith("update")) == 2, s.All));
        foreach (var c in s.Clients)
            Assert.Equal(["update 1 True", "update 2 False"], c.Journal.Where(e => e.StartsWith("update")));
        Assert.Equal(["update returned at once on the server", "update returned at once on the server"],
            s.Host.Journal.Where(e => e.StartsWith("update")));
    }

    [Fact]
    public void AClientCannotSendAClientCall()
    {
        using var s = new Session("direct", clients: 1);
        s.C1.Do(() => s.C1.Find<ReadyTable>().UpdatePlayerClientRpc(1, true));
        Frames.Settle(s.All);
        Assert.Contains(s.C1.Log, e => e.Level == LogLevel.Error && e.Message.Contains("only the server sends client calls"));
        // The body must not run on the calling client either, so a refused call has no local
        // effect.
        Assert.DoesNotContain(s.C1.Journal, e => e.StartsWith("update"));
        Assert.DoesNotContain(s.Host.Journal, e => e.StartsWith("update"));
    }

    [Theory, MemberData(nameof(Modes))]
    public void TheServersSceneLoadTakesEveryClientAlongAndAClientsOwnLoadIsRefused(string mode)
    {
        using var s = new Session(mode);
        // Taken before the scene changes, to prove later that the surviving object keeps its id on
        // every peer.
        var hostKeeperId = s.Host.Find<Survivor>().NetworkObjectId;

        // StartGame fails after its first await and nobody awaits it, so the exception appears in
        // the client's log instead of reaching this call.
        s.C1.Do(() => StartGame().Forget());
        Frames.Settle(s.All);
        Assert.Contains(s.C1.Log, e => e.Level == LogLevel.Exception
                                       && e.Message.Contains("only the server loads scenes for the session"));
        Assert.All(s.All, p => Assert.Equal("Lobby", p.Scene));

        s.Host.Do(() => StartGame().Forget());
        // Every peer, the host included, asks for its car once the scene is there, hence three
        // entries. They are sorted below because the requests may arrive in any order.
        Assert.True(Frames.Until(() => s.Host.Journal.Count(e => e.StartsWith("car for")) == 3, s.All));
        Assert.All(s.All, p => Assert.Equal("GameScene", p.Scene));
        Assert.Equal(["car for 0 from 0", "car for 1 from 1", "car for 2 from 2"],
            s.Host.Journal.Where(e => e.StartsWith("car for")).Order());
        foreach (var p in s.All)
        {
            // The lobby's own object goes exactly once, and the new scene's manager object is
            // spawned exactly once.
            Assert.Single(p.Journal, e => e == "destroyed Orchestrator");
            Assert.Single(p.Journal, e => e.StartsWith("spawned GameManager"));
            // the object that asked to outlive its scene is still there, spawned once, under the same id
            Assert.Single(p.Journal, e => e == "spawned Keeper");
            var keeper = p.Find<Survivor>();
            Assert.True(keeper.IsSpawned);
            Assert.Equal(hostKeeperId, keeper.NetworkObjectId);
        }
        Assert.DoesNotContain(s.C1.Journal, e => e.StartsWith("car for"));

        // NetworkManager.Instance belongs to the game that runs the code, so this one function
        // acts for the client above and then for the host.
        static async Task StartGame()
        {
            await Task.Yield();   // as the lobby's start flow does, after the lock answers
            NetworkManager.Instance!.SceneLoader.LoadScene("GameScene");
        }
    }

    [Theory, MemberData(nameof(Modes))]
    public void CallsThatClientsSendFromANewSceneBeforeTheServersNextFrameAreNotLost(string mode)
    {
        using var s = new Session(mode);
        s.Host.Do(() => s.Host.Manager.SceneLoader.LoadScene("GameScene"));
        // One frame lets the load order go out. From here the host stands still while the clients
        // are stepped alone.
        s.Host.Runtime.Step(0.02f);

        // the server's next frame is late (a big scene, a slow machine): the clients load it and ask for their cars first
        Assert.True(Frames.Until(() => s.Clients.All(c => c.Scene == "GameScene" && c.Find<RaceStarter>().IsSpawned), s.Clients.ToArray()));
        // Gives the clients' requests time to be sent while the host has not yet run its next
        // frame.
        Frames.Settle(s.Clients.ToArray());

        Assert.True(Frames.Until(() => s.Host.Journal.Count(e => e.StartsWith("car for")) == 3, s.All), string.Join("\n", s.Host.Log));
        // The early requests must not even cause a warning on the host.
        Assert.DoesNotContain(s.Host.Log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AClientThatJoinsLaterLoadsTheHostsSceneAndIsSpawnedThere()
    {
        using var s = new Session("relay", clients: 1);
        s.Host.Do(() => NetworkManager.Instance!.SceneLoader.LoadScene("GameScene"));
        Assert.True(Frames.Until(() => s.C1.Scene == "GameScene" && s.Host.Journal.Count(e => e.StartsWith("car for")) == 2, s.All));
        // This peer joins when the game scene is already running, so it has to be brought there
        // without a new load by the host.
        var late = s.Join(strict: false);
        // The id is read from the peer instead of assumed, and the car entry must name it both as
        // argument and as sender.
        ulong id = late.Manager.LocalClientId;
        Assert.Equal("GameScene", late.Scene);
        Assert.True(Frames.Until(() => s.Host.Journal.Contains($"car for {id} from {id}"), s.All));
        Assert.Single(late.Journal, e => e.StartsWith("spawned GameManager"));
    }

    [Theory, MemberData(nameof(Modes))]
    public void AHostShutdownStillDeliversWhatWasSentAndClientsHearTheyAreDisconnected(string mode)
    {
        using var s = new Session(mode);
        s.Host.Do(() =>
        {
            var table = s.Host.Find<ReadyTable>();
            // All calls and the shutdown happen in one go, with no frame between them to send
            // anything. Shutdown itself must see to it that the queued calls still go out.
            for (ulong i = 0; i < 1000; i++) table.UpdatePlayerClientRpc(i, true);
            NetworkManager.Instance!.Shutdown();
        });
        Assert.False(s.Host.Manager.IsListening);
        // The host is not stepped any more, so delivery cannot depend on further frames of its
        // game.
        Assert.True(Frames.Until(() => s.C1.Journal.Contains("disconnected 1") && s.C2.Journal.Contains("disconnected 2"),
            s.Clients.ToArray()));
        foreach (var c in s.Clients)
        {
            Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"update {i} True"), c.Journal.Where(e => e.StartsWith("update")));
            // The disconnect must be the last entry: reported any earlier, it would overtake calls
            // that were still on their way.
            Assert.StartsWith("disconnected", c.Journal[^1]);
            Assert.False(c.Manager.IsListening);
        }
    }

    [Fact]
    public void AKilledClientIsSeenAsDisconnectedWithinAFewSeconds()
    {
        using var s = new Session("relay");
        // The host passes the news on itself, so "remove 1" at the second client proves the whole
        // chain from detection to client call.
        s.Host.Manager.ClientDisconnected += id => s.Host.Do(() => s.Host.Find<ReadyTable>().RemovePlayerClientRpc(id));
        // Abort ends the connection without a goodbye, so the loss has to be noticed from silence.
        // That is why the time below has a lower bound of 1 s as well as an upper one of 8 s.
        s.C1.Transport.Abort();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Frames.Until(() => s.C2.Journal.Contains("remove 1"), TimeSpan.FromSeconds(8), s.Host, s.C2));
        Assert.InRange(clock.Elapsed.TotalSeconds, 1, 8);
        Assert.Contains("disconnected 1", s.Host.Journal);
        Assert.Equal([0UL, 2], s.Host.Manager.ConnectedClientIds);
    }

    [Fact]
    public void ARefusedConnectionEndsTheClientsSessionWithADisconnect()
    {
        using var relay = new RelayFixture();
        using var client = new GamePeer();
        var hostData = relay.CreateHostAllocation();   // no host ever connects
        client.Transport.SetRelayServerData(relay.JoinAllocation(hostData));
        // Starting succeeds, because the refusal comes later over the network. The client was not
        // given an id by then, so its disconnect is reported with 0.
        Assert.True(client.Manager.StartClient());
        Assert.True(Frames.Until(() => client.Journal.Contains("disconnected 0"), client));
        Assert.False(client.Manager.IsListening);
        Assert.Contains(client.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("host not connected"));
    }

    [Fact]
    public void WithoutAManagerNetworkingCodeCopesAndNothingIsSent()
    {
        using var rt = RuntimeSetup.Create();
        NetworkSetup.Install(rt);
        // The scene holds a networked object but no NetworkManager, so calls and role properties
        // have to work without one.
        rt.Scenes.Register("Solo", () => new SceneObject("GameManager").AddComponent<RaceStarter>());
        NetworkManager? nm = null;
        rt.Invoke(() =>
        {
            rt.Scenes.LoadNow("Solo");
            nm = NetworkManager.Instance;
            var starter = SceneObject.FindFirstOfType<RaceStarter>()!;
            starter.SpawnPlayerServerRpc(0);   // returns at once: no manager
            Assert.False(starter.IsSpawned);
            Assert.False(starter.IsServer || starter.IsClient || starter.IsOwner);
        });
        // A few frames follow so that anything queued by the call would have run before the
        // journal is checked.
        rt.Run(3);
        Assert.Null(nm);
        Assert.Empty(Journal.Of(rt));
    }

    [Fact]
    public void ASecondManagerInAReloadedSceneGivesWayToTheFirst()
    {
        using var p = new GamePeer();
        // Loading the lobby again brings in another manager while the first has outlived the
        // change. The two frames let the load happen and the surplus manager disappear.
        p.Do(() => Scenes.Load("Lobby"));
        p.Runtime.Run(2);
        NetworkManager? now = null;
        p.Do(() => now = NetworkManager.Instance);
        Assert.Same(p.Manager, now);
        Assert.False(p.Manager.IsDestroyed);
        p.Do(() => Assert.Single(SceneObject.FindAllOfType<NetworkManager>()));
    }

    [Fact]
    public void ShuttingTheTransportDownEndsTheSessionAndAFreshStartSpawnsThePlacedObjectsAgain()
    {
        using var s = new Session("relay", clients: 1);
        // Stops the layer below the manager. The manager must follow at once: no frame runs before
        // the next two checks, and the placed object still exists but is no longer spawned.
        s.Host.Transport.Shutdown();
        Assert.False(s.Host.Manager.IsListening);
        Assert.False(s.Host.Find<ReadyTable>().IsSpawned);
        Assert.True(Frames.Until(() => s.C1.Journal.Contains("disconnected 1"), s.All));
        Assert.DoesNotContain(s.Host.Journal, e => e.StartsWith("disconnected"));

        s.Host.Transport.SetDirectConnection("127.0.0.1", 0);
        // Both start with the opposite of the expected result, so neither check can pass unless
        // its lambda ran.
        bool first = false, second = true;
        s.Host.Do(() => first = s.Host.Manager.StartHost());
        s.Host.Do(() => second = s.Host.Manager.StartHost());   // one session at a time
        Assert.True(first);
        Assert.False(second);
        Assert.True(s.Host.Find<ReadyTable>().IsSpawned);
        // One entry comes from each session: the same placed object is spawned a second time after
        // the restart. The refused third start adds none and is reported in the log.
        Assert.Equal(2, s.Host.Journal.Count(e => e.StartsWith("spawned Orchestrator")));
        Assert.Contains(s.Host.Log, e => e.Message == "Network: cannot start as host: a session is already running");
    }
}
