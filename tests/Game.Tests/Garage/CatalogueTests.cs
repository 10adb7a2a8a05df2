/*
 * Checks the economy's vehicles against their pictures and styles, and two motorbike bundles
 * against the trees built from code. Catalogue joins each inventory item with the purchase that
 * rewards it, and the shop test loads both pictures of each pair in a headless runtime. The bundle
 * test relies on TreeComparer for the whole tree and then checks a few parts directly. The studio
 * tests render new photographs and use the same Opaque measure to compare them with the shipped
 * ones.
 */
using System.Text.Json;
using CloudServer;
using Game.Tests.Content;
using Runtime;
using TestSupport;

namespace Game.Tests.Garage;

/// <summary>What the game sells: the economy's catalogue, each vehicle's pictures and its model for the tuning stand.</summary>
public sealed class CatalogueTests
{
    private sealed record Vehicle(string Id, string Name, string ItemPicture, string CardPicture, string PurchaseId, string Brand);

    private static List<Vehicle> Catalogue()
    {
        using var doc = JsonDocument.Parse(ServerData.EconomyConfiguration());
        var purchases = doc.RootElement.GetProperty("virtualPurchases").EnumerateArray().ToList();
        // The closing ToList matters: the query is lazy, and its elements can't be read once the
        // JSON document is disposed on return.
        return doc.RootElement.GetProperty("inventoryItems").EnumerateArray().Select(i =>
        {
            var id = i.GetProperty("id").GetString()!;
            // Single makes the join strict: an item that is the first reward of no purchase, or of
            // two, throws here.
            var p = purchases.Single(p => p.GetProperty("rewards")[0].GetProperty("item").GetString() == id);
            return new Vehicle(id, i.GetProperty("name").GetString()!, i.GetProperty("customData").GetProperty("assetPath").GetString()!,
                p.GetProperty("customData").GetProperty("assetPath").GetString()!, p.GetProperty("id").GetString()!,
                p.GetProperty("customData").GetProperty("Brand").GetString()!);
        }).ToList();
    }

    [Fact]
    public void The_shop_sells_cars_and_motorbikes_each_with_pictures_of_its_own_at_its_asset_paths()
    {
        var vehicles = Catalogue();
        Assert.InRange(vehicles.Count, 6, 16);
        Assert.Contains(vehicles, v => ShowcaseVehicles.StyleFor(v.Id).IsMotorbike);
        Assert.Contains(vehicles, v => !ShowcaseVehicles.StyleFor(v.Id).IsMotorbike);

        using var rt = GameSetup.CreateHeadless();
        var seen = new HashSet<string>();
        foreach (var v in vehicles)
        {
            // the purchase's ID is one letter more than the item's, and the item is named like its ID (the refusal rule)
            Assert.Equal(v.Id, v.PurchaseId[1..]);
            Assert.Equal(v.Id, v.Name);
            Assert.Contains(v.Id, VehiclePictures.Vehicles);
            Sprite? card = null, garage = null;
            rt.Invoke(() =>
            {
                card = PackagedResources.Load<Sprite>(v.CardPicture);
                garage = PackagedResources.Load<Sprite>(v.ItemPicture);
            });
            Assert.Equal((720, 720), (card!.Texture.Width, card.Texture.Height));
            Assert.Equal((1000, 600), (garage!.Texture.Width, garage.Texture.Height));
            // each shows its own vehicle: no two photographs are alike
            var photo = VehiclePictures.Photo(v.Id)!;
            // Add returns false for a hash it already holds, so the second of two pixel-identical
            // photographs fails and is named.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(photo.Pixels))), v.Id + " looks like another vehicle");
            // a light backdrop (the cards' labels are black) with the vehicle in its middle
            Assert.True(Luma(card.Texture, 360, 120) > 0.8f, v.Id + " card backdrop");
            Assert.True(Opaque(photo) is > 0.12f and < 0.7f, v.Id + " photograph coverage");
        }
    }

