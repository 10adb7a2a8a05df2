/*
 * Fixes the rotation conventions of Transform and MathUtil and the arithmetic between local and
 * world space. Forward is +Z, right is +X and up is +Y, and Euler angles are pitch, yaw and roll
 * in degrees. Rotations are mostly compared by what they do to vectors, because different angles
 * can describe one rotation. Tests that make scene objects create a runtime first, while those on
 * MathUtil alone need none.
 */
using System.Numerics;
using Runtime;

namespace Runtime.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Measures the distance between the two points, not each component. A NaN in either vector
    /// fails too, since NaN is not less than tol.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // positive yaw turns forward toward right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch turns forward down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_angles_turn_forward_the_way_the_world_convention_says(float x, float y, float z, float fx, float fy, float fz)
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Fact]
    public void Positive_roll_raises_the_right_side()
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, 0, 30);
        // Right becomes (cos 30°, sin 30°, 0), so its Y is 0.5; the bound leaves room for
        // rounding.
        Assert.True(o.Transform.Right.Y > 0.49f);
    }

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 10, 20, 30 }, { 0, 0, 0 }, { 45, 0, 0 }, { 0, 359, 0 }, { 300, 100, 200 }, { 80, 200, 350 }, { 15, 270, 90 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_in_zero_to_three_sixty(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // Both ends of the range are allowed. The Near check further down compares plain numbers,
        // so an angle given as 0 may not come back as 359.99.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(e)) < 0.01f, $"({x},{y},{z}) came back as {e}");
        // angles inside the unambiguous range come back as given
        if (x < 90 || x > 270) Near(new Vector3(x, y, z), e, 0.01f);
    }

    /// <summary>
    /// At a pitch of 90 or 270 yaw and roll turn about the same vertical axis, so only their
    /// combination can be recovered. (90, 30, 60) is the same rotation as (90, 330, 0), since 30 -
    /// 60 = -30, and (270, 30, 60) is the same as (270, 90, 0), since 30 + 60 = 90.
    /// </summary>
    public static TheoryData<float, float, float> NearGimbalCases => new()
    {
        { 89.8f, 30, 60 }, { 89.9f, 10, 100 }, { 89.99f, 200, 45 }, { 90, 30, 60 }, { 90, 0, 0 },
        { 269.8f, 30, 60 }, { 270, 30, 60 }, { 270.05f, 300, 170 }, { 88, 20, 120 },
    };

    [Theory]
    [MemberData(nameof(NearGimbalCases))]
    public void Euler_angles_near_straight_up_or_down_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var back = MathUtil.Euler(e);
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, q), Vector3.Transform(axis, back), 2e-4f);   // about 0.01°
        // 269.8 is left out because it lies past straight up, at -90.2. It reads back as 270.2
        // with yaw and roll each half a turn further round. DeltaAngle compares across the 0/360
        // seam.
        if (x <= 90 || x >= 270) Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(x, e.X)), 0f, 0.01f);   // pitch read in -90..90
        // The limit of 0.001° picks out the rows at exactly 90 and 270; 89.99 and 270.05 still
        // have a roll of their own.
        if (MathF.Abs(MathUtil.DeltaAngle(x, 90)) < 1e-3f || MathF.Abs(MathUtil.DeltaAngle(x, 270)) < 1e-3f)
            Assert.Equal(0f, e.Z);   // straight up or down: the turn about the vertical is all yaw
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw()
    {
        // In a quaternion product the right-hand factor acts first, so roll about Z comes first
        // and yaw about Y last. Euler takes the same angles in the order pitch, yaw, roll.
        var composed = MathUtil.AngleAxis(40, Vector3.UnitY) * MathUtil.AngleAxis(25, Vector3.UnitX) * MathUtil.AngleAxis(10, Vector3.UnitZ);
        Assert.True(MathUtil.Angle(composed, MathUtil.Euler(25, 40, 10)) < 0.01f);
    }

    [Fact]
    public void Children_follow_their_parent_and_points_map_both_ways()
    {
        using var rt = TestRuntime.Create();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then turn, then move: (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), then (12, 0,
        // 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions ignore scale: the result has length 1, where the scale of 2 would have made
        // it 0.5.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformDirection(Vector3.UnitX));

        child.Transform.SetParent(null, keepWorldPose: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Without a parent the child must carry the scale it used to inherit, or it would shrink
        // to half its size.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void Look_at_and_look_rotation_face_the_target_with_the_up_hint()
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject();
        o.Transform.Position = new Vector3(0, 5, -10);
        o.Transform.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), o.Transform.Forward);
        // The forward direction is fixed by the target, but not the turn about it. Up.Y should be
        // 10 / √125, about 0.89.
        Assert.True(o.Transform.Up.Y > 0.8f);

        // Forward and up hint are at right angles here, so both can be met exactly, even with the
        // hint pointing down.
        var q = MathUtil.LookRotation(Vector3.UnitX, -Vector3.UnitY);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Rotate_about_own_and_world_axes()
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, 0, 90); // rolled: own y now points to world -x
        o.Transform.Rotate(Vector3.UnitY, 90, Space.Self);
        var own = o.Transform.Forward;
        // Puts back the starting pose, so the two turns differ in their space and nothing else.
        // The turn about its own axis gives forward (0, 1, 0), the one about the world axis (1, 0,
        // 0).
        o.Transform.EulerAngles = new Vector3(0, 0, 90);
        o.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        var world = o.Transform.Forward;
        Near(new Vector3(1, 0, 0), world);
        Assert.True(Vector3.Distance(own, world) > 0.5f);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        using var rt = TestRuntime.Create();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        // Allowing this would make a loop of parents, and a walk up the hierarchy would never
        // reach a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void A_child_turned_under_a_stretched_parent_keeps_its_shape_when_it_changes_parent_keeping_its_world_pose()
    {
        using var rt = TestRuntime.Create();
        var stretched = new SceneObject("Stretched");
        stretched.Transform.LocalScale = new Vector3(2, 1, 1);
        var turned = new SceneObject("Turned");
        turned.Transform.SetParent(stretched.Transform, keepWorldPose: false);
        turned.Transform.LocalEulerAngles = new Vector3(0, 90, 0);   // its own x now runs along the parent's z
        var corners = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) };
        var before = corners.Select(turned.Transform.TransformPoint).ToArray();

        // The parent stretches along world x, which is where the child's own z points, so the
        // factor of 2 shows up in z.
        Near(new Vector3(1, 1, 2), turned.Transform.LossyScale);
        turned.Transform.SetParent(null, keepWorldPose: true);
        for (int i = 0; i < corners.Length; i++) Near(before[i], turned.Transform.TransformPoint(corners[i]));

        turned.Transform.SetParent(stretched.Transform, keepWorldPose: true);
        // The parent's scale has to be undone along the child's own axes. Dividing (1, 1, 2) by
        // (2, 1, 1) component by component would give (0.5, 1, 2) and change the shape.
        Near(Vector3.One, turned.Transform.LocalScale);
        for (int i = 0; i < corners.Length; i++) Near(before[i], turned.Transform.TransformPoint(corners[i]));
    }

    [Fact]
    public void A_turn_about_no_axis_is_no_turn()
    {
        using var rt = TestRuntime.Create();
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, 30, 0);
        // an axis made from two parallel directions
        var axis = Vector3.Cross(Vector3.UnitZ, Vector3.UnitZ * 2);
        // The cross product of parallel vectors is zero, and normalizing it would give NaN, which
        // would spread into the pose.
        Assert.Equal(Quaternion.Identity, MathUtil.AngleAxis(45, axis));
        o.Transform.Rotate(axis, 45);
        // The pivot is away from the object, so a real turn would also move it; the position check
        // below covers that.
        o.Transform.RotateAround(Vector3.One, axis, 45);
        Near(new Vector3(0, 30, 0), o.Transform.EulerAngles);
        Near(Vector3.Zero, o.Transform.Position);
    }

    [Fact]
    public void A_zero_quaternion_left_in_a_field_counts_as_no_rotation()
    {
        using var rt = TestRuntime.Create();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The default of this struct is (0, 0, 0, 0) and not Quaternion.Identity, which has w = 1.
        Quaternion unset = default;

        parent.Transform.Rotation = unset;
        Near(new Vector3(0, 0, 1), child.Transform.Position);
        child.Transform.LocalRotation = unset;
        parent.Transform.SetPositionAndRotation(new Vector3(5, 0, 0), unset);
        Near(new Vector3(5, 0, 1), child.Transform.Position);
        // An exact comparison: a zero quaternion stored as given would make the product of parent
        // and child zero too, not the identity.
        Assert.Equal(Quaternion.Identity, child.Transform.Rotation);
    }
}
