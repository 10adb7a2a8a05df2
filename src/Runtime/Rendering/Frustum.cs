using System.Numerics;

namespace Runtime;

/// <summary>
/// A convex volume bounded by six planes whose normals point inwards, in world space: what a perspective camera sees
/// or what an orthographic light covers. Boxes are tested whole, so a box that reaches into the volume counts as inside.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane _p0, _p1, _p2, _p3, _p4, _p5;

    private Frustum(Plane p0, Plane p1, Plane p2, Plane p3, Plane p4, Plane p5)
    {
        _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3; _p4 = p4; _p5 = p5;
    }

    /// <summary>What a camera at <paramref name="position"/> looking along <paramref name="forward"/> sees.</summary>
    /// <param name="fovYDegrees">The vertical field of view.</param>
    /// <param name="aspect">Width over height of the picture.</param>
    public static Frustum Perspective(Vector3 position, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var u = Vector3.Normalize(up - f * Vector3.Dot(up, f));
        var r = Vector3.Cross(u, f);
        float halfY = fovYDegrees * MathF.PI / 360f;
        float halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
        var (sy, cy) = MathF.SinCos(halfY);
        var (sx, cx) = MathF.SinCos(halfX);
        return new Frustum(
            Through(f, position + f * near),
            Through(-f, position + f * far),
            Through(f * sx + r * cx, position),
            Through(f * sx - r * cx, position),
            Through(f * sy + u * cy, position),
            Through(f * sy - u * cy, position));
    }

    /// <summary>
    /// A box around <paramref name="centre"/> with axes <paramref name="axisX"/>, <paramref name="axisY"/> and
    /// <paramref name="axisZ"/> (unit length, at right angles) reaching the given half sizes along the first two and
    /// from <paramref name="zFrom"/> to <paramref name="zTo"/> along the third.
    /// </summary>
    public static Frustum Box(Vector3 centre, Vector3 axisX, Vector3 axisY, Vector3 axisZ, float halfX, float halfY, float zFrom, float zTo) =>
        new(Through(axisX, centre - axisX * halfX), Through(-axisX, centre + axisX * halfX),
            Through(axisY, centre - axisY * halfY), Through(-axisY, centre + axisY * halfY),
            Through(axisZ, centre + axisZ * zFrom), Through(-axisZ, centre + axisZ * zTo));

    private static Plane Through(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>True when some of the box may lie inside (a box that crosses a corner's planes may be let through).</summary>
    public bool Intersects(in Bounds box) =>
        Ahead(_p0, box) && Ahead(_p1, box) && Ahead(_p2, box) && Ahead(_p3, box) && Ahead(_p4, box) && Ahead(_p5, box);

    private static bool Ahead(in Plane p, in Bounds b)
    {
        var n = p.Normal;
        float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.D >= -reach;
    }
}
