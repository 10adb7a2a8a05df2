/*
 * Checks which spawn point a reset picks, how a paint choice reaches vehicles, and the suspension
 * formulas. A paint change goes through ChangeMaterial to the vehicle's renderers and to the
 * stored "carMaterial" preference, which vehicles read when they are created. The paint tests
 * therefore need a runtime that starts with no stored paint. The suspension tests are plain
 * arithmetic without a scene.
 */
using System.Numerics;
using Runtime;

namespace Game.Tests.Vehicles;

public class ResetPaintSuspensionTests
{
    /// <summary>
    /// The children are added in array order and named by index; the tie rule is judged by that
    /// order.
    /// </summary>
    private static Transform SpawnPoints(params Vector3[] points)
    {
        var root = new SceneObject("Spawn points");
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject($"Spawn {i}");
            p.Transform.SetParent(root.Transform);
            p.Transform.Position = points[i];
        }
        return root.Transform;
    }

    [Theory]
    [InlineData(0f, 0f, 9f, "Spawn 1")]
    [InlineData(0f, 0f, 5f, "Spawn 0")]     // a tie between 0 and 1 keeps the earlier
    [InlineData(100f, 0f, 0f, "Spawn 2")]
    [InlineData(-1f, 50f, 0f, "Spawn 0")]
    public void The_nearest_spawn_point_wins_and_ties_keep_the_earlier(float x, float y, float z, string expected)
    {
        using var rt = TestRig.Runtime();
        // Spawn 1 and Spawn 3 share a position, so the first row is also a tie, at distance 1, and
        // must give Spawn 1.
        var points = SpawnPoints(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(90, 0, 0), new Vector3(0, 0, 10));
        Assert.Equal(expected, ResetVehicle.NearestSpawnPoint(points, new Vector3(x, y, z))!.Object.Name);
    }

    [Fact]
    public void Without_spawn_points_there_is_no_choice()
    {
        using var rt = TestRig.Runtime();
        // A root without children gives null, so a caller has to handle having no destination.
        Assert.Null(ResetVehicle.NearestSpawnPoint(SpawnPoints(), Vector3.Zero));
    }

    private static (VehicleMaterial Paint, MeshRenderer Body) Car(string name, bool withRenderer = true)
    {
        var car = new SceneObject(name);
        var body = car.AddComponent<MeshRenderer>(r => r.Set(Mesh.Box, new Material("Factory", Colour.White)));
        // The renderer is added inside the setup callback because stored paint is applied during
        // creation: car C below is red without a single step. Added afterwards, it would miss that
        // paint.
        var paint = car.AddComponent<VehicleMaterial>(v => { if (withRenderer) v._renderer.Add(body); });
        return (paint, body);
    }

    [Fact]
    public void A_paint_change_is_stored_and_taken_by_vehicles_created_later_while_others_keep_theirs()
    {
        using var rt = TestRig.Runtime();
        var red = new Material("Red", Colour.Red);
        rt.Resources.Register("Materials/Red", red);
        var (paintA, bodyA) = Car("A");
        var (_, bodyB) = Car("B");
        paintA.ChangeMaterial("Materials/Red");
        Assert.Same(red, bodyA.Material);
        Assert.Equal("Factory", bodyB.Material.Name);
        Assert.Equal("Materials/Red", DevicePreferences.GetString("carMaterial"));
        var (_, bodyC) = Car("C");
        Assert.Same(red, bodyC.Material);
    }

    [Fact]
    public void A_vehicle_without_renderers_neither_paints_nor_stores()
    {
        using var rt = TestRig.Runtime();
        rt.Resources.Register("Materials/Red", new Material("Red", Colour.Red));
        var (paint, body) = Car("Bare", withRenderer: false);
        paint.ChangeMaterial("Materials/Red");
        // Storing the path here would repaint vehicles created later although this one showed no
        // change.
        Assert.False(DevicePreferences.HasKey("carMaterial"));
        Assert.Equal("Factory", body.Material.Name);
    }

    [Fact]
    public void A_path_without_a_material_changes_nothing_and_a_stored_one_is_ignored()
    {
        using var rt = TestRig.Runtime();
        var (paint, body) = Car("A");
        paint.ChangeMaterial("Materials/Missing");
        Assert.False(DevicePreferences.HasKey("carMaterial"));
        // Writing the preference directly gets past the check in ChangeMaterial, so creation has
        // to cope with an unknown path by itself.
        DevicePreferences.SetString("carMaterial", "Materials/Missing");
        var (_, later) = Car("B");
        Assert.Equal("Factory", body.Material.Name);
        Assert.Equal("Factory", later.Material.Name);
    }

    [Fact]
    public void A_paintable_vehicle_brings_its_suspension_tuning()
    {
        using var rt = TestRig.Runtime();
        var (paint, _) = Car("A");
        // Car adds only the paint component, so the suspension component must come along with it.
        Assert.NotNull(paint.GetComponent<EasySuspension>());
    }

    /// <summary>
    /// First row: 250 × 10² = 25000, and 2 × 0.8 × √(250 × 25000) = 1.6 × 2500 = 4000.
    /// </summary>
    [Theory]
    // sprung mass, frequency, ratio → spring m·f², damper 2ζ√(m·k)
    [InlineData(250f, 10f, 0.8f, 25000f, 4000f)]
    [InlineData(400f, 5f, 1f, 10000f, 4000f)]
    [InlineData(100f, 0.1f, 0f, 1f, 0f)]
    public void Spring_and_damper_follow_frequency_and_damping_ratio(float m, float f, float zeta, float spring, float damper)
    {
        float k = EasySuspension.SpringFor(m, f);
        Assert.Equal(spring, k, 2);
        Assert.Equal(damper, EasySuspension.DamperFor(m, k, zeta), 2);
    }

    /// <summary>
    /// The distance is comY - wheelY + radius - shift: 0.3 + 0.2 + 0.35 - 0.03 = 0.82.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.2f, 0.35f, 0.03f, 0.82f)]
    [InlineData(0f, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(0.5f, 0.1f, 0.3f, -0.1f, 0.8f)]
    public void The_tyre_forces_act_near_the_centre_of_mass(float comY, float wheelY, float radius, float shift, float expected) =>
        Assert.Equal(expected, EasySuspension.ForceApplicationDistance(comY, wheelY, radius, shift), 5);

    /// <summary>
    /// The travel is m·|g| / (target·k): 2452.5 / 12500 = 0.1962. A target of zero would divide by
    /// zero and gives null, as does switching the derivation off.
    /// </summary>
    [Theory]
    [InlineData(250f, -9.81f, 0.5f, 25000f, true, 0.1962f)]
    [InlineData(250f, -9.81f, 0f, 25000f, true, null)]
    [InlineData(250f, -9.81f, 0.5f, 25000f, false, null)]
    public void The_travel_makes_the_spring_relaxed_at_full_extension(float m, float g, float target, float k, bool derive, float? expected)
    {
        var d = EasySuspension.SuspensionDistance(m, g, target, k, derive);
        // Presence is compared first, because the check below is skipped when null is expected.
        Assert.Equal(expected.HasValue, d.HasValue);
        if (expected is { } e) Assert.Equal(e, d!.Value, 4);
    }
}
