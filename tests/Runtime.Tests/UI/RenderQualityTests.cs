/*
 * Checks that a quality level picks its render settings, that the settings grow from level to
 * level, and that the difference shows in a rendered picture. The first class reads settings
 * alone. The second opens a window through ShadowShare, which draws a column on lit ground, saves
 * a screenshot and returns the share of dark pixels, so that levels can be compared as numbers. It
 * needs a working display and belongs to the "Window" test collection.
 */
using System.Numerics;
using TestSupport;

namespace Runtime.Tests.UI;

public sealed class RenderQualityTests
{
    /// <summary>
    /// Levels outside 0 to 3 go to the nearer end: 7 becomes 3, "Epic", and −2 becomes 0, "Low".
    /// </summary>
    [Theory]
    [InlineData(0, "Low")]
    [InlineData(1, "Medium")]
    [InlineData(2, "High")]
    [InlineData(3, "Epic")]
    [InlineData(7, "Epic")]
    [InlineData(-2, "Low")]
    public void A_quality_level_selects_its_render_settings_unless_a_global_asset_is_set(int level, string name)
    {
        using var rt = RuntimeSetup.Create();
        rt.Invoke(() =>
        {
            Quality.Level = level;
            // Uses the level as read back, already brought into range, so it is a valid index even
            // when 7 or −2 was set.
            Assert.Equal(name, Quality.Names[Quality.Level]);
            Assert.Equal(name, Quality.ActiveRenderSettings.Name);
            Quality.RenderSettings = RenderSettingsAsset.Medium;
            Assert.Same(RenderSettingsAsset.Medium, Quality.ActiveRenderSettings);
            Quality.VSyncCount = 0;
            Quality.TargetFrameRate = 60;
        });
        Assert.Equal(60, RenderQuality.Of(rt).TargetFrameRate);
    }

    [Fact]
    public void Each_level_costs_more_than_the_one_below()
    {
        var levels = Enumerable.Range(0, 4).Select(RenderQuality.AssetOfLevel).ToArray();
        // Pairs each level with the next: 0 and 1, 1 and 2, 2 and 3. Draw distance must grow at
        // every step, and so must either the shadow map or its filter, while the resolution scale
        // may stay the same.
        foreach (var (lower, higher) in levels.Zip(levels.Skip(1)))
        {
            Assert.True(higher.ShadowMapSize > lower.ShadowMapSize || higher.ShadowFilterRadius > lower.ShadowFilterRadius);
            Assert.True(higher.DrawDistance > lower.DrawDistance);
            Assert.True(higher.ResolutionScale >= lower.ResolutionScale);
        }
        // A shadow map of size 0 means that the lowest level draws no cast shadows, which the
        // picture test below relies on.
        Assert.Equal(0, levels[0].ShadowMapSize);
        Assert.True(levels[3].ResolutionScale > 1f);
    }
}

[Collection("Window")]
public sealed class RenderQualityPictureTests(WindowDisplay display)
{
    /// <summary>The share of the picture that is much darker than the lit ground.</summary>
    private static float ShadowShare(int level)
    {
        using var rt = RuntimeSetup.Create();
        rt.Scenes.Register("Column", () =>
        {
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = MathUtil.Euler(45, 30, 0);
            sun.AddComponent<DirectionalLight>(l => l.FogDensity = 0f);
            var ground = new SceneObject("Ground");
            ground.Transform.LocalScale = new Vector3(4, 1, 4);
            ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Material("Ground", new Colour(0.8f, 0.8f, 0.8f)));
            var column = new SceneObject("Column");
            column.Transform.Position = new Vector3(0, 4, 0);
            column.Transform.LocalScale = new Vector3(3, 8, 3);
            column.AddComponent<MeshRenderer>().Set(Mesh.Box, new Material("Column", new Colour(0.8f, 0.8f, 0.8f)));
            var cam = new SceneObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 22, -6);
            cam.Transform.LookAt(new Vector3(0, 0, 2));
            cam.AddComponent<Camera>();
        });
        rt.Invoke(() => rt.Scenes.LoadNow("Column"));
        RenderQuality.Of(rt).Level = level;
        // The level, process id and a new GUID keep the name unique, so runs at the same time do
        // not overwrite each other's pictures.
        var path = Path.Combine(Path.GetTempPath(), $"quality-{level}-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            WindowHost.Run(rt, new WindowOptions { Width = 640, Height = 360, ScreenshotPath = path, ScreenshotAfterFrames = 3 });
            var shot = Screenshot.Load(path);
            var all = shot.Where(0, 0, shot.Width - 1, shot.Height - 1, _ => true).Select(p => Screenshot.Brightness(shot.At(p.X, p.Y))).Order().ToArray();
            // The middle value of the sorted brightnesses stands for the lit ground. This holds as
            // long as lit ground fills most of the picture, so a change to the camera or the
            // ground must keep it so.
            float lit = all[all.Length / 2];
            return all.Count(b => b < lit * 0.7f) / (float)all.Length;
        }
        finally
        {
            // Runs even when the window or the loading fails. Deleting a file that was never
            // written does not throw.
            File.Delete(path);
        }
    }

    [Fact]
    public void Higher_levels_draw_shadows_that_the_lowest_level_leaves_out()
    {
        // Without a usable display the test fails here, with the reported problem as its message.
        Assert.True(display.Problem is null, display.Problem);
        // The lowest level is the baseline. The higher ones must darken over 0.8 % more of the
        // picture, which is about 1,840 pixels at 640 × 360.
        float low = ShadowShare(0);
        float high = ShadowShare(2);
        float epic = ShadowShare(3);
        // The column's own side away from the sun is dark at every level; only the shadow on the ground comes and goes.
        Assert.True(high - low > 0.008f, $"low {low}, high {high}");
        Assert.True(epic - low > 0.008f, $"low {low}, epic {epic}");
    }
}
