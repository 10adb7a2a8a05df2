using System.Numerics;
using Runtime.PhysicsEngine;

namespace Runtime;

/// <summary>Casts into, and settings of, the physics of the current runtime.</summary>
public static class Physics
{
    private static PhysicsSystem System => PhysicsSystem.Of(GameRuntime.Current);

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>Whether colliders on two layers collide (all pairs do at first).</summary>
    public static bool LayersCollide(int layerA, int layerB) => System.World.Layers.Collides(layerA, layerB);

    public static void SetLayersCollide(int layerA, int layerB, bool collide) => System.World.Layers.Set(layerA, layerB, collide);

    /// <summary>
    /// The nearest collider along a ray on the layers of <paramref name="layerMask"/>. A collider the ray starts
    /// inside is not hit, nor are triggers unless <paramref name="hitTriggers"/> is set.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = false)
    {
        var system = System;
        system.SyncIn(0f);
        bool found = system.World.Raycast(origin, direction, maxDistance, unchecked((uint)layerMask), out var r, hitTriggers);
        return Answer(found, r, out hit);
    }

    /// <summary>
    /// The first collider that a box, swept from <paramref name="centre"/> along <paramref name="direction"/>, meets
    /// on the layers of <paramref name="layerMask"/>; the distance is how far the box travelled. Colliders that the
    /// box overlaps where it starts are not hit, nor are triggers unless <paramref name="hitTriggers"/> is set.
    /// </summary>
    public static bool BoxCast(Vector3 centre, Vector3 halfExtents, Vector3 direction, out CastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
    {
        var system = System;
        system.SyncIn(0f);
        bool found = system.World.BoxCast(centre, halfExtents, orientation, direction, maxDistance, unchecked((uint)layerMask), out var r, hitTriggers);
        return Answer(found, r, out hit);
    }

    public static bool BoxCast(Vector3 centre, Vector3 halfExtents, Vector3 direction, out CastHit hit) =>
        BoxCast(centre, halfExtents, direction, out hit, Quaternion.Identity);

    private static bool Answer(bool found, CastResult r, out CastHit hit)
    {
        if (found && r.Collider.Owner is Collider collider)
        {
            hit = new CastHit(collider, r.Point, r.Normal, r.Distance);
            return true;
        }
        hit = default;
        return false;
    }
}
