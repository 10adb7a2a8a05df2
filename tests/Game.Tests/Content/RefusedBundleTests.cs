/*
 * Feeds ContentLoader bundles that are damaged, mislabelled, too large or missing, and checks the
 * error, the log and the object count afterwards. Damage enters at one of two points. Serve and
 * the direct file edits change the content folder before the server starts, so the catalogue
 * agrees with the bad file; Tampering changes a bundle after the client has fetched it, so the
 * catalogue disagrees. The first kind reaches the checks on the bundle's format and data, the
 * second those on size and hash.
 */
using System.Text;
using Cloud;
using Runtime;

namespace Game.Tests.Content;

/// <summary>Bundles that must not be used: each is refused with an error that says why, and nothing of it is built.</summary>
public class RefusedBundleTests
{
    /// <summary>Hands the content layer a changed copy of each bundle the cloud client fetched, as a bad transfer would.</summary>
    private sealed class Tampering(IContentSource inner, Func<byte[], byte[]> tamper, string dir) : IContentSource
    {
        public ContentFetch Fetch(string key, CancellationToken cancellationToken)
        {
            var fetch = inner.Fetch(key, cancellationToken);
            // The progress still comes from the inner fetch; only the finished bundle is
            // exchanged.
            return new ContentFetch(Change(fetch.Task), () => fetch.Fraction);
        }

