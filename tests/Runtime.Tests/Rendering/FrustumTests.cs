using System.Numerics;

namespace Runtime.Tests.Rendering;

public sealed class FrustumTests
{
    // A 60° vertical view at 16:9 reaches about 45.8° to each side.
    private const float Fov = 60f, Aspect = 16f / 9f, Near = 0.3f, Far = 100f;

    private static Vector3 At(float degreesRight, float degreesUp, float distance) =>
        new(distance * MathF.Tan(degreesRight * MathF.PI / 180f), distance * MathF.Tan(degreesUp * MathF.PI / 180f), distance);

    public static TheoryData<string, Vector3, float, bool, int> Cases()
    {
        var cases = new (string Name, Vector3 Centre, float Half, bool Seen)[]
        {
            ("ahead", At(0, 0, 20), 0.1f, true),
            ("just inside the right edge", At(44.5f, 0, 20), 0.1f, true),
            ("just outside the right edge", At(47.5f, 0, 20), 0.1f, false),
            ("just inside the left edge", At(-44.5f, 0, 20), 0.1f, true),
            ("just outside the left edge", At(-47.5f, 0, 20), 0.1f, false),
            ("just inside the top", At(0, 29f, 20), 0.1f, true),
            ("just outside the top", At(0, 31.5f, 20), 0.1f, false),
            ("just inside the bottom", At(0, -29f, 20), 0.1f, true),
            ("just outside the bottom", At(0, -31.5f, 20), 0.1f, false),
            ("behind", new Vector3(0, 0, -5), 0.1f, false),
            ("reaching over the far plane", new Vector3(0, 0, Far + 0.05f), 0.1f, true),
            ("beyond the far plane", new Vector3(0, 0, Far + 0.5f), 0.1f, false),
            ("between the eye and the near plane", new Vector3(0, 0, 0.1f), 0.05f, false),
            ("centre outside, reaching in", At(60f, 0, 20), 12f, true),
            ("centre behind, reaching forward", new Vector3(0, -4, -30), 40f, true),
        };
        var data = new TheoryData<string, Vector3, float, bool, int>();
        foreach (var c in cases)
        {
            for (int pose = 0; pose < Poses.Length; pose++) data.Add(c.Name, c.Centre, c.Half, c.Seen, pose);
        }
        return data;
    }

    // The same view from another place and turned, so a mixed-up axis cannot pass.
    private static readonly (Vector3 Position, Quaternion Turn)[] Poses =
    [
        (Vector3.Zero, Quaternion.Identity),
        (new Vector3(50, 3, -20), MathUtil.Euler(20f, 100f, 10f)),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_counts_as_seen_when_part_of_it_lies_in_the_view(string name, Vector3 centre, float half, bool seen, int pose)
    {
        var (position, turn) = Poses[pose];
        var view = Frustum.Perspective(position, Vector3.Transform(Vector3.UnitZ, turn), Vector3.Transform(Vector3.UnitY, turn), Fov, Aspect, Near, Far);
        // The box turns with the view; its axis-aligned bounds grow around it but stay within the test's margins.
        var box = new Bounds(position + Vector3.Transform(centre, turn), Vector3.Zero);
        box.Extents = new Vector3(half);
        Assert.True(view.Intersects(box) == seen, $"{name}: expected {(seen ? "seen" : "left out")}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9.9f, -9.9f, 0f, true)]
    [InlineData(10.5f, 0f, 0f, false)]
    [InlineData(0f, -10.5f, 0f, false)]
    [InlineData(0f, 0f, -19f, true)]
    [InlineData(0f, 0f, -21f, false)]
    [InlineData(0f, 0f, 39f, true)]
    [InlineData(0f, 0f, 41f, false)]
    public void A_light_box_covers_its_square_across_and_its_depth_along_the_light(float x, float y, float z, bool inside)
    {
        var along = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var ax = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        var ay = Vector3.Cross(along, ax);
        var centre = new Vector3(5, 0, 5);
        var box = Frustum.Box(centre, ax, ay, along, 10f, 10f, -20f, 40f);
        var point = new Bounds(centre + ax * x + ay * y + along * z, new Vector3(0.2f));
        Assert.Equal(inside, box.Intersects(point));
    }
}
