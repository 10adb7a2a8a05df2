using System.Numerics;
using Runtime;

/// <summary>An arena enemy: it turns toward the player's car and pushes itself after it.</summary>
[Requires(typeof(RigidBody))]
public sealed class Enemy : Component
{
    public const string PlayerCarName = "PlayerCar";
    public const string EnemyTag = "Enemy";

    /// <summary>Push force each frame.</summary>
    public float speed = 10f;

    /// <summary>Turn rate: the share of the way to its heading per second.</summary>
    public float turnSpeed = 3f;

    private RigidBody? enemyRb;
    private SceneObject? player;

    protected override void OnStarted()
    {
        enemyRb = GetComponent<RigidBody>();
        player = SceneObject.Find(PlayerCarName);
    }

    protected override void OnFrame()
    {
        if (!SceneObject.Exists(player) || enemyRb is null) return;
        var d = Chase.Direction(Transform.Position, player!.Transform.Position);
        Transform.Rotation = Chase.TurnToward(Transform.Rotation, d, GameTime.DeltaTime * turnSpeed);
        enemyRb.AddForce(d * speed);
    }
}

/// <summary>The turn and push of things that chase another.</summary>
public static class Chase
{
    /// <summary>The unit direction from one point to another, or zero when they (nearly) coincide.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float l = d.Length();
        return l <= 1e-5f ? Vector3.Zero : d / l;
    }

    /// <summary>Turns part of the way toward the heading along the direction's level part.</summary>
    public static Quaternion TurnToward(Quaternion current, Vector3 direction, float share)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-10f) return current;
        return Quaternion.Slerp(current, MathUtil.LookRotation(flat), MathUtil.Clamp01(share));
    }
}
