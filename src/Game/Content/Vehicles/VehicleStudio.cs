using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// The picture build step: each vehicle the shop sells, built from its template, photographed in a studio from the
/// front three-quarter view and written as a PNG with a clear background. The pictures go into
/// src/Game/Content/Vehicles/Pictures, where the game takes them from (<see cref="VehiclePictures"/>); run it again
/// after a vehicle's template or the catalogue changes:
/// <c>dotnet run --project src/Game -- --render-pictures src/Game/Content/Vehicles/Pictures</c> (it needs a display).
/// </summary>
public static class VehicleStudio
{
    public const string SceneName = "VehicleStudio";

    /// <summary>Size of a finished picture; the studio draws at twice this and averages each 2 × 2 block, which smooths the edges.</summary>
    public const int Width = 640, Height = 384;

    private const int Supersample = 2;

    /// <summary>The backdrop the studio draws on: no vehicle has this colour, so it can be cut out exactly.</summary>
    public static readonly Colour Backdrop = new(1f, 0f, 1f);

    private const float FieldOfView = 28f;

    /// <summary>Photographs each vehicle and writes "{id}.png" into the folder; answers the files written.</summary>
    public static IReadOnlyList<string> Render(IEnumerable<string> vehicleIds, string directory)
    {
        var ids = vehicleIds.Distinct(StringComparer.Ordinal).ToList();
        foreach (var id in ids)
        {
            if (!GameBundles.IsSafeKey(id)) throw new InvalidDataException($"'{id}' cannot name a picture: ids are letters, digits, '_' and '-'.");
        }
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        using var rt = GameSetup.CreateHeadless();
        var quality = RenderQuality.Of(rt);
        // Full resolution straight into the window (a scaled picture would blend the backdrop into the edges), and no
        // shadow map: at this closeness its texels stripe the small parts.
        quality.RenderSettings = RenderSettingsAsset.High with { Name = "Studio", ResolutionScale = 1f, ShadowMapSize = 0 };
        using var capture = new PictureCapture(Width * Supersample, Height * Supersample, "Vehicle studio");
        foreach (var id in ids)
        {
            string current = id;
            rt.Invoke(() => rt.Scenes.LoadBuilt(SceneName, () => Build(current)));
            // a second of physics: the springs settle and the wheels take their place under the body
            for (int i = 0; i < 50; i++) rt.Step(0.02f);
            var shot = capture.Shoot(rt, id);
            var picture = CutOut(shot, id);
            var path = Path.Combine(directory, id + ".png");
            TextureFile.WritePng(picture, path);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The studio: a floor to stand on (not drawn), the key light, the vehicle and a camera that frames it.</summary>
    public static void Build(string vehicleId)
    {
        var sun = new SceneObject("Key");
        sun.Transform.Rotation = MathUtil.Euler(40f, 150f, 0f);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Intensity = 1.05f;
            l.Ambient = new Colour(0.46f, 0.48f, 0.54f);
            l.FogDensity = 0f;
        });
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(40f, 0.2f, 40f);
            c.Centre = new Vector3(0f, -0.1f, 0f);
        });
        var vehicle = ShowcaseVehicles.ForItem(vehicleId).Instantiate();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>(c =>
        {
            c.Background = Backdrop;
            c.FieldOfView = FieldOfView;
            // a photograph keeps its lens whatever the picture's shape
            c.NarrowestAspect = 0f;
            c.NearClip = 0.1f;
        });
        cam.AddComponent<StudioFraming>(f => f._subject = vehicle);
    }

    /// <summary>Sets the backdrop clear and halves the size, averaging each block by its covered pixels.</summary>
    public static Texture CutOut(Texture shot, string name)
    {
        int w = shot.Width / Supersample, h = shot.Height / Supersample;
        var src = shot.Pixels;
        var dst = new byte[w * h * 4];
        byte kr = (byte)(Backdrop.R * 255), kg = (byte)(Backdrop.G * 255), kb = (byte)(Backdrop.B * 255);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, covered = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        int i = ((y * Supersample + sy) * shot.Width + x * Supersample + sx) * 4;
                        if (src[i] == kr && src[i + 1] == kg && src[i + 2] == kb) continue;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        covered++;
                    }
                }
                int o = (y * w + x) * 4;
                if (covered == 0) continue;
                dst[o] = (byte)(r / covered);
                dst[o + 1] = (byte)(g / covered);
                dst[o + 2] = (byte)(b / covered);
                dst[o + 3] = (byte)(255 * covered / (Supersample * Supersample));
            }
        }
        return new Texture(name, w, h, dst);
    }

    /// <summary>Fills the list with the world corners of the mesh bounds under an object, for framing it.</summary>
    public static void Corners(SceneObject root, List<Vector3> points)
    {
        points.Clear();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh) continue;
            var b = mesh.LocalBounds;
            var m = r.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                points.Add(Vector3.Transform(corner, m));
            }
        }
    }

    /// <summary>
    /// Where the camera stands to see a set of world points from a direction with the field of view: centred on them
    /// and as near as lets every point lie inside the given share of the picture.
    /// </summary>
    public static (Vector3 Position, Vector3 Target) Frame(IReadOnlyList<Vector3> points, Vector3 fromDirection, float fieldOfView, float aspect,
        float fill = 0.84f)
    {
        var forward = -Vector3.Normalize(fromDirection);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        float tanV = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * fill;
        float tanH = tanV * aspect;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var target = (min + max) / 2f;
        float distance = Vector3.Distance(min, max) / tanV;
        // Each pass centres the picture on the points as seen from where the camera stands, then moves in or out
        // until the wider of their two spans just fits.
        for (int pass = 0; pass < 6; pass++)
        {
            var eye = target - forward * distance;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var p in points)
            {
                var v = p - eye;
                float z = MathF.Max(Vector3.Dot(v, forward), 1e-3f);
                float sx = Vector3.Dot(v, right) / z, sy = Vector3.Dot(v, up) / z;
                x0 = MathF.Min(x0, sx);
                x1 = MathF.Max(x1, sx);
                y0 = MathF.Min(y0, sy);
                y1 = MathF.Max(y1, sy);
            }
            target += right * ((x0 + x1) / 2f * distance) + up * ((y0 + y1) / 2f * distance);
            distance *= MathF.Max((x1 - x0) / 2f / tanH, (y1 - y0) / 2f / tanV);
        }
        return (target - forward * distance, target);
    }

    /// <summary>Frames the subject each frame as the springs settle.</summary>
    public sealed class StudioFraming : Component
    {
        internal SceneObject? _subject;
        private readonly List<Vector3> _points = new();

        /// <summary>A car from the front left, a little above.</summary>
        public static readonly Vector3 CarView = Vector3.Normalize(new Vector3(-0.62f, 0.24f, 0.75f));

        /// <summary>A motorbike more from its side, which shows its shape.</summary>
        public static readonly Vector3 BikeView = Vector3.Normalize(new Vector3(-0.9f, 0.2f, 0.38f));

        protected override void OnAfterFrame()
        {
            if (_subject is null || _subject.IsDestroyed) return;
            Corners(_subject, _points);
            if (_points.Count == 0) return;
            var view = ShowcaseVehicles.StyleFor(_subject.Name).IsMotorbike ? BikeView : CarView;
            var (position, target) = Frame(_points, view, FieldOfView, Width / (float)Height);
            Transform.Position = position;
            Transform.LookAt(target);
        }
    }
}
