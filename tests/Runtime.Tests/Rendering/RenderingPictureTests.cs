using System.Numerics;
using Raylib_cs;
using Runtime.Tests.UI;
using TestSupport;

namespace Runtime.Tests.Rendering;

/// <summary>What the renderer leaves out, sorts and draws together must not change what is seen.</summary>
[Collection("Window")]
public sealed class RenderingPictureTests(WindowDisplay display)
{
    private const int Width = 640, Height = 360;
    private static readonly Colour Sky = new(0.1f, 0.1f, 0.1f);

    private static Screenshot Shoot(Action build, int level = 2)
    {
        using var rt = RuntimeSetup.Create();
        rt.Scenes.Register("Picture", build);
        rt.Invoke(() => rt.Scenes.LoadNow("Picture"));
        RenderQuality.Of(rt).Level = level;
        var path = Path.Combine(Path.GetTempPath(), $"render-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            WindowHost.Run(rt, new WindowOptions { Width = Width, Height = Height, ScreenshotPath = path, ScreenshotAfterFrames = 3 });
            return Screenshot.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void Camera(Vector3 position, Vector3 lookAt)
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        cam.AddComponent<Camera>(c => c.Background = Sky);
    }

    private static SceneObject Piece(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    /// <summary>Where a world point shows in the picture of a camera at (0, 0, -10) looking along z (y up from the bottom).</summary>
    private static (int X, int Y) Project(Vector3 p)
    {
        float d = p.Z + 10f, t = MathF.Tan(30f * MathF.PI / 180f);
        return ((int)(Width / 2f * (1f + p.X / d / (t * Width / Height))), (int)(Height / 2f * (1f + p.Y / d / t)));
    }

    [Fact]
    public void Each_piece_drawn_together_with_others_of_its_mesh_keeps_its_own_pose_and_colour()
    {
        Assert.True(display.Problem is null, display.Problem);
        var colours = new Colour[]
        {
            new(0.9f, 0.1f, 0.1f), new(0.1f, 0.9f, 0.1f), new(0.1f, 0.1f, 0.9f), new(0.9f, 0.9f, 0.1f),
            new(0.9f, 0.1f, 0.9f), new(0.1f, 0.9f, 0.9f), new(0.95f, 0.95f, 0.95f), new(0.5f, 0.3f, 0.1f),
            new(0.3f, 0.6f, 0.3f), new(0.6f, 0.4f, 0.8f), new(1f, 0.6f, 0.2f), new(0.4f, 0.4f, 0.4f),
        };
        var shared = new Material("Shared", new Colour(0.2f, 0.5f, 0.9f)) { Lit = false };
        var spots = new List<(Vector3 Position, Colour Colour)>();
        var bar = new Material("Bar", new Colour(0.8f, 0.5f, 0.6f)) { Lit = false };
        var shot = Shoot(() =>
        {
            Camera(new Vector3(0, 0, -10), new Vector3(0, 0, 0));
            int i = 0;
            foreach (float y in new[] { -2.5f, 0f, 2.5f })
            {
                foreach (float x in new[] { -6f, -2f, 2f, 6f })
                {
                    var p = new Vector3(x, y, 10);
                    var material = new Material("Piece" + i, colours[i]) { Lit = false };
                    // Boxes and spheres in turn, every one turned and stretched its own way.
                    var mesh = i % 3 == 2 ? Mesh.Sphere : Mesh.Box;
                    Piece("Piece" + i, mesh, material, p, new Vector3(1.4f + 0.1f * (i % 4), 1.4f, 1.2f), MathUtil.Euler(7f * i, 11f * i, 0));
                    spots.Add((p, colours[i]));
                    i++;
                }
            }
            // Two more sharing one material, and a long bar whose middle lies behind the camera.
            Piece("SharedA", Mesh.Box, shared, new Vector3(-9, -4.5f, 10), Vector3.One, Quaternion.Identity);
            Piece("SharedB", Mesh.Box, shared, new Vector3(9, 4.5f, 10), Vector3.One, Quaternion.Identity);
            spots.Add((new Vector3(-9, -4.5f, 10), shared.Colour));
            spots.Add((new Vector3(9, 4.5f, 10), shared.Colour));
            Piece("Bar", Mesh.Box, bar, new Vector3(0, -4f, -30f), new Vector3(1f, 0.5f, 80f), Quaternion.Identity);
            spots.Add((new Vector3(0, -4f, 5f), bar.Colour));
        });
        foreach (var (p, colour) in spots)
        {
            var (x, y) = Project(p);
            var seen = shot.At(x, y);
            Assert.True(Screenshot.Near(seen, colour, 10), $"at {p} ({x}, {y}) the picture shows {seen}, not {colour}");
        }
        // Nothing is drawn where no piece stands.
        var (gx, gy) = Project(new Vector3(0, 1.25f, 10));
        Assert.True(Screenshot.Near(shot.At(gx, gy), Sky, 10), $"between the pieces: {shot.At(gx, gy)}");
    }

    private static void Yard(bool merge)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>(l => l.FogDensity = 0.01f);
        var root = new SceneObject("Yard");
        var stone = new Material("Stone", new Colour(0.7f, 0.65f, 0.6f));
        var grass = new Material("Grass", new Colour(0.3f, 0.55f, 0.3f));
        var ground = Piece("Ground", Mesh.Plane, grass, Vector3.Zero, new Vector3(6, 1, 6), Quaternion.Identity);
        ground.Transform.SetParent(root.Transform, keepWorldPose: true);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var p = new Vector3(MathF.Cos(a) * (6 + i % 3 * 4), 1f, MathF.Sin(a) * (6 + i % 3 * 4) + 8);
            var mesh = i % 2 == 0 ? Mesh.Box : Mesh.Sphere;
            var o = Piece("Stone" + i, mesh, stone, p, new Vector3(1 + i % 3, 2f, 1.5f), MathUtil.Euler(0, 25f * i, 10f * (i % 2)));
            o.Transform.SetParent(root.Transform, keepWorldPose: true);
        }
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) r.IsStatic = true;
        if (merge) StaticBatching.Combine(root);
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 12, -14);
        cam.Transform.LookAt(new Vector3(0, 0, 8));
        cam.AddComponent<Camera>();
    }

    [Fact]
    public void Merging_static_scenery_leaves_the_lit_and_shadowed_picture_as_it_was()
    {
        Assert.True(display.Problem is null, display.Problem);
        var apart = Shoot(() => Yard(merge: false));
        var merged = Shoot(() => Yard(merge: true));
        int differ = 0, dark = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color a = apart.At(x, y), b = merged.At(x, y);
                if (Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 || Math.Abs(a.B - b.B) > 24) differ++;
                if (Screenshot.Brightness(a) < 0.2f) dark++;
            }
        }
        Assert.True(dark > Width * Height / 200, $"the yard shows no shadows ({dark} dark pixels)");
        Assert.True(differ < Width * Height / 500, $"{differ} pixels differ between the merged and the separate scenery");
    }

    [Fact]
    public void A_caster_outside_the_view_still_throws_its_shadow_into_it()
    {
        Assert.True(display.Problem is null, display.Problem);
        float Share(bool column)
        {
            var shot = Shoot(() =>
            {
                var sun = new SceneObject("Sun");
                // Low evening light from the -x side throws long shadows towards +x.
                sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.5f, 0f);
                sun.AddComponent<DirectionalLight>(l => l.FogDensity = 0f);
                Piece("Ground", Mesh.Plane, new Material("Ground", new Colour(0.8f, 0.8f, 0.8f)), Vector3.Zero, new Vector3(10, 1, 10), Quaternion.Identity);
                if (column)
                {
                    Piece("Column", Mesh.Box, new Material("Column", new Colour(0.8f, 0.8f, 0.8f)), new Vector3(-14, 4, 0), new Vector3(2, 8, 2), Quaternion.Identity);
                }
                var cam = new SceneObject("Main Camera");
                cam.Transform.Position = new Vector3(0, 12, 0);
                cam.Transform.LookAt(new Vector3(0, 0, 0.01f));
                cam.AddComponent<Camera>();
            });
            int dark = shot.Where(0, 0, Width - 1, Height - 1, c => Screenshot.Brightness(c) < 0.45f).Count;
            return dark / (float)(Width * Height);
        }
        float without = Share(column: false), with = Share(column: true);
        Assert.True(with - without > 0.02f, $"dark share {without} without the column, {with} with it out of view");
    }
}
