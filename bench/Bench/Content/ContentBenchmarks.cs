using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cloud;
using CloudServer;
using Game;
using Runtime;

namespace Bench.Content;

/// <summary>
/// Downloadable content on loopback: a bundle of about 1 MB (an object template with a dense mesh) downloaded from the
/// embedded server and loaded into a template, the same bundle loaded again from the device's cache, and a frame of
/// the game while a slow download runs. Targets: under 100 ms, under 20 ms, and a frame under 16 ms.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
[MaxColumn]
public class ContentBenchmarks
{
    public const string BigKey = "bench_dense_model";
    public const string SlowKey = "bench_slow_model";

    private string _dir = "";
    private CloudServerHost _server = null!;
    private CloudServices _client = null!;
    private GameRuntime _rt = null!;
    private ContentLoader _loader = null!;
    private ContentOperation<Template>? _slow;

    /// <summary>Bytes of the big bundle, for the report.</summary>
    public static long BundleBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bench-content-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_dir, "content");
        using (var capture = GameSetup.CreateHeadless())
        {
            var dense = new Template(BigKey, root =>
            {
                root.AddComponent<MeshRenderer>().Set(MeshBuilder.Sphere(0.5f, 152, 118), new Material("Dense", Colour.Grey));
                for (int i = 0; i < 8; i++)
                {
                    var part = new SceneObject("Part" + i);
                    part.Transform.SetParent(root.Transform, keepWorldPose: false);
                    part.Transform.LocalPosition = new System.Numerics.Vector3(i, 0f, 0f);
                    part.AddComponent<MeshRenderer>().Set(Mesh.Box, new Material("Part", Colour.Red));
                }
            });
            var bytes = ContentCapture.TemplateBundle(capture, BigKey, dense);
            BundleBytes = bytes.Length;
            GameBundles.Write(content, [new GameBundles.Bundle(BigKey, BundleKind.Template, bytes), new GameBundles.Bundle(SlowKey, BundleKind.Template, bytes)]);
        }
        _server = CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(_dir, "cloud.db"),
            ContentDirectory = content,
            EnableFaultInjection = true,
        }).GetAwaiter().GetResult();
        _client = new CloudServices(new CloudOptions(_server.BaseAddress) { CacheDirectory = Path.Combine(_dir, "cache") });
        _client.InitializeAsync().GetAwaiter().GetResult();
        _client.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        _rt = GameSetup.CreateHeadless();
        _rt.Services.Set(_client);
        _rt.Invoke(() => _rt.Scenes.LoadNow(MatchmakingScene.Name));
        Console.WriteLine($"// bundle of {BundleBytes} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [IterationSetup(Targets = [nameof(DownloadAndLoad)])]
    public void EmptyCache()
    {
        var cache = Path.Combine(_dir, "cache", "content");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        _loader = new ContentLoader(_rt, new CloudContentSource(_client));
    }

    [IterationSetup(Targets = [nameof(CachedLoad)])]
    public void FreshLoader() => _loader = new ContentLoader(_rt, new CloudContentSource(_client));

    [IterationSetup(Targets = [nameof(FrameDuringDownload)])]
    public void KeepADownloadRunning()
    {
        if (_slow is { IsDone: false }) return;
        var cache = Path.Combine(_dir, "cache", "content");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        // About 10 s for the whole bundle: every measured frame runs while bytes arrive.
        _server.Faults.Set("content.bundle", new FaultRule { ThrottleBytesPerSecond = 100_000, Count = 1 });
        _loader = new ContentLoader(_rt, new CloudContentSource(_client));
        _rt.Invoke(() => _slow = _loader.LoadTemplate(SlowKey));
        while (_slow!.DownloadFraction == 0f && !_slow.IsDone) Thread.Sleep(1);
    }

    [Benchmark]
    public Template DownloadAndLoad() => Load(BigKey);

    [Benchmark]
    public Template CachedLoad() => Load(BigKey);

    /// <summary>One frame of the download screen at 60 frames per second with a download under way.</summary>
    [Benchmark]
    public void FrameDuringDownload() => _rt.Step(1f / 60f);

    private Template Load(string key)
    {
        ContentOperation<Template>? op = null;
        _rt.Invoke(() => op = _loader.LoadTemplate(key));
        while (!op!.IsDone) _rt.Step(0.001f);
        return op.Result ?? throw new InvalidOperationException(op.Error?.Message);
    }
}
