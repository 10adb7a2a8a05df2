using System.Diagnostics;
using Cloud;
using CloudServer;
using Runtime;

namespace Game.Tests.Content;

/// <summary>
/// A real cloud server serving the game's own bundles from a content directory of its own, a signed-in client with
/// a cache of its own, and a headless game runtime whose content layer fetches through that client.
/// </summary>
internal sealed class ContentRig : IDisposable
{
    private static readonly Lazy<IReadOnlyList<GameBundles.Bundle>> Built =
        new(() => GameBundles.Build(GameBundles.VehicleItems(ServerData.EconomyConfiguration())));

    private readonly List<IDisposable> _owned = [];

    private ContentRig(string dir, CloudServerHost server)
    {
        Directory = dir;
        Server = server;
    }

    public string Directory { get; }
    public string ContentDirectory => Path.Combine(Directory, "content");
    public CloudServerHost Server { get; }
    public CloudServices Cloud { get; private set; } = null!;
    public GameRuntime Runtime { get; private set; } = null!;
    public ContentLoader Loader { get; private set; } = null!;

    /// <summary>The game's bundles, built once for the whole test run (the build step is deterministic).</summary>
    public static IReadOnlyList<GameBundles.Bundle> Bundles => Built.Value;

    public static ContentRig Start(Action<string>? editContent = null, Func<IContentSource, IContentSource>? wrapSource = null,
        long maxBundleBytes = ContentLoader.DefaultMaxBundleBytes, string? cacheName = null, string? directory = null,
        bool signIn = true)
    {
        var dir = directory ?? Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "content");
        if (!System.IO.Directory.Exists(content)) GameBundles.Write(content, Bundles);
        editContent?.Invoke(content);
        var server = CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(dir, "cloud.db"),
            ContentDirectory = content,
            EnableFaultInjection = true,
        }).GetAwaiter().GetResult();
        var rig = new ContentRig(dir, server);
        rig.Connect(wrapSource, maxBundleBytes, cacheName ?? "client", signIn);
        return rig;
    }

    /// <summary>A fresh client and runtime on the same server and cache folder: the game started again.</summary>
    public void Restart(Func<IContentSource, IContentSource>? wrapSource = null)
    {
        Runtime.Dispose();
        Cloud.Dispose();
        Connect(wrapSource, ContentLoader.DefaultMaxBundleBytes, "client", signIn: true);
    }

    private void Connect(Func<IContentSource, IContentSource>? wrapSource, long maxBundleBytes, string cacheName, bool signIn)
    {
        Cloud = new CloudServices(new CloudOptions(Server.BaseAddress) { CacheDirectory = Path.Combine(Directory, cacheName) });
        if (signIn)
        {
            Cloud.InitializeAsync().GetAwaiter().GetResult();
            Cloud.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        }
        Runtime = GameSetup.CreateHeadless(folders: GameFolders.In(Path.Combine(Directory, "game")));
        Runtime.Services.Set(Cloud);
        IContentSource source = new CloudContentSource(Cloud);
        if (wrapSource is not null) source = wrapSource(source);
        Loader = new ContentLoader(Runtime, source, maxBundleBytes);
        Runtime.Services.Set(Loader);
    }

    /// <summary>Steps frames of 20 ms of game time until the condition holds, giving the downloads real time to run.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Runtime.Step(0.02f);
            Thread.Sleep(1);
        }
        return condition();
    }

    public T Invoke<T>(Func<T> f) => Runtime.Make(f);

    /// <summary>The key's template downloaded, then made together with the code's template, before any step moves either.</summary>
    public (SceneObject FromCode, SceneObject FromBundle) MakeBesideCode(string key, Template code)
    {
        var op = Invoke(() => Loader.LoadTemplate(key));
        Assert.True(StepUntil(() => op.IsDone), "the load finished");
        Assert.True(op.Status == ContentStatus.Succeeded, op.Error?.Message);
        return Invoke(() => (code.Instantiate(), op.Result!.Instantiate()));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Cloud.Dispose();
        Server.Dispose();
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
