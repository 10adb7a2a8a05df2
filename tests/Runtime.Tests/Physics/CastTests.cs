/*
 * Checks downward ray and box casts against a small scene: which object is hit, at what distance,
 * and what a miss returns. Both cast kinds run through the same assertions, which allow for the
 * box's own height.
 */
using System.Numerics;
using static Runtime.Tests.PhysicsTests.SceneFixtures;

namespace Runtime.Tests.PhysicsTests;

[Collection("Physics")]
public class CastTests
{
    /// <summary>A parked car (layer "Car") on the track.</summary>
    private static (SceneObject Ground, SceneObject Car) Scene()
    {
        var ground = Ground(mesh: true);
        var car = new SceneObject("Parked") { Layer = Layers.NameToLayer("Car") };
        // The box is 1 high and centred at y = 1, so its top lies at 1.5.
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 4f));
        return (ground, car);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void CastLeavesOutMaskedLayers(bool box, bool excludeCar)
    {
        using var rt = NewRuntime();
        var (ground, car) = Scene();
        int mask = excludeCar ? LayerMask.EverythingExcept("Car") : LayerMask.Everything;
        // Off centre, yet the cast box still lies wholly over the car: x from -0.2 to 0.8 within
        // ±1.
        var origin = new Vector3(0.3f, 10f, 0.2f);
        var half = new Vector3(0.5f, 0.25f, 0.5f);

        bool hit = box
            ? Physics.BoxCast(origin, half, -Vector3.UnitY, out var result, Quaternion.Identity, float.PositiveInfinity, mask)
            : Physics.Raycast(origin, -Vector3.UnitY, out result, float.PositiveInfinity, mask);

        Assert.True(hit);
        // Distance is how far the box centre travels, so its half height comes off: 10 - 1.5 -
        // 0.25 = 8.25 onto the car, against 8.5 for the ray.
        float bottom = box ? half.Y : 0f;
        var (expected, top) = excludeCar ? (ground, 0f) : (car, 1.5f);
        Assert.Same(expected, result.Object);
        Assert.Equal(10f - top - bottom, result.Distance, 2);
        Assert.Equal(top, result.Point.Y, 2);
        Assert.True(result.Normal.Y > 0.99f, $"normal {result.Normal}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CastOverAVoidHitsNothing(bool box)
    {
        using var rt = NewRuntime();
        Scene();
        // Beside the 400 m track, straight down without a limit.
        var origin = new Vector3(500f, 10f, 0f);
        bool hit = box
            ? Physics.BoxCast(origin, new Vector3(1f, 0.5f, 2f), -Vector3.UnitY, out var result, MathUtil.Euler(0f, 30f, 0f))
            : Physics.Raycast(origin, -Vector3.UnitY, out result);
        Assert.False(hit);
        // A miss must leave the result at its default, with no leftover hit data.
        Assert.Equal(default, result);
    }
}