    [Theory]
    [InlineData("VELLIN_DORNE")]
    [InlineData("DRAKKEN_SKARN")]
    public void A_motorbike_s_bundle_builds_the_tree_its_template_builds_held_on_its_stand_on_two_wheels(string key)
    {
        using var rig = ContentRig.Start();
        var (fromCode, fromBundle) = rig.MakeBesideCode(key, ShowcaseVehicles.ForItem(key));
        Assert.Empty(TreeComparer.Differences(fromCode, fromBundle));
        // Two equal trees could both lack a part, so the bundle's tree is also checked on its own.
        Assert.Equal("Player", fromBundle.Tag);
        Assert.True(fromBundle.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(2, fromBundle.GetComponentsInChildren<WheelCollider>().Length);
        Assert.NotNull(fromBundle.GetComponent<BikesController>());
        var paint = fromBundle.GetComponent<VehicleMaterial>()!;
        Assert.Contains("Tank", paint._renderer.Select(r => r.Object.Name));
    }

    /// <summary>
    /// Plain average of red, green and blue, from 0 to 1. For the card's point (360, 120) the index
    /// is (120 * 720 + 360) * 4 = 347040, and passing 0.8 takes a channel sum above 612.
    /// </summary>
    private static float Luma(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2]) / (3f * 255f);
    }

    /// <summary>
    /// Share of pixels with alpha above 128, reading each fourth byte from index 3. In a 1000 by
    /// 600 picture, 150000 such pixels give 0.25; without the cast, integer division would give 0.
    /// </summary>
    internal static float Opaque(Texture t)
    {
        int n = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4)
        {
            if (t.Pixels[i] > 128) n++;
        }
        return n / (float)(t.Width * t.Height);
    }
}

/// <summary>The picture build step, run in a real window as a developer runs it.</summary>
[Collection("Window")]
public sealed class VehicleStudioTests(WindowDisplay display)
{
    [Fact]
    public void The_studio_photographs_a_vehicle_on_a_clear_background_as_the_shipped_picture_shows_it()
    {
        Assert.True(display.Problem is null, display.Problem);
        var dir = Path.Combine(Path.GetTempPath(), "studio-" + Guid.NewGuid().ToString("N"));
        try
        {
            IReadOnlyList<string> files;
            // The gate is held for the whole rendering, so other window work that takes it must
            // wait.
            lock (WindowLock.Gate) files = VehicleStudio.Render(["ZEPHRIN_MARROW", "MORVAN_HALDE"], dir);

            // Zip stops at the shorter list, so a missing file would go unnoticed without this
            // count. The pairing also needs the files in the order of the IDs.
            Assert.Equal(2, files.Count);
            foreach (var (file, id) in files.Zip(new[] { "ZEPHRIN_MARROW", "MORVAN_HALDE" }))
            {
                var made = TextureFile.ReadPng(id, File.ReadAllBytes(file));
                var shipped = VehiclePictures.Photo(id)!;
                Assert.Equal((VehicleStudio.Width, VehicleStudio.Height), (made.Width, made.Height));
                // Index 3 is the alpha of the first pixel, in a corner, which must be fully clear;
                // the next check wants the middle pixel fully opaque.
                Assert.Equal(0, made.Pixels[3]);
                Assert.Equal(255, made.Pixels[((VehicleStudio.Height / 2) * VehicleStudio.Width + VehicleStudio.Width / 2) * 4 + 3]);
                // framed alike: the vehicle covers about as much of the picture as in the one the game ships
                Assert.Equal(CatalogueTests.Opaque(shipped), CatalogueTests.Opaque(made), 0.03f);
            }
            // An ID that would lead out of the output folder must be refused.
            Assert.Throws<InvalidDataException>(() => VehicleStudio.Render(["../escape"], dir));
        }
        finally
        {
            // The folder may not exist if rendering failed early, and an exception from Delete
            // would then hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
