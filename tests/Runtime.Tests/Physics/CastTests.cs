using System.Numerics;
using Runtime.PhysicsEngine;
using static Runtime.Tests.Physics.EngineFixtures;

namespace Runtime.Tests.Physics;

public class CastTests
{
    private const int CarLayer = 8;

    private static (PhysicsWorld World, PhysicsCollider Ground, PhysicsCollider Car) Scene()
    {
        var world = new PhysicsWorld();
        var ground = MeshGround(world).Colliders[0];
        var carBody = world.CreateBody(BodyKind.Static);
        var car = world.AddBox(carBody, new Vector3(2f, 1f, 4f));
        car.Layer = CarLayer;
        carBody.Position = new Vector3(0f, 1f, 0f);
        return (world, ground, car);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void CastLeavesOutMaskedLayers(bool box, bool excludeCar)
    {
        var (world, ground, car) = Scene();
        using var _ = world;
        uint mask = excludeCar ? ~(1u << CarLayer) : uint.MaxValue;
        var origin = new Vector3(0.3f, 10f, 0.2f);
        var half = new Vector3(0.5f, 0.25f, 0.5f);

        bool hit = box
            ? world.BoxCast(origin, half, Quaternion.Identity, -Vector3.UnitY, float.PositiveInfinity, mask, out var result)
            : world.Raycast(origin, -Vector3.UnitY, float.PositiveInfinity, mask, out result);

        Assert.True(hit);
        float bottom = box ? half.Y : 0f;
        if (excludeCar)
        {
            Assert.Same(ground, result.Collider);
            Assert.Equal(10f - bottom, result.Distance, 2);
            Assert.Equal(0f, result.Point.Y, 2);
        }
        else
        {
            Assert.Same(car, result.Collider);
            Assert.Equal(10f - 1.5f - bottom, result.Distance, 2);
            Assert.Equal(1.5f, result.Point.Y, 2);
        }
        Assert.True(result.Normal.Y > 0.99f, $"normal {result.Normal}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CastOverAVoidHitsNothing(bool box)
    {
        var (world, _, _) = Scene();
        using var w = world;
        // Beside the 400 m ground, straight down without a limit.
        var origin = new Vector3(500f, 10f, 0f);
        bool hit = box
            ? world.BoxCast(origin, new Vector3(1f, 0.5f, 2f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f), -Vector3.UnitY,
                float.PositiveInfinity, uint.MaxValue, out _)
            : world.Raycast(origin, -Vector3.UnitY, float.PositiveInfinity, uint.MaxValue, out _);
        Assert.False(hit);
    }
}