        private async Task<FetchedBundle> Change(Task<FetchedBundle> fetched)
        {
            var bundle = await fetched;
            Directory.CreateDirectory(dir);
            // The changed bytes go to a new file, so the client's own cached file stays as it was.
            var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".bundle");
            await File.WriteAllBytesAsync(path, tamper(await File.ReadAllBytesAsync(bundle.Path)));
            // Only the path changes. The rest of the record still describes the bundle as fetched,
            // which is what exposes the change.
            return bundle with { Path = path };
        }
    }

    /// <summary>
    /// Takes 100 bytes off the end, so the input must be at least that long.
    /// </summary>
    private static byte[] Truncated(byte[] b) => b[..(b.Length - 100)];

    private static byte[] Flipped(byte[] b)
    {
        var copy = (byte[])b.Clone();
        // XOR with a non-zero value always changes the byte, and the length stays the same, so a
        // size check cannot find it and the hash must. In a file of 1000 bytes this alters the
        // byte at index 500.
        copy[copy.Length / 2] ^= 0x5A;
        return copy;
    }

    private static byte[] Payload(byte[] bundle)
    {
        // The key's length is stored at offset 12 of the header. The key follows the header, so
        // the payload starts after both.
        int keyLength = BitConverter.ToInt32(bundle, 12);
        return bundle[(BundleFile.HeaderSize + keyLength)..];
    }

    /// <summary>Rewrites the JSON of a served bundle; the server's catalogue then gives the new file's size and hash.</summary>
    private static Action<string> Serve(string key, Func<string, string> edit) => dir =>
    {
        var path = Path.Combine(dir, key + ".bundle");
        var kind = key == RaceQueueScene.Key ? BundleKind.Scene : BundleKind.Template;
        var payload = Payload(File.ReadAllBytes(path));
        // The payload is a four-byte JSON length, the JSON, and then further data. With 500 bytes
        // of JSON, the further data starts at 504; it is carried over unchanged, while the length
        // is written anew because the edit may change it.
        int length = BitConverter.ToInt32(payload, 0);
        var json = Encoding.UTF8.GetBytes(edit(Encoding.UTF8.GetString(payload, 4, length)));
        var rebuilt = BitConverter.GetBytes(json.Length).Concat(json).Concat(payload[(4 + length)..]).ToArray();
        // Writing through BundleFile gives the file a proper header again, so the load gets past
        // the header checks and fails on the edited JSON.
        File.WriteAllBytes(path, BundleFile.Write(kind, key, rebuilt));
    };

    /// <summary>
    /// The first string of a row must equal a case label in the test below, and the second is a
    /// fragment of the expected error. A row without a matching label would load an intact bundle
    /// and fail on the status check.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "truncated on the way", "truncated" },
        { "corrupted on the way", "does not match the catalogue's hash" },
        { "larger than the layer takes", "more than the 4096 allowed" },
        { "served cut short", "its header does not match its length" },
        { "served as something else", "is not a content bundle" },
        { "served with broken data", "is damaged" },
        { "naming a component the game lacks", "names the component 'NoSuchEngine'" },
        { "setting a value the component lacks", "which this game's RigidBody does not have" },
        { "needing a resource the game lacks", "needs the packaged AudioClip 'Audio/Vehicles/NoSuchSound'" },
        { "a scene as a template", "is a scene bundle, not an object bundle" },
        { "missing a list", "is damaged" },
        { "holding a value its component refuses", "cannot be built" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_bundle_is_refused_with_a_clear_error_and_nothing_of_it_is_built(string fault, string expected)
    {
        string key = ShowcaseVehicles.ShowcaseModelKey;
        Action<string>? edit = null;
        Func<IContentSource, IContentSource>? wrap = null;
        long max = ContentLoader.DefaultMaxBundleBytes;
        // Only a path at this point; the folder appears when Tampering first writes to it, hence
        // the existence check in the finally block.
        string tmp = Path.Combine(Path.GetTempPath(), "tampered-" + Guid.NewGuid().ToString("N"));
        switch (fault)
        {
            case "truncated on the way": wrap = s => new Tampering(s, Truncated, tmp); break;
            case "corrupted on the way": wrap = s => new Tampering(s, Flipped, tmp); break;
            // The bundle itself is intact; only the layer's limit is lowered, and the error
            // repeats that number.
            case "larger than the layer takes": max = 4096; break;
            case "served cut short": edit = d => File.WriteAllBytes(Path.Combine(d, key + ".bundle"), Truncated(File.ReadAllBytes(Path.Combine(d, key + ".bundle")))); break;
            case "served as something else": edit = d => File.WriteAllText(Path.Combine(d, key + ".bundle"), "{\"placeholder\": true}"); break;
            // Half of the JSON under a correct header and length, so the failure comes from
            // parsing.
            case "served with broken data": edit = Serve(key, json => json[..(json.Length / 2)]); break;
            // Replace returns the text unchanged when it finds no match, so a model that no longer
            // contains the searched text makes this case fail instead of passing for the wrong
            // reason. The same holds for the other replacing cases.
            case "naming a component the game lacks": edit = Serve(key, json => json.Replace("\"EasySuspension\"", "\"NoSuchEngine\"")); break;
            case "setting a value the component lacks": edit = Serve(key, json => json.Replace("\"Mass\":", "\"Weight\":")); break;
            case "needing a resource the game lacks": edit = Serve(key, json => json.Replace("Audio/Vehicles/EngineLoop", "Audio/Vehicles/NoSuchSound")); break;
            // An intact scene bundle, requested through LoadTemplate, so only its kind is wrong.
            case "a scene as a template": key = RaceQueueScene.Key; break;
            case "missing a list": edit = Serve(key, json => json.Replace("\"children\":[]", "\"children\":null")); break;
            case "holding a value its component refuses": edit = Serve(key, json => json.Replace("\"Mass\":1000", "\"Mass\":-5")); break;
        }
        using var rig = ContentRig.Start(edit, wrap, max);
        try
        {
            // Counted before the load and compared after it, so objects left over from a
            // half-built template would show.
            int objects = rig.Runtime.ObjectCount;
            var op = rig.Invoke(() => rig.Loader.LoadTemplate(key));
            Assert.True(rig.StepUntil(() => op.IsDone));
            Assert.Equal(ContentStatus.Failed, op.Status);
            Assert.Null(op.Result);
            Assert.Contains(expected, op.Error!.Message);
            Assert.Contains(rig.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Downloadable content '{key}' could not be loaded") && e.Message.Contains(expected));
            Assert.Equal(objects, rig.Runtime.ObjectCount);
            // Whoever awaits the task must get the error too. GetAwaiter().GetResult() rethrows
            // the exception itself, not an AggregateException, so its message can be compared
            // directly.
            var awaited = Assert.ThrowsAny<Exception>(() => op.Task.GetAwaiter().GetResult());
            Assert.Contains(expected, awaited.Message);
        }
        finally
        {
            if (Directory.Exists(tmp)) Directory.Delete(tmp, recursive: true);
        }
    }

    [Fact]
    public void A_scene_that_cannot_be_built_leaves_the_screen_that_asked_for_it()
    {
        // Renames the starter component in the scene's JSON to one the game does not have, so the
        // download succeeds and building the scene fails.
        using var rig = ContentRig.Start(Serve(RaceQueueScene.Key, json => json.Replace("\"HostGame\"", "\"NoSuchStarter\"")));
        rig.Runtime.Scenes.Register("Waiting", () => new SceneObject("Spinner"));
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow("Waiting"));
        var op = rig.Invoke(() => rig.Loader.LoadScene(RaceQueueScene.Key));
        Assert.True(rig.StepUntil(() => op.IsDone));
        Assert.Equal(ContentStatus.Failed, op.Status);
        // Gives a scene change that was queued by mistake three frames to take effect before the
        // checks.
        rig.Runtime.Run(3);
        Assert.Equal("Waiting", rig.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(["Spinner"], rig.Runtime.Scenes.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_missing_key_fails_as_not_found()
    {
        using var rig = ContentRig.Start();
        var op = rig.Invoke(() => rig.Loader.LoadTemplate("no_such_model"));
        Assert.True(rig.StepUntil(() => op.IsDone));
        Assert.Equal(ContentStatus.Failed, op.Status);
        // The client's own exception type must arrive unwrapped, so callers can tell a missing key
        // from other failures by its kind.
        var cloud = Assert.IsType<CloudRequestException>(op.Error);
        Assert.Equal(CloudErrorKind.NotFound, cloud.Kind);
        Assert.Contains(rig.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no_such_model"));
    }

    [Fact]
    public void The_cloud_client_refuses_a_bundle_above_its_limit_before_downloading_it()
    {
        using var rig = ContentRig.Start();
        // A second client on the same server with its own empty cache folder, so a bundle cached
        // by the rig's client cannot answer the request.
        using var small = new CloudServices(new CloudOptions(rig.Server.BaseAddress)
        {
            CacheDirectory = Path.Combine(rig.Directory, "small"),
            MaxContentBytes = 1000,
        });
        small.InitializeAsync().GetAwaiter().GetResult();
        small.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        var e = Assert.ThrowsAny<CloudRequestException>(() => small.Content.DownloadAsync(ShowcaseVehicles.ShowcaseModelKey).GetAwaiter().GetResult());
        Assert.Contains("more than the 1000 allowed", e.Message);
        // Passes when the folder is missing or holds no files. The existence test comes first
        // because listing a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(rig.Directory, "small", "content")) &&
                     Directory.EnumerateFiles(Path.Combine(rig.Directory, "small", "content")).Any());
    }
}
