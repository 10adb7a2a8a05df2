using System.Text.Json;
using System.Text.Json.Nodes;
using Runtime;

namespace Game;

/// <summary>
/// The bundle build step: every piece of downloadable content the game has, written from the game's own templates,
/// scenes and sounds into a content directory with its catalog.json, which the cloud server serves. The game runs it
/// for its embedded server at start; `--build-content DIR` runs it for a server of its own.
/// </summary>
public static class GameBundles
{
    public const string CatalogFile = "catalog.json";

    public sealed record Bundle(string Key, BundleKind Kind, byte[] Bytes)
    {
        public string FileName => Key + ".bundle";
    }

    /// <summary>The identifiers of the vehicle items of an economy configuration: every inventory item.</summary>
    public static IReadOnlyList<string> VehicleItems(string economyJson)
    {
        var doc = JsonNode.Parse(economyJson) ?? throw new InvalidDataException("The economy configuration is empty.");
        return (doc["inventoryItems"] as JsonArray ?? [])
            .Select(i => i?["id"]?.GetValue<string>() ?? throw new InvalidDataException("An inventory item has no id."))
            .ToList();
    }

    /// <summary>Every bundle, made in a runtime of its own (on a thread of its own, so no caller's runtime is touched).</summary>
    public static IReadOnlyList<Bundle> Build(IEnumerable<string> vehicleItems)
    {
        var items = vehicleItems.ToList();
        foreach (var id in items)
        {
            if (!IsSafeKey(id)) throw new InvalidDataException($"'{id}' cannot be a content key: keys are letters, digits, '_' and '-'.");
        }
        return Task.Run(() =>
        {
            using var rt = GameSetup.CreateHeadless();
            var bundles = new List<Bundle>
            {
                Template(rt, ShowcaseVehicles.MenuModelKey, ShowcaseVehicles.MenuModel),
                Template(rt, ShowcaseVehicles.ShowcaseModelKey, ShowcaseVehicles.ShowcaseModel),
                new(UiSounds.ButtonUpKey, BundleKind.Audio, ContentCapture.AudioBundle(UiSounds.ButtonUpKey, UiSounds.ButtonUp())),
                new(UiSounds.ButtonDownKey, BundleKind.Audio, ContentCapture.AudioBundle(UiSounds.ButtonDownKey, UiSounds.ButtonDown())),
                new(RaceQueueScene.Key, BundleKind.Scene, ContentCapture.SceneBundle(rt, RaceQueueScene.Key, RaceQueueScene.Name, RaceQueueScene.Build)),
            };
            foreach (var id in items.Distinct(StringComparer.Ordinal)) bundles.Add(Template(rt, id, ShowcaseVehicles.ForItem(id)));
            return bundles;
        }).GetAwaiter().GetResult();
    }

    private static Bundle Template(GameRuntime rt, string key, Runtime.Template template) =>
        new(key, BundleKind.Template, ContentCapture.TemplateBundle(rt, key, template));

    /// <summary>
    /// Writes the bundles and the catalogue into a directory. Files that already hold the same bytes are left alone,
    /// and each file is replaced whole, so a server reading the directory never sees half a bundle.
    /// </summary>
    public static int Write(string directory, IReadOnlyList<Bundle> bundles)
    {
        Directory.CreateDirectory(directory);
        int written = 0;
        foreach (var b in bundles)
        {
            if (WriteIfChanged(Path.Combine(directory, b.FileName), b.Bytes)) written++;
        }
        var catalog = new JsonObject
        {
            ["entries"] = new JsonArray(bundles.Select(b => (JsonNode)new JsonObject
            {
                ["key"] = b.Key,
                ["kind"] = BundleFile.KindName(b.Kind),
                ["bundle"] = b.FileName,
            }).ToArray()),
        };
        var text = catalog.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        if (WriteIfChanged(Path.Combine(directory, CatalogFile), System.Text.Encoding.UTF8.GetBytes(text))) written++;
        return written;
    }

    public static bool IsSafeKey(string key) =>
        key.Length is > 0 and <= 128 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
