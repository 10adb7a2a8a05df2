using System.Runtime.CompilerServices;

namespace Runtime;

public enum ContentStatus
{
    /// <summary>Still running.</summary>
    None,
    Succeeded,
    Failed,
}

/// <summary>How a downloaded scene is loaded: single replaces every loaded scene, as a plain load does.</summary>
public enum SceneLoadMode
{
    Single,
}

/// <summary>Where bundles come from; the game gives the content layer one that asks its cloud services.</summary>
public interface IContentSource
{
    /// <summary>Starts getting the bundle of a key onto the device. Runs off the main thread; never blocks the caller.</summary>
    ContentFetch Fetch(string key, CancellationToken cancellationToken);
}

/// <summary>A bundle on its way: the task ends with the file on the device; the fraction counts the bytes received.</summary>
public sealed class ContentFetch(Task<FetchedBundle> task, Func<float> fraction)
{
    public Task<FetchedBundle> Task { get; } = task;

    /// <summary>0 to 1; stays 0 when the bundle was already on the device.</summary>
    public float Fraction => fraction();
}

/// <summary>A bundle on the device and what the catalogue says of it.</summary>
public sealed record FetchedBundle(string Key, string Kind, string Path, long Size, string Hash, bool FromCache);

/// <summary>A scene that downloadable content loaded.</summary>
public sealed class LoadedScene(Scene scene)
{
    public Scene Scene { get; } = scene;
    public string Name => Scene.Name;
}

/// <summary>A reference to a downloadable scene by its content key, set on a component by its scene.</summary>
public sealed class ContentReference
{
    public ContentReference()
    {
    }

    public ContentReference(string key) => Key = key;

    public string Key { get; set; } = string.Empty;

    public ContentOperation<LoadedScene> LoadScene(SceneLoadMode mode = SceneLoadMode.Single, bool activateWhenLoaded = true, int priority = 100) =>
        DownloadableContent.LoadScene(Key, mode, activateWhenLoaded, priority);

    public override string ToString() => Key;
}

/// <summary>
/// One load of downloadable content: yield it from a timed routine or await it. It is done once it succeeded or
/// failed; its completion notification comes on the main thread (at once for a handler added after it is done).
/// </summary>
public abstract class ContentOperation : IWaitable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile ContentFetch? _fetch;
    private float _finalFraction;

    private protected ContentOperation(ContentLoader loader, string key, int priority)
    {
        Loader = loader;
        Key = key;
        Priority = priority;
    }

    internal ContentLoader Loader { get; }

    public string Key { get; }

    /// <summary>The priority it was asked with; loads run side by side, so it orders nothing yet.</summary>
    public int Priority { get; }

    public bool IsDone { get; private protected set; }

    public ContentStatus Status { get; private protected set; }

    /// <summary>Why it failed.</summary>
    public Exception? Error { get; private protected set; }

    /// <summary>Fraction of the bundle's bytes downloaded, 0 to 1. It stays 0 when the content was already on the
    /// device or in memory, so nothing is shown before the content is there.</summary>
    public float DownloadFraction => IsDone ? _finalFraction : Inner?.DownloadFraction ?? _fetch?.Fraction ?? 0f;

    internal CancellationToken Cancellation => _cancel.Token;

    /// <summary>The load a copy waits for.</summary>
    internal ContentOperation? Inner { get; set; }

    /// <summary>Takes back a scene load waiting for the end of the frame; false once that load is under way.</summary>
    internal Func<bool>? Withdraw { get; set; }

    internal void SetFetch(ContentFetch fetch) => _fetch = fetch;

    /// <summary>Stops it: a download still running is abandoned, and a scene is not loaded. It then counts as failed.
    /// A scene already being put in place (the end of the frame that loads it) is not stopped any more.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        if (Withdraw is { } withdraw && !withdraw()) return;
        _cancel.Cancel();
        Inner?.Cancel();
        Loader.Finish(this, null, new OperationCanceledException($"The load of '{Key}' was cancelled."), log: false);
    }

    /// <summary>Blocks until it is done (a template or clip; a scene activates at the end of a frame and cannot).</summary>
    public void WaitUntilDone()
    {
        if (IsDone) return;
        Loader.WaitFor(this);
    }

    internal void Settle(bool ok, Exception? error)
    {
        _finalFraction = Inner?.DownloadFraction ?? _fetch?.Fraction ?? 0f;
        // A download that ran to the end counts every byte, whatever the last progress report said.
        if (ok && Inner is null && _finalFraction > 0f) _finalFraction = 1f;
        IsDone = true;
        Status = ok ? ContentStatus.Succeeded : ContentStatus.Failed;
        Error = error;
        Withdraw = null;
    }

    internal abstract void SetResult(object? result);

    internal abstract void Notify();
}

public sealed class ContentOperation<T> : ContentOperation where T : class
{
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<ContentOperation<T>>? _completed;

    internal ContentOperation(ContentLoader loader, string key, int priority = 0) : base(loader, key, priority)
    {
    }

    /// <summary>What it loaded; null until it succeeded.</summary>
    public T? Result { get; private set; }

