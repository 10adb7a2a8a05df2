/*
 * Checks how objects and components are found by tag, name, path and type, and how templates build
 * copies. Each test sets up its own small tree in a fresh runtime and queries it without running a
 * frame. Lookups across the scene prefer the newest active object, while searches below an object
 * follow the tree. The template test checks names, poses and parents of several copies made from
 * one template.
 */
using System.Numerics;
using Runtime;

namespace Runtime.Tests.Core;

public class LookupTests
{
    [Fact]
    public void Tag_name_and_type_lookups_prefer_the_most_recent_active_object()
    {
        using var rt = TestRuntime.Create();
        var first = new SceneObject("Car") { Tag = "Player" };
        var second = new SceneObject("Car") { Tag = "Player" };
        var hidden = new SceneObject("Car") { Tag = "Player" };
        first.AddComponent<Probe>();
        second.AddComponent<Probe>();
        hidden.AddComponent<Probe>();
        // The hidden car is the newest, so it would win each single lookup if switched-off objects
        // were not passed over.
        hidden.SetActive(false);

        Assert.Same(second, SceneObject.FindWithTag("Player"));
        // The order matters here: newest first.
        Assert.Equal([second, first], SceneObject.FindAllWithTag("Player"));
        Assert.Same(second, SceneObject.Find("Car"));
        Assert.Same(second.GetComponent<Probe>(), SceneObject.FindFirstOfType<Probe>());
        Assert.Equal(2, SceneObject.FindAllOfType<Probe>().Length);
        Assert.Equal(3, SceneObject.FindAllOfType<Probe>(includeInactive: true).Length);
        Assert.Null(SceneObject.FindWithTag("Nobody"));
    }

    [Fact]
    public void Paths_find_children_relative_and_absolute()
    {
        using var rt = TestRuntime.Create();
        var bike = new SceneObject("MotorcycleWRider");
        var holder = new SceneObject("WheelHolderForward");
        holder.Transform.SetParent(bike.Transform);
        var collider = new SceneObject("WCollider");
        collider.Transform.SetParent(holder.Transform);
        var rider = new SceneObject("Ragdoll");
        var armature = new SceneObject("Armature");
        armature.Transform.SetParent(rider.Transform);
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(armature.Transform);

        // A leading slash ties the first name to a root object, and every further name must be a
        // direct step down.
        Assert.Same(collider, SceneObject.Find("/MotorcycleWRider/WheelHolderForward/WCollider"));
        Assert.Null(SceneObject.Find("/WheelHolderForward/WCollider")); // not a root
        Assert.Same(hips.Transform, rider.Transform.Find("Armature/Hips"));
        Assert.Null(rider.Transform.Find("Armature/Knees"));
        // Without the slash the path may begin at an object that has a parent.
        Assert.Same(collider, SceneObject.Find("WheelHolderForward/WCollider"));
    }

    [Fact]
    public void Components_below_an_object_come_depth_first_and_include_switched_off_ones_on_request()
    {
        using var rt = TestRuntime.Create();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        var a1 = new SceneObject("A1");
        a1.Transform.SetParent(a.Transform);
        var b = new SceneObject("B");
        b.Transform.SetParent(root.Transform);
        // The probes are added in an order unlike that of the tree, so the expected order can only
        // come from walking the tree. B is switched off afterwards and therefore shows up only
        // when inactive ones are asked for.
        foreach (var o in new[] { b, a1, a, root }) o.AddComponent<Probe>(p => p.Label = o.Name);
        b.SetActive(false);

        Assert.Equal(["Root", "A", "A1"], root.GetComponentsInChildren<Probe>().Select(p => p.Label));
        Assert.Equal(["Root", "A", "A1", "B"], root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Label));
        Assert.Equal("A1", a1.GetComponentInParent<Probe>()!.Label);   // its own first
    }

    /// <summary>
    /// The builder runs anew for each copy, so every copy has its own wheel. The template's pose is
    /// a default that the different Instantiate calls replace, take as local to a parent, or keep
    /// in world space.
    /// </summary>
    [Fact]
    public void Template_copies_keep_the_template_name_and_a_fresh_tree()
    {
        using var rt = TestRuntime.Create();
        var template = new Template("PlayerCar", root =>
        {
            root.Transform.Position = new Vector3(0, 1, 5);
            root.Tag = "Player";
            var wheel = new SceneObject("Wheel");
            wheel.Transform.SetParent(root.Transform, keepWorldPose: false);
            wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
            root.AddComponent<Probe>();
        });
        var a = template.Instantiate();
        var b = template.Instantiate(new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.Equal("PlayerCar", a.Name);
        Assert.Equal("PlayerCar", b.Name);
        Assert.Equal(new Vector3(0, 1, 5), a.Transform.Position);
        // The given position replaces the template's (0, 1, 5), and the wheel sits 1 along x from
        // its root: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 0, 0), b.Transform.Find("Wheel")!.Position);
        Assert.NotSame(a.Transform.Find("Wheel"), b.Transform.Find("Wheel"));
        // Both copies carry the same name, and the newer one is found.
        Assert.Same(b, SceneObject.Find("PlayerCar"));

        var parent = new SceneObject("Slot");
        parent.Transform.Position = new Vector3(0, 0, 100);
        var local = template.Instantiate(parent.Transform);
        // The template's position counts as local here: (0, 1, 5) under a slot at (0, 0, 100)
        // gives (0, 1, 105).
        Assert.Equal(new Vector3(0, 1, 105), local.Transform.Position);
        // With the world pose kept, the slot's offset is not added, although the copy still
        // becomes its child.
        var world = template.Instantiate(parent.Transform, keepWorldPose: true);
        Assert.Equal(new Vector3(0, 1, 5), world.Transform.Position);
        Assert.Same(parent.Transform, world.Transform.Parent);

        // the copy's components run their hooks with the copy, built whole first
        Assert.Equal([".created", ".enabled"], a.GetComponent<Probe>()!.Journal);
    }
}
