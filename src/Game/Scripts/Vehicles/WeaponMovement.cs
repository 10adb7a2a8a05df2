/*
 * Finds the enemy once at start, then each frame turns the child object toward it by a
 * frame-time-scaled amount.
 */
using Runtime;

/// <summary>A turret that turns its head toward the object named "Enemy".</summary>
public sealed class WeaponMovement : Component
{
    public const string EnemyName = "Enemy";

    public float turnSpeed = 2f;
    public SceneObject? child;
    public SceneObject? enemy;

    protected override void OnStarted() => enemy = SceneObject.Find(EnemyName);

    protected override void OnFrame()
    {
        // Nothing here repeats the lookup, so with either object missing the head just keeps its
        // last rotation.
        if (!SceneObject.Exists(enemy) || !SceneObject.Exists(child)) return;
        var head = child!.Transform;
        var d = Chase.Direction(head.Position, enemy!.Transform.Position);
        head.Rotation = Chase.TurnToward(head.Rotation, d, GameTime.DeltaTime * turnSpeed);
    }
}