    public Task<T> Task => _done.Task;

    public TaskAwaiter<T> GetAwaiter() => _done.Task.GetAwaiter();

    public event Action<ContentOperation<T>> Completed
    {
        add
        {
            if (IsDone) Invoke(value, this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal override void SetResult(object? result) => Result = (T?)result;

    internal override void Notify()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (var h in handlers.GetInvocationList()) Invoke((Action<ContentOperation<T>>)h, this);
        }
        if (Status == ContentStatus.Succeeded) _done.TrySetResult(Result!);
        else if (Error is OperationCanceledException oc) _done.TrySetCanceled(oc.CancellationToken);
        else _done.TrySetException(Error ?? new ContentException($"The load of '{Key}' failed."));
        // Nobody need await it: a failure is reported by the content layer's own log.
        _ = _done.Task.Exception;
    }

    private static void Invoke(Action<ContentOperation<T>> handler, ContentOperation<T> op)
    {
        try { handler(op); }
        catch (Exception e) { (GameRuntime.TryCurrent?.Log ?? LogSink.Fallback).Exception(e); }
    }
}

/// <summary>
/// The downloadable content of one runtime: object templates, clips and scenes by key. Bundles are fetched and read
/// off the main thread; templates and clips stay in memory once loaded, so a second load by key is done at once.
/// </summary>
public sealed class ContentLoader
{
    public const long DefaultMaxBundleBytes = 64L * 1024 * 1024;

    private readonly GameRuntime _runtime;
    private readonly IContentSource _source;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<ContentOperation, Task<object>> _work = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _tracked = new();

    public ContentLoader(GameRuntime runtime, IContentSource source, long maxBundleBytes = DefaultMaxBundleBytes)
    {
        _runtime = runtime;
        _source = source;
        MaxBundleBytes = maxBundleBytes;
    }

    /// <summary>A bundle larger than this is refused before it is read.</summary>
    public long MaxBundleBytes { get; }

    /// <summary>The live copies made by <see cref="CreateCopy"/> with tracking on.</summary>
    public IReadOnlyList<SceneObject> TrackedCopies
    {
        get
        {
            _tracked.RemoveAll(o => o.IsDestroyed);
            return _tracked;
        }
    }

    public ContentOperation<Template> LoadTemplate(string key)
    {
        var op = new ContentOperation<Template>(this, key);
        if (_templates.TryGetValue(key, out var known)) Finish(op, known, null);
        else Start(op, BundleKind.Template);
        return op;
    }

    public ContentOperation<AudioClip> LoadClip(string key)
    {
        var op = new ContentOperation<AudioClip>(this, key);
        if (_clips.TryGetValue(key, out var known)) Finish(op, known, null);
        else Start(op, BundleKind.Audio);
        return op;
    }

    /// <summary>A copy of the template under a key: without a parent at the template's own pose, or under a parent
    /// with the template's pose as an offset (or kept as a world pose).</summary>
    public ContentOperation<SceneObject> CreateCopy(string key, Transform? parent = null, bool inWorldSpace = false, bool tracked = true)
    {
        var op = new ContentOperation<SceneObject>(this, key);
        var load = LoadTemplate(key);
        op.Inner = load;
        load.Completed += l =>
        {
            if (op.IsDone) return;
            if (l.Status != ContentStatus.Succeeded)
            {
                Finish(op, null, l.Error, log: false);
                return;
            }
            if (parent is not null && parent.Object.IsDestroyed)
            {
                Finish(op, null, new ContentException($"The parent of the copy of '{key}' is gone."));
                return;
            }
            var copy = parent is null ? l.Result!.Instantiate() : l.Result!.Instantiate(parent, inWorldSpace);
            if (tracked) _tracked.Add(copy);
            Finish(op, copy, null);
        };
        return op;
    }

    /// <summary>Loads a downloadable scene in place of every loaded scene. With <paramref name="activateWhenLoaded"/>
    /// it replaces them at the end of the frame in which it is ready, and the completion follows once it is active.</summary>
    public ContentOperation<LoadedScene> LoadScene(string key, SceneLoadMode mode = SceneLoadMode.Single, bool activateWhenLoaded = true,
        int priority = 100)
    {
        var op = new ContentOperation<LoadedScene>(this, key, priority);
        if (!activateWhenLoaded)
        {
            Finish(op, null, new ContentException($"'{key}' must be activated when loaded: a scene that waits to be activated is not supported."));
            return op;
        }
        Start(op, BundleKind.Scene);
        return op;
    }

