/*
 * Serves a catalogue of bundle files, and the bundles themselves, from one directory on disk.
 * Construction resolves that directory and seeds it when it has no catalogue. Both routes read
 * catalog.json again on each request, so an edit shows without a restart, and both turn an entry
 * into a file through BundlePath. Only the bundle hashes are kept between requests; they save
 * reading whole files each time the catalogue is listed.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;

namespace CloudServer.Content;

/// <summary>
/// Downloadable content: catalog.json in the content directory maps keys to bundle files beside it. An empty
/// directory is seeded with a default catalogue and placeholder bundles; the game puts its real bundles there.
/// </summary>
internal sealed class ContentEndpoints
{
    private readonly string _root;
    /// <summary>
    /// Keyed by full path; a hash counts only while the file still has the length and modification
    /// time stored with it.
    /// </summary>
    private readonly ConcurrentDictionary<string, (long Length, DateTime Modified, string Hash)> _hashes = new(StringComparer.Ordinal);

    public ContentEndpoints(string root)
    {
        _root = Path.GetFullPath(root);
        Seed(_root);
    }

    private static void Seed(string root)
    {
        Directory.CreateDirectory(root);
        var catalogPath = Path.Combine(root, "catalog.json");
        if (File.Exists(catalogPath)) return;
        var text = Economy.EconomyEndpoints.ReadResource("catalog.json");
        var catalog = JsonSerializer.Deserialize<CatalogFile>(text, Json.Options)!;
        foreach (var e in catalog.Entries)
        {
            var placeholder = JsonSerializer.Serialize(new { format = "throttle-ridge-bundle", version = 1, key = e.Key, kind = e.Kind, placeholder = true }, Json.Options);
            File.WriteAllText(Path.Combine(root, e.Bundle), placeholder + "\n");
        }
        // Written last, because its presence is what marks the directory as seeded: if a bundle
        // fails to write, the next start seeds again.
        File.WriteAllText(catalogPath, text);
    }

    public void Map(WebApplication app, Api api)
    {
        app.MapGet("/v1/content/catalog", api.Op("content.catalog", _ => Task.FromResult(Catalog())));
        app.MapGet("/v1/content/bundles/{key}", api.Op("content.bundle", BundleAsync));
    }

    private CatalogFile ReadCatalog()
    {
        var path = Path.Combine(_root, "catalog.json");
        try
        {
            // A document that is just the JSON word null gives an empty catalogue, not an error.
            return JsonSerializer.Deserialize<CatalogFile>(File.ReadAllText(path), Json.Options) ?? new CatalogFile([]);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            throw new ServiceError(ErrorKind.Other, "the content catalogue cannot be read");
        }
    }

    private IResult Catalog()
    {
        var entries = new List<object>();
        foreach (var e in ReadCatalog().Entries)
        {
            var file = BundlePath(e);
            // An entry without a usable file is left out, so one missing bundle does not fail the
            // whole list.
            if (file is null || !File.Exists(file)) continue;
            var info = new FileInfo(file);
            entries.Add(new { key = e.Key, kind = e.Kind, size = info.Length, hash = Hash(file, info) });
        }
        return Api.Ok(new { entries });
    }

    private async Task<IResult> BundleAsync(RequestContext req)
    {
        _ = req.PlayerId;
        var key = req.Http.Request.RouteValues["key"] as string;
        var entry = ReadCatalog().Entries.FirstOrDefault(e => e.Key == key) ?? throw ServiceError.NotFound("no content under this key");
        var file = BundlePath(entry);
        if (file is null || !File.Exists(file)) throw ServiceError.NotFound("the bundle of this key is missing");
        if ((req.Http.Items[FaultInjector.RuleItem] as FaultRule)?.ThrottleBytesPerSecond is not { } bytesPerSecond)
            return Results.File(file, "application/octet-stream");

        var http = req.Http;
        var length = new FileInfo(file).Length;
        http.Response.ContentType = "application/octet-stream";
        // Must be set before the first flush, which sends the headers.
        http.Response.ContentLength = length;
        const int chunk = 4096;
        var buffer = new byte[chunk];
        await using var stream = File.OpenRead(file);
        int n;
        while ((n = await stream.ReadAsync(buffer, http.RequestAborted)) > 0)
        {
            await http.Response.Body.WriteAsync(buffer.AsMemory(0, n), http.RequestAborted);
            await http.Response.Body.FlushAsync(http.RequestAborted);
            // At 1024 bytes per second a full chunk of 4096 waits 4 seconds. A rate of 0 is
            // treated as 1, which avoids dividing by zero.
            await Task.Delay(TimeSpan.FromSeconds((double)n / Math.Max(1, bytesPerSecond)), http.RequestAborted);
        }
        return Results.Empty;
    }

    /// <summary>The bundle's file, only when it stays inside the content directory.</summary>
    private string? BundlePath(CatalogEntry e)
    {
        if (string.IsNullOrEmpty(e.Bundle)) return null;
        // GetFullPath resolves ".." and Combine lets an absolute bundle path replace the root, so
        // only the result can be checked. The separator in the comparison stops a sibling such as
        // "content-old" from passing as "content".
        var full = Path.GetFullPath(Path.Combine(_root, e.Bundle));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private string Hash(string file, FileInfo info)
    {
        if (_hashes.TryGetValue(file, out var h) && h.Length == info.Length && h.Modified == info.LastWriteTimeUtc) return h.Hash;
        using var s = File.OpenRead(file);
        var hash = Convert.ToHexString(SHA256.HashData(s)).ToLowerInvariant();
        // Length and time were read before the hashing, so a change made meanwhile shows as a
        // mismatch on the next call.
        _hashes[file] = (info.Length, info.LastWriteTimeUtc, hash);
        return hash;
    }

    private sealed record CatalogFile(List<CatalogEntry> Entries);
    private sealed record CatalogEntry(string Key, string Kind, string Bundle);
}
