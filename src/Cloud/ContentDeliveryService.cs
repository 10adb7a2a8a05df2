/*
 * Reads the content catalogue and downloads bundles into a disk cache whose files are named by the
 * catalogue's hashes. Download returns a handle whose task is run by RunAsync: it finds the entry,
 * checks its size and hash, tries the cache, and otherwise streams the bundle to a temporary file
 * that gets its final name once length and SHA-256 match. The catalogue is held as a task that
 * callers share under a lock, and is read again when a key is missing. The player must be signed
 * in first.
 */
using System.Security.Cryptography;

namespace Cloud;

/// <summary>An entry of the content catalogue: a key, its kind ("object", "scene", "audio"), its size and hash.</summary>
public sealed record ContentEntry(string Key, string Kind, long Size, string Hash);

/// <summary>A bundle on the device, downloaded or found in the cache.</summary>
public sealed record ContentBundle(string Key, string Kind, string LocalPath, long Size, string Hash, bool FromCache);

/// <summary>A running download: poll <see cref="Progress"/> each frame, or await <see cref="Task"/>.</summary>
public sealed class ContentDownload
{
    /// <summary>
    /// Volatile because the download writes it from pool threads while the game polls it.
    /// </summary>
    private volatile float _progress;

    internal ContentDownload(string key) => Key = key;

    public string Key { get; }

    /// <summary>Fraction of the bytes downloaded, 0 to 1; stays 0 when the bundle came from the cache.</summary>
    public float Progress => _progress;

    /// <summary>
    /// Also true after a failure or a cancellation; Succeeded tells these apart.
    /// </summary>
    public bool IsDone => Task.IsCompleted;
    public bool Succeeded => Task.IsCompletedSuccessfully;

    public Task<ContentBundle> Task { get; internal set; } = null!;

    internal void Report(float fraction) => _progress = fraction;
}

/// <summary>Downloadable content: the catalogue of keys and bundles, downloads with real progress, a local cache.</summary>
public sealed class ContentDeliveryService
{
    private readonly CloudServices _services;
    private readonly CloudHttp _http;
    private readonly string _cacheDirectory;
    private readonly Lock _lock = new();
    /// <summary>
    /// The latest catalogue fetch, running or finished, guarded by the lock; null until the
    /// catalogue is first needed.
    /// </summary>
    private Task<Dictionary<string, ContentEntry>>? _catalog;

    internal ContentDeliveryService(CloudServices services, CloudHttp http)
    {
        _services = services;
        _http = http;
        _cacheDirectory = Path.Combine(http.Options.ResolveCacheDirectory(), "content");
    }

    /// <summary>
    /// The list is a copy, so a caller cannot change the shared dictionary through it.
    /// </summary>
    public async Task<IReadOnlyList<ContentEntry>> GetCatalogAsync(CancellationToken cancellationToken = default)
        => (await CatalogAsync(refresh: false, cancellationToken).ConfigureAwait(false)).Values.ToList();

    /// <summary>Starts getting the bundle of a key: from the cache when it holds that very bundle, else downloaded.
    /// A key the catalogue does not know fails with <see cref="CloudErrorKind.NotFound"/>.</summary>
    public ContentDownload Download(string key, CancellationToken cancellationToken = default)
    {
        var download = new ContentDownload(key);
        // The handle has to exist first because RunAsync reports progress to it. Failures, not
        // being signed in among them, end up in the task and are not thrown from here.
        download.Task = RunAsync(download, cancellationToken);
        return download;
    }

    public Task<ContentBundle> DownloadAsync(string key, CancellationToken cancellationToken = default) => Download(key, cancellationToken).Task;