    private void Start(ContentOperation op, BundleKind kind)
    {
        var ct = op.Cancellation;
        var work = Task.Run(async () =>
        {
            var fetch = _source.Fetch(op.Key, ct);
            op.SetFetch(fetch);
            var bundle = await fetch.Task.ConfigureAwait(false);
            ct.ThrowIfCancellationRequested();
            return Read(bundle, op.Key, kind);
        }, ct);
        _work[op] = work;
        work.ContinueWith(_ => _runtime.MainThread.Post(static s =>
        {
            var (loader, o) = ((ContentLoader, ContentOperation))s!;
            loader.Complete(o);
        }, (this, op)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Off the main thread: the file checked against the catalogue and read into what it holds.</summary>
    private object Read(FetchedBundle bundle, string key, BundleKind kind)
    {
        if (bundle.Size > MaxBundleBytes)
            throw new ContentException($"The bundle of '{key}' is {bundle.Size} bytes, more than the {MaxBundleBytes} allowed.");
        byte[] file;
        try
        {
            var info = new FileInfo(bundle.Path);
            if (info.Length > MaxBundleBytes)
                throw new ContentException($"The bundle of '{key}' is {info.Length} bytes, more than the {MaxBundleBytes} allowed.");
            file = File.ReadAllBytes(bundle.Path);
        }
        catch (IOException e)
        {
            throw new ContentException($"The bundle of '{key}' cannot be read: {e.Message}", e);
        }
        var payload = BundleFile.Open(file, key, kind, bundle.Size, bundle.Hash, MaxBundleBytes);
        if (kind == BundleKind.Audio)
        {
            try
            {
                return AudioClip.FromWav(key, payload.Span);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                throw new ContentException($"The bundle of '{key}' is damaged: {e.Message}", e);
            }
        }
        try
        {
            return PreparedContent.Prepare(payload, key);
        }
        catch (Exception e) when (e is not ContentException)
        {
            // Data that passes the checks above but not the reading (a missing list, a value of the wrong shape).
            throw new ContentException($"The bundle of '{key}' is damaged: {e.Message}", e);
        }
    }

    /// <summary>On the main thread, once the bundle has been read (or failed).</summary>
    private void Complete(ContentOperation op)
    {
        if (!_work.Remove(op, out var work) || op.IsDone) return;
        if (!work.IsCompletedSuccessfully)
        {
            Finish(op, null, Unwrap(work.Exception) ?? new OperationCanceledException($"The load of '{op.Key}' was cancelled."));
            return;
        }
        try
        {
            switch (work.Result)
            {
                case AudioClip clip:
                    _clips[op.Key] = clip;
                    Finish(op, clip, null);
                    break;
                case PreparedContent content when op is ContentOperation<Template>:
                    var template = content.RootTemplate();
                    content.Bind(_runtime);
                    _templates[op.Key] = template;
                    Finish(op, template, null);
                    break;
                case PreparedContent content:
                    content.Bind(_runtime);
                    ActivateScene(op, content);
                    break;
            }
        }
        catch (Exception e)
        {
            Finish(op, null, e is ContentException ? e : new ContentException($"The bundle of '{op.Key}' cannot be built: {e.Message}", e));
        }
    }

    private void ActivateScene(ContentOperation op, PreparedContent content)
    {
        var name = content.Document.Name;
        bool built = false;
        var load = _runtime.Scenes.LoadBuilt(name, () =>
        {
            content.BuildScene();
            built = true;
        });
        op.Withdraw = () => _runtime.Scenes.Withdraw(load);
        load.Completed += _ =>
        {
            if (op.IsDone) return;
            if (built) Finish(op, new LoadedScene(_runtime.Scenes.ActiveScene), null);
            else Finish(op, null, new ContentException($"The scene of '{op.Key}' was not loaded: another scene load took its place or its build failed."));
        };
    }

    internal void Finish(ContentOperation op, object? result, Exception? error, bool log = true)
    {
        if (op.IsDone) return;
        if (error is null) op.SetResult(result);
        op.Settle(error is null, error);
        if (error is not null && log && error is not OperationCanceledException)
            _runtime.Log.Error($"Downloadable content '{op.Key}' could not be loaded: {error.Message}");
        op.Notify();
    }

    internal void WaitFor(ContentOperation op)
    {
        if (op is ContentOperation<LoadedScene>)
            throw new InvalidOperationException("A downloaded scene is activated at the end of a frame; wait for it in a routine instead.");
        if (op.Inner is { } inner) inner.WaitUntilDone();
        if (op.IsDone) return;
        if (_work.TryGetValue(op, out var work))
        {
            try { work.Wait(); }
            catch (AggregateException) { }
            Complete(op);
        }
    }

    private static Exception? Unwrap(AggregateException? e) =>
        e is null ? null : e.InnerExceptions.Count == 1 ? e.InnerException : e;
}

/// <summary>Downloadable content for game code, on the current runtime's content layer.</summary>
public static class DownloadableContent
{
    private static ContentLoader Loader => GameRuntime.Current.Services.Require<ContentLoader>();

    public static ContentOperation<Template> LoadTemplate(string key) => Loader.LoadTemplate(key);

    public static ContentOperation<AudioClip> LoadClip(string key) => Loader.LoadClip(key);

    public static ContentOperation<SceneObject> CreateCopy(string key, Transform? parent = null, bool inWorldSpace = false, bool tracked = true) =>
        Loader.CreateCopy(key, parent, inWorldSpace, tracked);

    public static ContentOperation<LoadedScene> LoadScene(string key, SceneLoadMode mode = SceneLoadMode.Single, bool activateWhenLoaded = true,
        int priority = 100) => Loader.LoadScene(key, mode, activateWhenLoaded, priority);
}