    private async Task<ContentBundle> RunAsync(ContentDownload download, CancellationToken ct)
    {
        _services.EnsureSignedIn(ServiceArea.Content);
        var entry = await FindAsync(download.Key, ct).ConfigureAwait(false);
        long max = _http.Options.MaxContentBytes;
        // Checked before the bundle is requested or the disk touched. By default the limit is 64 ×
        // 1024 × 1024 = 67,108,864 bytes, and an entry of exactly that size still passes.
        if (entry.Size > max)
            throw new CloudRequestException(CloudErrorKind.Validation, $"the bundle of {entry.Key} is {entry.Size} bytes, more than the {max} allowed", 0);
        // The hash becomes a file name and is later compared as text with a lowercase digest, so
        // only 64 lowercase hex digits will do.
        if (!IsHash(entry.Hash))
            throw new CloudRequestException(CloudErrorKind.Other, $"the catalogue gives {entry.Key} no usable hash", 0);
        // Two keys with the same hash share one cached file.
        var path = Path.Combine(_cacheDirectory, entry.Hash + ".bundle");
        if (await IsCachedAsync(path, entry, ct).ConfigureAwait(false))
            return new ContentBundle(entry.Key, entry.Kind, path, entry.Size, entry.Hash, FromCache: true);

        Directory.CreateDirectory(_cacheDirectory);
        // Returning at the headers lets the body be streamed to disk with progress instead of
        // being buffered whole; ReadWithTimeoutAsync then limits each read.
        using var response = await _http.SendRawAsync(HttpMethod.Get, "v1/content/bundles/" + Uri.EscapeDataString(entry.Key), null,
            ServiceArea.Content, HttpCompletionOption.ResponseHeadersRead, ct, timeout: false).ConfigureAwait(false);
        long total = entry.Size;
        // The server may leave the length out; then the count kept in the loop decides alone.
        if (response.Content.Headers.ContentLength is { } announced && announced != total)
            throw new CloudRequestException(CloudErrorKind.Other, $"the bundle of {entry.Key} is {announced} bytes where the catalogue says {total}", (int)response.StatusCode);
        // The unique name keeps simultaneous downloads of one bundle apart, and staying in the
        // cache folder lets the move below be a plain rename.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            // This inner block closes the file before the move; it is opened without sharing, and
            // its last bytes must be written by then.
            await using (var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await ReadWithTimeoutAsync(body, buffer, ct).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    hash.AppendData(buffer, 0, n);
                    received += n;
                    // More than the catalogue promised is refused at once rather than written to the end.
                    if (received > total)
                        throw new CloudRequestException(CloudErrorKind.Other, $"the bundle of {entry.Key} is larger than the catalogue says", (int)response.StatusCode);
                    // With 65,536 of 262,144 bytes received this reports 0.25. An empty bundle
                    // skips it, as there is nothing to divide by.
                    if (total > 0) download.Report((float)Math.Min(1.0, (double)received / total));
                }
            }
            var digest = Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
            // The loop stops only a body that is too long; one that ended early is caught here.
            if (received != total || digest != entry.Hash)
                throw new CloudRequestException(CloudErrorKind.Other, $"the bundle of {entry.Key} arrived damaged", (int)response.StatusCode);
            // Overwriting matters when a stale file or another download of the same bundle already
            // has this name.
            File.Move(temp, path, overwrite: true);
            download.Report(1f);
            return new ContentBundle(entry.Key, entry.Kind, path, entry.Size, entry.Hash, FromCache: false);
        }
        catch (IOException e)
        {
            // Disk and stream errors become the exception type callers expect; a cancellation
            // passes through as it is.
            throw new CloudRequestException(CloudErrorKind.Other, "the download of " + entry.Key + " failed: " + e.Message, 0, e);
        }
        finally
        {
            // After a successful move nothing is left under this name; after a failure or
            // cancellation the partial file goes.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // the cache is keyed by the catalogue's hash; a file that no longer matches it is dropped and fetched again
    private static async Task<bool> IsCachedAsync(string path, ContentEntry entry, CancellationToken ct)
    {
        try
        {
            // The cheap length check spares hashing a file that cannot match. One of the wrong
            // size is left in place, since the move at the end of the download overwrites it.
            if (!File.Exists(path) || new FileInfo(path).Length != entry.Size) return false;
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            var digest = Convert.ToHexString(await SHA256.HashDataAsync(file, ct).ConfigureAwait(false)).ToLowerInvariant();
            if (digest == entry.Hash) return true;
        }
        catch (IOException)
        {
        }
        try
        {
            // Reached when the digest differs or the file could not be read.
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the download below replaces it
        }
        return false;
    }

    private static bool IsHash(string? hash) => hash is { Length: 64 } && hash.All(char.IsAsciiHexDigitLower);

    // a stalled stream fails after the request timeout instead of hanging the download for ever
    private async Task<int> ReadWithTimeoutAsync(Stream body, byte[] buffer, CancellationToken ct)
    {
        // Each read gets a new timer, so a slow but steady download may take far longer than
        // RequestTimeout in total; only a single read without data for that long fails.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timer.CancelAfter(_http.Options.RequestTimeout);
        try
        {
            return await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new CloudRequestException(CloudErrorKind.Other, "the download stalled", 0, e);
        }
    }

    private async Task<ContentEntry> FindAsync(string key, CancellationToken ct)
    {
        var catalog = await CatalogAsync(refresh: false, ct).ConfigureAwait(false);
        if (catalog.TryGetValue(key, out var entry)) return entry;
        // the server may have new content since the catalogue was read
        catalog = await CatalogAsync(refresh: true, ct).ConfigureAwait(false);
        // This 404 is set here rather than received, so an unknown key looks the same as a
        // server's not-found answer.
        return catalog.TryGetValue(key, out entry) ? entry : throw new CloudRequestException(CloudErrorKind.NotFound, "no content under the key " + key, 404);
    }

    private Task<Dictionary<string, ContentEntry>> CatalogAsync(bool refresh, CancellationToken ct)
    {
        _services.EnsureSignedIn(ServiceArea.Content);
        lock (_lock)
        {
            // Without refresh, a running or successful fetch is shared, while a failed or
            // cancelled one is replaced by a new fetch.
            if (!refresh && _catalog is { IsFaulted: false, IsCanceled: false } c) return c;
            // With refresh, a fetch still under way is recent enough to join; a finished one is
            // replaced, even if it succeeded.
            if (refresh && _catalog is { IsCompleted: false } running) return running;
            return _catalog = FetchCatalogAsync(ct);
        }
    }

    private async Task<Dictionary<string, ContentEntry>> FetchCatalogAsync(CancellationToken ct)
    {
        var dto = await _http.GetAsync<CatalogDto>("v1/content/catalog", ServiceArea.Content, ct).ConfigureAwait(false);
        // Keys are case-sensitive and must be unique, because ToDictionary throws on a repeated
        // one.
        return dto.Entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
    }

    private sealed record CatalogDto(List<ContentEntry> Entries);
}
